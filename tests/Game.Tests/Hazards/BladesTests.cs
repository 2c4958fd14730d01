/*
 * Checks the hazards that cut or scratch: saws, blade tips, thorns and swinging blades, with a
 * lint rule for blades and a check for leftover listeners. Saw and tip tests hand a made-up
 * contact straight to the hazard's collision listener, so the result is that of one hit with no
 * physics step between. Thorns and swings need real frames, because their effect builds up over
 * time. HazardStage runs its callback while it is being constructed, which is why hazards declared
 * as null! can be used right after it. The last two classes work on scene files and whole levels
 * instead of a stage.
 */
using System.Numerics;
using TrapDummy.Engine;
using TrapDummy.Engine.Data;
using TrapDummy.Game.DummyControl;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Hazards;

namespace TrapDummy.Game.Tests.Hazards;

/// <summary>
/// A circle saw pushes along the line from its centre to the body, with the same strength at any
/// distance other than zero.
/// </summary>
public sealed class CircleSawTests
{
    /// <summary>Where the touching body is relative to the saw, and the velocity the dummy's 10 kg main body gets.</summary>
    [Theory]
    [InlineData(1f, 0f, 50f, 0f)]
    [InlineData(0f, 2f, 0f, 50f)]       // normalised: as hard at 2 m as at 1 m
    [InlineData(-3f, -4f, -30f, -40f)]
    [InlineData(0f, 0f, 0f, 0f)]        // exactly at the centre: hurt, not pushed, nothing NaN
    public void ATouchingPart_ThrowsTheDummyStraightAway_AndHurtsIt(float x, float y, float vx, float vy)
    {
        CircleSaw saw = null!;
        using var s = new HazardStage(new Vector3(x, y, 0), st =>
        {
            saw = HazardStage.Solid("Saw", Vector3.Zero, new Vector3(0.1f, 0.1f, 0.1f)).AddComponent<CircleSaw>();
            saw.damageToDeal = 3;
        });
        ((ICollisionListener)saw).OnCollisionEnter(HazardStage.Contact(s.BodyCollider, new Vector3(x, y, 0) * 0.5f));
        // For (−3, −4) the length is 5 and the direction (−0.6, −0.8), which times 50 gives (−30,
        // −40). The small tolerance allows for rounding in the normalisation.
        Assert.True(Vector3.Distance(new Vector3(vx, vy, 0), s.Body.Velocity) < 1e-3f, $"velocity {s.Body.Velocity}");
        Assert.Equal(97f, s.Dummy.health);
        // A direction of zero length could turn into NaN when normalised, and a NaN velocity would
        // spread to the position in the next steps, so a few frames are run before looking.
        s.Host.RunFrames(3);
        Assert.True(float.IsFinite(s.Body.Position.X) && float.IsFinite(s.Body.Position.Y), $"position {s.Body.Position}");
    }

    [Fact]
    public void EveryHitLeavesSparksAtTheContactPoint_AndWithoutADummyNothingHappens()
    {
        CircleSaw saw = null!;
        using var s = new HazardStage(new Vector3(1, 0, 0), st =>
        {
            saw = HazardStage.Solid("Saw", Vector3.Zero, new Vector3(0.1f, 0.1f, 0.1f)).AddComponent<CircleSaw>();
            var sparks = new GameObject("Sparks");
            // The model for the sparks is itself inactive and has no part in the scene; only its
            // copies count.
            sparks.SetActive(false);
            saw.collisionParticle = sparks;
        });
        ((ICollisionListener)saw).OnCollisionEnter(HazardStage.Contact(s.BodyCollider, new Vector3(0.6f, 0.2f, 0)));
        // Inactive objects are included so that a copy is found whatever its state, and the model
        // is left out by reference because its name matches too.
        var copies = SceneManager.FindObjectsOfType<Transform>(includeInactive: true).Where(t => t.GameObject.Name.StartsWith("Sparks") && t.GameObject != saw.collisionParticle).ToList();
        Assert.Single(copies);
        Assert.Equal(new Vector3(0.6f, 0.2f, 0), copies[0].Position);

        // Passing null takes the dummy away from the saw. The first hit cost 1, as damageToDeal is
        // left at its default, so 99 must remain after the second contact, and the velocity must
        // stay as it was.
        saw.AddDummy(null!);
        var v = s.Body.Velocity;
        ((ICollisionListener)saw).OnCollisionEnter(HazardStage.Contact(s.BodyCollider, Vector3.Zero));
        Assert.Equal((v, 99f), (s.Body.Velocity, s.Dummy.health));
    }
}

/// <summary>
/// Both hazards act on the part that was touched; the saw also pushes its body, the tip does not.
/// </summary>
public sealed class SawAndBladeTipTests
{
    /// <summary>A part's centre at a distance from a plain saw: the push grows with the distance (not normalised).</summary>
    [Theory]
    [InlineData(1f, 30f)]
    [InlineData(2f, 60f)]
    [InlineData(0f, 0f)]
    public void APlainSaw_PushesThePartsBodyByTheDistance_ThenHurtsThePart(float distance, float speed)
    {
        Saw saw = null!;
        using var s = new HazardStage(new Vector3(0, distance, 0), st =>
        {
            saw = HazardStage.Solid("Saw", Vector3.Zero, new Vector3(0.1f, 0.1f, 0.1f)).AddComponent<Saw>();
            saw.damageToDeal = 2;
        });
        ((ICollisionListener)saw).OnCollisionEnter(HazardStage.Contact(s.BodyCollider));
        // The push is 30 times the offset: 1 m gives 30, 2 m gives 60, and at the centre it is
        // zero without a special case.
        Assert.Equal(speed, s.Body.Velocity.Y, 3);
        Assert.Equal(98f, s.Dummy.health);
    }

    [Fact]
    public void ABladeTip_HurtsAPartBy5_AndPushesNothing_WhileThingsThatAreNoPartAreLeftAlone()
    {
        BladeTip tip = null!;
        using var s = new HazardStage(new Vector3(0, 1, 0), st => tip = HazardStage.Solid("Tip", Vector3.Zero, Vector3.One).AddComponent<BladeTip>());
        // The prop shares the ragdoll layer but has no body part component, so the layer alone
        // must not count as a hit. Of the two contacts only the second costs 5.
        var prop = HazardStage.Solid("Prop", new Vector3(3, 0, 0), Vector3.One, layer: GameLayers.Ragdoll);
        ((ICollisionListener)tip).OnCollisionEnter(HazardStage.Contact(prop.GetComponent<BoxCollider>()!));
        ((ICollisionListener)tip).OnCollisionEnter(HazardStage.Contact(s.BodyCollider));
        Assert.Equal((95f, Vector3.Zero), (s.Dummy.health, s.Body.Velocity));
    }
}

/// <summary>
/// A pass is charged once on the whole, however many frames the collider spends inside the bush.
/// </summary>
public sealed class ThornsTests
{
    /// <summary>A dummy collider passing right through a thorn bush at 4 m/s: the main body or another part of the dummy.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OnePassThrough_Costs2_AndOnlyTheMainBodyIsSlowedWhileInside(bool mainBody)
    {
        Thorns thorns = null!;
        Rigidbody other = null!;
        using var s = new HazardStage(new Vector3(-3, 0, 0), st =>
        {
            var bush = HazardStage.Solid("Thorns", Vector3.Zero, new Vector3(1, 1, 1), trigger: true);
            thorns = bush.AddComponent<Thorns>();
            // The limb waits 3 m to the side in z, clear of the bush, and has no body part
            // component of its own.
            var limb = new GameObject("Limb") { Layer = GameLayers.Ragdoll };
            limb.Transform.Position = new Vector3(-3, 0, 3);
            other = limb.AddComponent<Rigidbody>();
            other.UseGravity = false;
            limb.AddComponent<SphereCollider>().Radius = 0.2f;
        });
        var mover = mainBody ? s.Body : other;
        // For the limb's row the two change lanes: the limb goes through the bush at z = 0 and the
        // main body waits at z = 3, so neither row has both inside.
        if (!mainBody) mover.Position = new Vector3(-3, 0, 0);
        if (!mainBody) s.Body.Position = new Vector3(-3, 0, 3);
        mover.Velocity = new Vector3(4, 0, 0);
        // Starts at −1 so that a run in which the mover never reached the middle cannot pass for a
        // drag of 0.
        float dragInside = -1;
        for (int i = 0; i < 120; i++)
        {
            s.Host.RunFrame();
            // The main body's drag is read even when the limb is the one passing, since the limb
            // must leave it at 0.
            if (MathF.Abs(mover.Position.X) < 0.2f) dragInside = s.Body.Drag;
            if (mover.Position.X > 2f) break;
            // The bush's drag would slow the main body down, so its speed is renewed each frame to
            // get it out on the far side before the loop ends.
            if (mainBody) s.Body.Velocity = new Vector3(4, 0, 0); // keep it going through the drag
        }
        Assert.Equal(98f, s.Dummy.health);
        Assert.Equal(mainBody ? Thorns.dragSpeed : 0f, dragInside);
        Assert.Equal(0f, s.Body.Drag);
    }
}

public sealed class BladeRotatorTests
{
    private static (HazardStage stage, BladeRotator blade) Blade(float startZ, bool initEnabled = true, float init = 0f)
    {
        BladeRotator blade = null!;
        // The stage's dummy is put 20 m up, out of the blade's reach, so nothing disturbs the
        // angles.
        var s = new HazardStage(new Vector3(0, 20, 0), st =>
        {
            var go = new GameObject("Blade");
            go.Transform.EulerAngles = new Vector3(0, 0, startZ);
            var rb = go.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            blade = go.AddComponent<BladeRotator>();
            blade.finishRotation = 90;
            blade.initRotationEnable = initEnabled;
            blade.initRotation = init;
        });
        return (s, blade);
    }

    /// <summary>
    /// C#'s remainder keeps the sign, so −30 % 360 is −30; adding 360 and taking the remainder
    /// again gives 330. Without this the same pose could be reported as two different angles.
    /// </summary>
    private static float Z(BladeRotator b) => ((b.Transform.EulerAngles.Z % 360) + 360) % 360;

    [Theory]
    [InlineData(true, -30f, 0f, 330f)]   // the start angle is taken as the way back
    [InlineData(false, -30f, 10f, 10f)]  // the scene's value is kept
    public void SwingsGoToTheFinish_ThenBack_ThenOutAgain(bool initEnabled, float startZ, float init, float back)
    {
        var (s, blade) = Blade(startZ, initEnabled, init);
        using var _ = s;
        blade.RotateBlade();
        // A swing lasts 0.5 s, so each wait of 0.7 s lets it finish before the next call, which
        // would otherwise be lost.
        s.Host.RunSeconds(0.7f);
        Assert.Equal(90f, Z(blade), 1);
        blade.RotateBlade();
        s.Host.RunSeconds(0.7f);
        Assert.Equal(back, Z(blade), 1);
        blade.RotateBlade();
        s.Host.RunSeconds(0.7f);
        Assert.Equal((90f, 3), (MathF.Round(Z(blade), 1), blade.Swings));
    }

    [Fact]
    public void ACallDuringASwing_IsLost_AndTheSwingEasesOut()
    {
        var (s, blade) = Blade(0f);
        using var _ = s;
        blade.RotateBlade();
        // 0.1 s is 0.2 of the swing: 1 − 0.8² = 0.36, and 0.36 × 90 = 32.4 degrees. By 0.3 s it is
        // 0.6 of the swing: 1 − 0.4² = 0.84, which gives 75.6.
        s.Host.RunSeconds(0.1f);
        float early = Z(blade);
        // Had this call been queued, the blade would be on its way back by the last reading and
        // Swings would be 2.
        blade.RotateBlade();
        s.Host.RunSeconds(0.2f);
        float mid = Z(blade);
        s.Host.RunSeconds(0.5f);
        Assert.Equal((90f, 1, false), (MathF.Round(Z(blade), 1), blade.Swings, blade.isRotating));
        // out-quad, one physics step at a time: 1 − (1 − t)² of the way at t = 0.2 and 0.6 of the swing
        Assert.Equal((32.4f, 75.6f), (MathF.Round(early, 1), MathF.Round(mid, 1)));
    }

    [Fact]
    public void TheSwingSweepsABodyInItsWay_ThrowingIt_InsteadOfPassingThroughIt()
    {
        using var host = new HeadlessHost().UseContent();
        BladeRotator blade = null!;
        Rigidbody ball = null!;
        SceneManager.Register("Sweep", _ =>
        {
            // The blade hangs from y = 3 and swings from −60 to 60 degrees, so its lower end
            // passes straight below the pivot at angle 0, moving towards positive x.
            blade = Templates.Instantiate(Content.Template("templates/hazards/blade.template.yml"), new Vector3(0, 3, 0), EulerMath.FromEuler(new Vector3(0, 0, -60)), null).GetComponent<BladeRotator>()!;
            blade.finishRotation = 60;
            var b = new GameObject("Ball") { Layer = GameLayers.Ragdoll };
            b.Transform.Position = new Vector3(0, 0.4f, 0);   // under the pivot, where the blade's head passes
            ball = b.AddComponent<Rigidbody>();
            // Without gravity the ball stays in the blade's way until it is struck, so its later
            // speed comes from the hit.
            ball.UseGravity = false;
            ball.Mass = 2;
            b.AddComponent<SphereCollider>().Radius = 0.25f;
            // Makes the ball a part that the blade's tip can hurt; 100 − 5 = 95 then stands for
            // exactly one hit.
            var part = b.AddComponent<ConnectionToBodyPart>();
            part.hp = 100;
            part.parentCharStatus = b.AddComponent<CharacterStatus>();
        });
        host.LoadScene("Sweep");
        host.RunFrame();
        blade.RotateBlade();
        host.RunSeconds(0.8f);
        var part = ball.GetComponent<ConnectionToBodyPart>()!;
        Assert.Equal(95f, part.hp);                        // the tip met it once
        Assert.True(ball.Velocity.X > 2f, $"thrown along the swing: {ball.Velocity}");
    }
}

public sealed class BladeContentRuleTests
{
    private static IReadOnlyList<DataIssue> Lint(string parentRotation)
    {
        // The random name gives each run its own folder, so runs side by side do not share files;
        // the finally block removes it even if the check throws.
        var root = Path.Combine(Path.GetTempPath(), "blade-lint-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        File.WriteAllText(Path.Combine(root, "scenes", "Swing.scene.yml"),
            "format: 1\n" +
            "objects:\n" +
            "  - path: Hazards\n" +
            $"    rotation: {parentRotation}\n" +
            "  - path: Hazards/Blade\n" +
            "    rotation: [0, 0, 30]\n" +
            "    components:\n" +
            "      - type: BladeRotator\n" +
            "        finishRotation: 90\n");
        try { return ContentLinter.Check(root); }
        finally { Directory.Delete(root, true); }
    }

    /// <summary>
    /// A blade's finish angle is a world angle while the file gives its rotation relative to the
    /// parent, so a parent turned by 15 would make the 30 here 45 in the world. A full turn of 360
    /// changes nothing and is accepted; a turn about another axis is refused too.
    /// </summary>
    [Theory]
    [InlineData("[0, 0, 0]", false)]
    [InlineData("[0, 0, 360]", false)]
    [InlineData("[0, 0, 15]", true)]
    [InlineData("[0, 20, 0]", true)]
    public void ASwingingBlade_UnderATurnedParent_IsRefusedByTheLint(string parentRotation, bool refused)
    {
        using var host = new HeadlessHost();
        var issues = Lint(parentRotation);
        Assert.Equal(refused, issues.Count > 0);
        if (refused)
        {
            var issue = Assert.Single(issues);
            Assert.Equal(5, issue.Line);
            Assert.Contains("Hazards/Blade#BladeRotator.finishRotation: a swinging blade's angles are world angles", issue.ToString());
        }
    }
}

/// <summary>Nothing of a level's switches, movers and blades stays on a bus once the level is gone.</summary>
public sealed class HazardListenerLeakTests
{
    [Theory]
    [InlineData("Loop4")]
    [InlineData("Loop5")]
    [InlineData("Loop6")]
    [InlineData("Loop7")]
    public void AfterTheLevelUnloads_NoListenerOfItsComponentsIsOnAnyBus(string level)
    {
        using var host = new HeadlessHost().UseContent();
        Assert.True(host.LoadScene(level));
        host.RunFrames(2);
        var inLevel = BusInventory.Listeners().Where(l => l.Target is Component c && c.GetType().Namespace == typeof(Hazard).Namespace).ToList();
        // Shows that the level does register hazard listeners; without it the checks after
        // unloading would also pass for a level that has none.
        Assert.NotEmpty(inLevel);
        SceneManager.Register("Elsewhere", _ => { });
        Assert.True(host.LoadScene("Elsewhere"));
        host.RunFrames(2);
        // The first check covers listeners of any destroyed object, the second any hazard
        // component still on a bus, destroyed or not.
        Assert.Empty(BusInventory.ListenersOfDestroyed());
        Assert.DoesNotContain(BusInventory.Listeners(), l => l.Target is Component c && c.GetType().Namespace == typeof(Hazard).Namespace);
    }
}
