/*
 * Plays the idle traps, their projectiles and the lint rule on trap divisors through a headless
 * host, and checks damage, pushes, timing and lifetime estimates. Most tests build a Stage, place
 * a trap with its Trap method, raise the static ActivateTraps event, and then either hand contacts
 * straight to the trap's trigger callbacks or let the host run time. Direct contacts pin down what
 * one touch does; running time pins down intervals. The dummy has 1000 health and a 10 kg main
 * body, so expected values follow by plain subtraction and by impulse divided by 10. The estimate
 * tests need no dummy and take bare traps from Make.
 */
using System.Numerics;
using System.Reflection;
using TrapDummy.Engine;
using TrapDummy.Engine.Data;
using TrapDummy.Game.DummyControl;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Hazards;
using TrapDummy.Game.Idle;

namespace TrapDummy.Game.Tests.Idle;

/// <summary>
/// Every test creates its own host, directly or through Stage, before it touches the engine,
/// because objects, events and the log are reached through static members.
/// </summary>
public sealed class TrapTests
{
    /// <summary>Sets a designer value the way a scene file does (most are not public).</summary>
    internal static T Set<T>(T component, string field, object value) where T : Component
    {
        // Climbs from the component's own type to its bases. Reflection does not return a base
        // class's private fields from a derived type, so each level is asked for its own fields.
        // If two levels declare the same name, the most derived one is set.
        for (var t = component.GetType(); t is not null; t = t.BaseType)
            if (t.GetField(field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly) is { } f)
            {
                f.SetValue(component, value);
                return component;
            }
        // A renamed field fails the test here; otherwise the trap would run with its default value
        // and the assertion would fail for an unclear reason.
        throw new ArgumentException($"{component.GetType().Name} has no field {field}");
    }

    /// <summary>A floating dummy of one 10 kg main body and two more ragdoll parts, without gravity, and a trap at the origin.</summary>
    private sealed class Stage : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public Dummy Dummy = null!;
        public Rigidbody Body = null!;
        public Collider MainPart = null!, Arm = null!, Leg = null!;

        /// <summary>
        /// Fills in the main body and the health before the first frame, so start-up code that runs
        /// in that frame finds them set.
        /// </summary>
        public Stage(Vector3 dummyAt)
        {
            var d = new GameObject("Dummy") { Layer = GameLayers.Ragdoll };
            d.Transform.Position = dummyAt;
            Body = d.AddComponent<Rigidbody>();
            Body.UseGravity = false;
            Body.Mass = 10f;
            MainPart = d.AddComponent<SphereCollider>();
            // The arm sits 0.3 to the side and the leg 0.3 below, so a trap can be handed contacts
            // from three different colliders of the same dummy.
            Arm = Part("Arm", dummyAt + new Vector3(0.3f, 0, 0));
            Leg = Part("Leg", dummyAt + new Vector3(0, -0.3f, 0));
            Dummy = d.AddComponent<Dummy>();
            Dummy.mainBody = Body;
            Dummy.health = 1000f;
            Host.RunFrame();
        }

        /// <summary>
        /// A part is an object of its own with its own rigidbody, not a child of the dummy. It
        /// therefore outlives the dummy, and a trap cannot find the dummy by climbing from the
        /// touched collider.
        /// </summary>
        private static Collider Part(string name, Vector3 at)
        {
            var go = new GameObject(name) { Layer = GameLayers.Ragdoll };
            go.Transform.Position = at;
            var rb = go.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            var c = go.AddComponent<SphereCollider>();
            c.Radius = 0.1f;
            return c;
        }

        /// <summary>
        /// Returns a trap that has started but is still off. The order matters: values and setup
        /// come first, then one frame lets the trap start, and then the dummy is announced, so a
        /// trap that subscribes during start-up receives the event. Tests that need the trap
        /// running raise ActivateTraps themselves.
        /// </summary>
        public T Trap<T>(float damage, float knockback = 0f, Vector3? at = null, Action<T>? setup = null) where T : Interactable, new()
        {
            var go = new GameObject(typeof(T).Name) { Layer = GameLayers.TrapItem };
            go.Transform.Position = at ?? Vector3.Zero;
            var col = go.AddComponent<SphereCollider>();
            col.IsTrigger = true;
            var trap = go.AddComponent<T>();
            // The parts are on the ragdoll layer, which this mask has to include for their
            // contacts to count.
            trap.interactionLayers = GameLayers.RagdollMask | GameLayers.IdleWallMask;
            Set(trap, "damage", damage);
            Set(trap, "knockbackForce", knockback);
            setup?.Invoke(trap);
            Host.RunFrame();
            GlobalEventManager.SendDummyCreated(Dummy);
            return trap;
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Builds a trap with damage 1 and runs no frame, so the estimate has to come from the field
    /// values alone. A kind not listed in the switch becomes a pistol, which is how both "pistol"
    /// and "pistol 0.5" get here.
    /// </summary>
    private static Interactable Make(string kind)
    {
        var go = new GameObject(kind);
        Interactable trap = kind switch
        {
            "saw" => go.AddComponent<SawTrap>(),
            "flamethrower" => go.AddComponent<FlamethrowerTrap>(),
            "spikes" => go.AddComponent<SpikesTrap>(),
            "beartrap" => go.AddComponent<BeartrapTrap>(),
            "landmine" => go.AddComponent<LandmineTrap>(),
            _ => go.AddComponent<PistolTrap>(),
        };
        Set(trap, "damage", 1f);
        if (trap is PistolTrap pistol)
        {
            var bullet = new GameObject("Bullet").AddComponent<BasicProjectile>();
            bullet.GameObject.SetActive(false);
            // The bullet's damage differs from the trap's own 1, which shows whose damage the
            // pistol's estimate uses: 23 shots of 3 make 69, where the trap's own damage would
            // make 23.
            Set(bullet, "damage", 3f);
            pistol.projectilePrefab = bullet;
            pistol.spawnInterval = kind == "pistol 0.5" ? 0.5f : 1f;
        }
        return trap;
    }

    /// <summary>
    /// With damage 1 over 23 seconds, the saw's 92 is 4 hits a second, the flamethrower's 115 is 5
    /// a second and the spikes' 11.5 is one every two seconds. The bear trap's 47 is a first bite
    /// of 1 plus 46, which equals 92 quarter-second bites of 0.5. The landmine counts once however
    /// long it lies there.
    /// </summary>
    [Theory]
    [InlineData("saw", 92f)]
    [InlineData("flamethrower", 115f)]
    [InlineData("spikes", 11.5f)]
    [InlineData("beartrap", 47f)]
    [InlineData("landmine", 1f)]
    [InlineData("pistol", 69f)]        // 23 / 1 × a bullet of 3
    [InlineData("pistol 0.5", 138f)]   // 23 / 0.5 × 3
    public void EstimatesOverTwentyThreeSeconds_WithDamageOne(string kind, float expected)
    {
        using var host = new HeadlessHost();
        Assert.Equal(expected, Make(kind).GetEstimatedLifetimeDamage(23f), 3);
    }

    [Theory]
    [InlineData("saw", "estimatedAtkSpd", 0f)]
    [InlineData("beartrap", "stickyDamageInterval", 1f)]   // the first bite still counts
    [InlineData("pistol", "spawnInterval", 0f)]
    public void ADivisorOfZero_ContributesNothing_WithOneErrorLine(string kind, string field, float expected)
    {
        using var host = new HeadlessHost();
        var trap = Make(kind);
        Set(trap, field, 0f);
        Assert.Equal(expected, trap.GetEstimatedLifetimeDamage(23f));
        // Asks a second time so that the next assertion can show that the error is logged once per
        // trap and not once per call.
        Assert.Equal(expected, trap.GetEstimatedLifetimeDamage(23f));
        Assert.Single(Log.Lines, l => l.Contains(field) && l.Contains("counts as 0"));
    }

    [Fact]
    public void ASaw_TwoRagdollCollidersInOneStep_AreTwoHitsAndTwoPushes_AndNothingWhileOff()
    {
        // The dummy stands 2 m away and no frame runs after the trap is placed, so the contacts
        // are exactly the ones handed over below, within a single step.
        using var s = new Stage(new Vector3(2, 0, 0));
        var saw = s.Trap<SawTrap>(2f, knockback: 50f);
        ((ITriggerListener)saw).OnTriggerEnter(s.Arm);
        Assert.Equal(1000f, s.Dummy.health);                       // still off
        GlobalEventManager.ActivateTraps.Invoke();
        ((ITriggerListener)saw).OnTriggerEnter(s.Arm);
        ((ITriggerListener)saw).OnTriggerEnter(s.Leg);
        // Two contacts of 2 damage take 1000 to 996. The contact made while the saw was off is not
        // made up for after the switch-on.
        Assert.Equal(996f, s.Dummy.health);
        Assert.Equal(10f, s.Body.Velocity.X, 3);                    // two impulses of 50 on 10 kg, away from the saw
    }

    [Fact]
    public void ASaw_KeepsCuttingADummyThatRestsOnIt_FourTimesASecond_OnlyWhileOn()
    {
        // At 0.3 m the dummy already overlaps the saw before it is switched on, so no new entry
        // announces it. Knockback stays at 0, since a push would carry the weightless dummy off
        // the blade.
        using var s = new Stage(new Vector3(0.3f, 0, 0));
        s.Trap<SawTrap>(2f);
        s.Host.RunSeconds(1f);
        Assert.Equal(1000f, s.Dummy.health);
        GlobalEventManager.ActivateTraps.Invoke();
        // Four hits of 2 fall into this second and give 992. The extra 0.01 s keeps the fourth
        // from slipping past the end through rounding.
        s.Host.RunSeconds(1.01f);
        Assert.Equal(992f, s.Dummy.health);
        GlobalEventManager.DeactivateTraps.Invoke();
        s.Host.RunSeconds(1f);
        Assert.Equal(992f, s.Dummy.health);
    }

    [Fact]
    public void AKnockback_OnADummyAlreadyRemoved_PushesNothingAndHurtsNothing()
    {
        using var s = new Stage(new Vector3(2, 0, 0));
        var saw = s.Trap<SawTrap>(2f, knockback: 50f);
        GlobalEventManager.ActivateTraps.Invoke();
        // Destroys just the dummy's own object. The arm is separate, so it remains and can still
        // touch the saw, which now has no dummy to hurt.
        Component.Destroy(s.Dummy.GameObject);
        s.Host.RunFrame();
        ((ITriggerListener)saw).OnTriggerEnter(s.Arm);
        // The arm still has a body that could be pushed, so its speed shows whether the knockback
        // went to the touched part instead of being dropped.
        Assert.True(s.Arm.AttachedRigidbody!.Velocity.Length() < 0.01f, $"the arm was pushed: {s.Arm.AttachedRigidbody.Velocity}");
        Assert.DoesNotContain(Log.Lines, l => l.Contains("Exception"));
    }

    [Fact]
    public void ALandmine_TouchedBySeveralCollidersInOneStep_ExplodesOnce_AndIsGone()
    {
        using var s = new Stage(new Vector3(0, 1, 0));
        var mine = s.Trap<LandmineTrap>(25f, knockback: 100f);
        GlobalEventManager.ActivateTraps.Invoke();
        foreach (var c in new[] { s.MainPart, s.Arm, s.Leg }) ((ITriggerListener)mine).OnTriggerEnter(c);
        // One blast of 25 gives 975; three would have given 925. The push tells the same story: a
        // single impulse of 100 on 10 kg is 10 m/s upwards, away from the mine.
        Assert.Equal(975f, s.Dummy.health);
        Assert.Equal(10f, s.Body.Velocity.Y, 3);
        // The mine's removal is checked after a frame has passed, and a destroyed component
        // converts to false.
        s.Host.RunFrame();
        Assert.False(mine, "the mine removed itself");
    }

    [Fact]
    public void ABearTrap_SticksOnTheFirstContact_BitesEveryQuarterSecondWhileOn_AndIgnoresOtherContacts()
    {
        using var s = new Stage(new Vector3(0, 1, 0));
        var trap = s.Trap<BeartrapTrap>(5f);
        // Counts the stuck event, so a second contact that sticks the trap again would show up as
        // 2.
        int stuck = 0;
        trap.onTrapStuck.AddListener(() => stuck++);
        GlobalEventManager.ActivateTraps.Invoke();
        ((ITriggerListener)trap).OnTriggerEnter(s.Leg);
        ((ITriggerListener)trap).OnTriggerEnter(s.Arm);
        // The leg's contact costs the full 5 and the arm's costs nothing, which leaves 995 and one
        // stuck event.
        Assert.Equal((true, 995f, 1), (trap.IsStuck, s.Dummy.health, stuck));
        // The trap hangs on the part touched first, so it moves along with the leg and not with
        // the main body or the arm.
        Assert.Same(s.Leg.Transform, trap.Transform.Parent);
        Assert.Equal(s.Leg.Transform.Position, trap.Transform.Position);
        Assert.False(trap.GetComponent<Collider>()!.Enabled, "its own collider is off while it holds on");
        s.Host.RunSeconds(1.01f);
        Assert.Equal(993f, s.Dummy.health, 3);                     // four bites of 0.5
        GlobalEventManager.DeactivateTraps.Invoke();
        s.Host.RunSeconds(1f);
        Assert.Equal(993f, s.Dummy.health, 3);                     // the timers stand still while off
    }

    [Fact]
    public void Spikes_HurtOnEntryAndExit_EvenWhileOff_AndSlowTheMainBodyOnlyWhileIn()
    {
        // ActivateTraps is not raised in this test: the spikes have to work without being switched
        // on.
        using var s = new Stage(new Vector3(0, 1, 0));
        var spikes = s.Trap<SpikesTrap>(3f);
        ((ITriggerListener)spikes).OnTriggerEnter(s.MainPart);
        // Entry and exit each cost 3, whichever part it is: 997, 994, 991. The drag follows the
        // main part alone, so the arm's entry leaves it at 50 and the main part's exit drops it to
        // 0 although the arm is still inside.
        Assert.Equal((997f, 50f), (s.Dummy.health, s.Body.Drag));
        ((ITriggerListener)spikes).OnTriggerEnter(s.Arm);
        Assert.Equal((994f, 50f), (s.Dummy.health, s.Body.Drag));
        ((ITriggerListener)spikes).OnTriggerExit(s.MainPart);
        Assert.Equal((991f, 0f), (s.Dummy.health, s.Body.Drag));
    }

    /// <summary>A pistol at the origin aiming along +x at the dummy, with a live (inactive) bullet as its template.</summary>
    private static PistolTrap Pistol(Stage s, float interval = 1f)
    {
        // Kept under an inactive holder, the template itself does nothing; its copies are active.
        var holder = new GameObject("Templates");
        holder.SetActive(false);
        var bullet = new GameObject("Bullet") { Layer = GameLayers.TrapItem };
        bullet.Transform.SetParent(holder.Transform);
        var rb = bullet.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.Mass = 0.1f;
        bullet.AddComponent<SphereCollider>().IsTrigger = true;
        var shot = bullet.AddComponent<BasicProjectile>();
        shot.interactionLayers = GameLayers.RagdollMask;
        // A hit costs what the bullet carries. The pistol itself gets damage 0 below, so the 3 can
        // come from nowhere else.
        Set(shot, "damage", 3f);
        Set(shot, "rb", rb);
        Set(shot, "forwardForce", 60f);
        return s.Trap<PistolTrap>(0f, at: Vector3.Zero, setup: p =>
        {
            p.projectilePrefab = shot;
            p.spawnInterval = interval;
            // A quarter turn about y swings the forward direction from +z to +x, where the tests
            // place the dummy.
            p.Transform.Rotation = EulerMath.FromEuler(0, 90, 0);
        });
    }

    /// <summary>
    /// Counts shots by their activated flag, because an ended shot stays in the scene waiting for
    /// reuse and would otherwise be counted as well.
    /// </summary>
    private static int Flying() => Component.FindObjectsOfType<BasicProjectile>().Count(p => p.IsActivated);

    [Fact]
    public void APistol_FiresAtOnceAndEverySecond_ASecondSwitchOnRestartsRatherThanDoubles_AndOffStopsItAndClearsTheAir()
    {
        using var s = new Stage(new Vector3(30, 0, 0));              // out of reach: only the firing is watched
        var pistol = Pistol(s);
        GlobalEventManager.ActivateTraps.Invoke();
        GlobalEventManager.ActivateTraps.Invoke();
        Assert.Equal(2, pistol.Shots);                              // one at each switch-on
        // Ends between the shots due at 2 and 3 seconds, so one routine adds two shots. Two
        // routines running side by side would add four and bring the count to 6.
        s.Host.RunSeconds(2.5f);
        Assert.Equal(4, pistol.Shots);                              // then one a second, from one routine only
        s.Host.RunFrame();
        Assert.True(Flying() > 0);
        GlobalEventManager.DeactivateTraps.Invoke();
        s.Host.RunFrame();
        // Asks the pool and not the activated flag, so a shot that was switched off but not put
        // aside would still be noticed.
        Assert.Equal(0, Component.FindObjectsOfType<BasicProjectile>().Count(p => ProjectilePool.IsFlying(p.GameObject)));
        // Waits long enough for three more shots, had the firing routine survived the switch-off.
        s.Host.RunSeconds(3f);
        Assert.Equal(4, pistol.Shots);
    }

    [Fact]
    public void ABullet_HurtsTheDummyOnce_AndABulletLeavingTheBoxIsGoneWithoutDamage()
    {
        using var s = new Stage(new Vector3(3, 0, 0));
        // An interval of 100 seconds leaves a single shot within the test, so health and flight
        // can be tied to that one bullet.
        Pistol(s, interval: 100f);
        GlobalEventManager.ActivateTraps.Invoke();
        Assert.True(s.Host.RunUntil(() => s.Dummy.health < 1000f, 120), "the bullet reaches the dummy");
        // The bullet meets a dummy made of several colliders close together, yet takes 3 once:
        // 997, not 994 or less.
        Assert.Equal(997f, s.Dummy.health);
        s.Host.RunFrame();
        Assert.Equal(0, Flying());

        // The dummy is 30 m above the line of fire, so nothing stops the bullet before the edge of
        // its box.
        using var far = new Stage(new Vector3(0, 30, 0));
        var pistol = Pistol(far, interval: 100f);
        GlobalEventManager.ActivateTraps.Invoke();
        // A fired shot is activated at once, so this wait starts with one flying and cannot
        // succeed before the bullet has ended.
        Assert.True(far.Host.RunUntil(() => Flying() == 0, 240), "the bullet leaves x > 10 and removes itself");
        Assert.Equal(1000f, far.Dummy.health);
    }

    [Fact]
    public void AnEndedShot_FliesAgainAsTheNextOne_ExactlyLikeANewOne_AndStaysOffWhileItWaits()
    {
        // Health goes 1000, 997, 994 over two shots from the same pistol, and both flights are
        // compared position by position.
        using var s = new Stage(new Vector3(3, 0, 0));
        Pistol(s, interval: 100f);

        // Where the shot is on each of its first frames, and what it has done by the time it is put aside.
        (BasicProjectile shot, Vector3[] path) Fire()
        {
            GlobalEventManager.ActivateTraps.Invoke();
            // Requires exactly one activated shot right after the switch-on, before any frame
            // moves it, so the recorded path starts at the launch.
            var shot = Component.FindObjectsOfType<BasicProjectile>().Single(p => p.IsActivated);
            var path = new Vector3[6];
            for (int i = 0; i < path.Length; i++)
            {
                s.Host.RunFrame();
                path[i] = shot.Transform.Position;
            }
            Assert.True(s.Host.RunUntil(() => !ProjectilePool.IsFlying(shot.GameObject), 120), "the shot hits the dummy and ends");
            return (shot, path);
        }

        var (first, firstPath) = Fire();
        Assert.Equal(997f, s.Dummy.health);
        Assert.False(first.IsActivated);
        first.Activate();                                           // what the traps' switch-on does to a waiting shot
        Assert.False(first.IsActivated);
        ((ITriggerListener)first).OnTriggerEnter(s.MainPart);       // nor does a waiting shot hurt
        Assert.Equal(997f, s.Dummy.health);

        // Switches off first, so the second Fire begins from a switched-off trap as the first one
        // did.
        GlobalEventManager.DeactivateTraps.Invoke();
        var (again, againPath) = Fire();
        Assert.Same(first, again);
        // Compares all six positions exactly, with no tolerance. Speed or rotation left over from
        // the first flight would shift the second path and fail here.
        Assert.Equal(firstPath, againPath);
        Assert.Equal(994f, s.Dummy.health);                         // one more hit, not two
        // The same object served both shots, and no second one was created. The template does not
        // turn up in this search, as its holder is inactive.
        Assert.Single(Component.FindObjectsOfType<BasicProjectile>());
    }

    [Fact]
    public void AtTimeScaleZero_AShotIsNotLaunched()
    {
        using var s = new Stage(new Vector3(3, 0, 0));
        var pistol = Pistol(s);
        // Set after the pistol has been built, since building it runs frames that should pass at
        // normal speed.
        Time.TimeScale = 0f;
        GlobalEventManager.ActivateTraps.Invoke();
        s.Host.RunFrame();
        // The shot is counted, but nothing is activated, so the counter records attempts to fire
        // and not bullets in the air.
        Assert.Equal((1, 0), (pistol.Shots, Flying()));
        Assert.DoesNotContain(Log.Lines, l => l.Contains("NaN") || l.Contains("Infinity"));
    }

    [Fact]
    public void AFlamethrower_HitsOnEveryPhysicsStepItsRayTouchesTheDummy()
    {
        // The trap is not rotated, so it points along +z. The dummy at 1.5 m is well within the
        // ray's reach of 3.
        using var s = new Stage(new Vector3(0, 0, 1.5f));
        s.Trap<FlamethrowerTrap>(0.2f, setup: f => Set(f, "maxDistance", 3f));
        GlobalEventManager.ActivateTraps.Invoke();
        s.Host.RunSeconds(1f);
        // 50 steps of 0.2 take 10 health and leave 990. The range from 989.8 to 990.2 allows for
        // one step more or less at the ends of the second.
        Assert.InRange(s.Dummy.health, 1000f - 0.2f * 51, 1000f - 0.2f * 49);  // 50 steps a second
    }

    [Theory]
    [InlineData("estimatedAtkSpd: 0", "estimatedAtkSpd")]
    [InlineData("spawnInterval: 0", "spawnInterval")]
    [InlineData("stickyDamageInterval: -1", "stickyDamageInterval")]
    public void TheLint_RefusesADivisorOfZeroOrLess_AtItsLine(string line, string field)
    {
        // The trap type that owns the field. Anything other than the two named fields belongs to
        // the saw.
        var type = field switch { "spawnInterval" => "PistolTrap", "stickyDamageInterval" => "BeartrapTrap", _ => "SawTrap" };
        var dir = Directory.CreateTempSubdirectory("lint");
        Directory.CreateDirectory(Path.Combine(dir.FullName, "templates"));
        File.WriteAllText(Path.Combine(dir.FullName, "templates", "trap.template.yml"),
            $"format: 1\nobjects:\n  - path: Trap\n    components:\n      - type: {type}\n        {line}\n");
        using var host = new HeadlessHost();
        var issue = Assert.Single(ContentLinter.Check(dir.FullName));
        Assert.Contains($"Trap#{type}.{field}: must be greater than 0", issue.ToString());
        Assert.Equal(3, issue.Line);
    }
}
