using System.Numerics;
using TrapDummy.Engine;
using TrapDummy.Game.DummyControl;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Hazards;

namespace TrapDummy.Game.Tests.Hazards;

/// <summary>
/// A shooting range built in code: projectile templates kept out of the live scene, launchers that fire along
/// +x (their up direction turned onto +x), walls on the "Walls" layer, a one-body dummy on the ragdoll layer.
/// A 1 kg projectile pushed with 600 leaves at 600 × 0.02 / 1 = 12 m/s.
/// </summary>
internal sealed class Range : IDisposable
{
    public static readonly Quaternion AlongX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2);

    public readonly HeadlessHost Host = new();
    private readonly Scene holder = new("(templates)", live: false);

    public Range(Action<Range>? build = null)
    {
        SceneManager.Register("Range", _ => build?.Invoke(this));
        Host.LoadScene("Range");
        Host.RunFrame();
    }

    /// <summary>A template of a 1 kg trigger ball carrying <typeparamref name="T"/>, without gravity unless asked.</summary>
    public T Template<T>(float radius = 0.1f, bool gravity = false) where T : Component, new()
    {
        var go = new GameObject(typeof(T).Name, holder) { Layer = LayerMask.NameToLayer("Projectiles") };
        var rb = go.AddComponent<Rigidbody>();
        rb.UseGravity = gravity;
        var c = go.AddComponent<SphereCollider>();
        c.Radius = radius;
        c.IsTrigger = true;
        var p = go.AddComponent<T>();
        if (p is BaseBullet b) b.rb = rb;
        return p;
    }

    public GameObject Boom() => new GameObject("Boom", holder);

    public static GameObject Wall(string name, float x, float width = 0.2f, string tag = "Untagged")
    {
        var go = new GameObject(name) { Layer = GameLayers.Walls, Tag = tag };
        go.Transform.Position = new Vector3(x, 0, 0);
        go.AddComponent<BoxCollider>().Size = new Vector3(width, 3, 3);
        return go;
    }

    /// <summary>A one-body dummy (10 kg, no gravity) whose body is also a body part, as on the level dummy.</summary>
    public static Dummy AddDummy(Vector3 at, float radius = 0.3f)
    {
        var d = new GameObject("Dummy") { Layer = GameLayers.Ragdoll };
        d.Transform.Position = at;
        var body = d.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Mass = 10f;
        d.AddComponent<SphereCollider>().Radius = radius;
        var dummy = d.AddComponent<Dummy>();
        dummy.mainBody = body;
        var part = d.AddComponent<ConnectionToBodyPart>();
        part.mainBody = body;
        return dummy;
    }

    public static T Launcher<T>(string name, Vector3 at) where T : Component, new()
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.Transform.Rotation = AlongX;
        return go.AddComponent<T>();
    }

    /// <summary>Copies of <paramref name="template"/> flying now.</summary>
    public static List<GameObject> Flying(string templateName) =>
        SceneManager.ActiveScene.RootObjects.Where(o => o.Name == templateName && ProjectilePool.IsFlying(o)).ToList();

    public void Dispose() => Host.Dispose();
}

public sealed class ProjectileTests
{
    private static ArrowLauncher Bow(Range r, GameObject template, Vector3 at, float force = 600f)
    {
        var l = Range.Launcher<ArrowLauncher>("Bow", at);
        l.Bullet = template;
        l.Bullet_Emitter = l.GameObject;
        l.Bullet_Forward_Force = force;
        return l;
    }

    // A timed launcher hands its copies the dummy; the once-per-call ones do not (their copies bind only by
    // hearing the dummy announced).
    private static BulletRepeatLauncher Repeater(BaseBullet template, Vector3 at)
    {
        var l = Range.Launcher<BulletRepeatLauncher>("Repeater", at);
        l.Bullet = template;
        l.Bullet_Emitter = l.GameObject;
        l.RepeatDelay = 100f;
        return l;
    }

    // A stick arrow passes a wall it meets in its first 0.1 s; a wall met later ends it. At 12 m/s a wall 0.6 m
    // away is met at 0.05 s, one 3 m away at 0.25 s; far behind both lies a backstop.
    [Theory]
    [InlineData(0.6f, true)]
    [InlineData(3f, false)]
    public void AStickArrow_PassesAWallInItsFirstTenthOfASecond_ThenWallsEndIt(float wallAt, bool passes)
    {
        StickArrow arrow = null!;
        ArrowLauncher bow = null!;
        using var r = new Range(r =>
        {
            arrow = r.Template<StickArrow>();
            bow = Bow(r, arrow.GameObject, Vector3.Zero);
            Range.Wall("Wall", wallAt);
        });
        bow.LaunchArrow();
        r.Host.RunSeconds(0.45f);
        var flying = Range.Flying("StickArrow");
        Assert.Equal(passes ? 1 : 0, flying.Count);
        if (passes) Assert.True(flying[0].Transform.Position.X > wallAt + 1f, $"at {flying[0].Transform.Position}");
    }

    [Fact]
    public void AStickArrow_HurtsTheDummyOnce_SticksAndMovesWithThePart_AndIsNeverAgedOut_ASecondOneSticksToo()
    {
        BulletRepeatLauncher bow = null!;
        Dummy dummy = null!;
        using var r = new Range(r =>
        {
            bow = Repeater(r.Template<StickArrow>(), Vector3.Zero);
            dummy = Range.AddDummy(new Vector3(3, 0, 0));
        });
        bow.LaunchBullet();
        r.Host.RunSeconds(0.5f);
        Assert.Equal(96f, dummy.health);
        var stuck = Range.Flying("StickArrow");
        Assert.Empty(stuck); // no longer a root: it hangs on the part
        var first = dummy.GetComponentInChildren<StickArrow>()!;
        Assert.True(first.IsStuck);
        var offset = first.Transform.Position - dummy.Transform.Position;

        dummy.mainBody!.Velocity = new Vector3(0, 2, 0);
        r.Host.RunSeconds(0.5f);
        Assert.True(Vector3.Distance(first.Transform.Position - dummy.Transform.Position, offset) < 1e-3f, "the arrow rides with the part");
        Assert.True(dummy.Transform.Position.Y > 0.5f);
        dummy.mainBody.Velocity = Vector3.Zero;
        dummy.mainBody.Position = new Vector3(3, 0, 0);
        r.Host.RunFrame();
        Assert.True(Vector3.Distance(first.Transform.Position - dummy.Transform.Position, offset) < 1e-3f, "and when the part is put back");

        bow.LaunchBullet();
        r.Host.RunSeconds(0.5f);
        Assert.Equal(92f, dummy.health); // the first one, stuck in the path, did not hit again
        Assert.Equal(2, dummy.GetComponentsInChildren<StickArrow>().Count(a => a.IsStuck));

        r.Host.RunSeconds(BaseBullet.MaxFlightTime + 1f);
        Assert.Equal(2, dummy.GetComponentsInChildren<StickArrow>().Count(a => a.IsStuck && ProjectilePool.IsFlying(a.GameObject)));
        Assert.Equal(92f, dummy.health);
    }

    // Launched from inside a wall (x in [-0.5, 0.5]) the explosive arrow does not go off on it; a second wall
    // met before 0.4 s is passed too (3 m: 0.25 s); one met after that (6 m: 0.5 s) sets it off.
    [Theory]
    [InlineData(3f, false)]
    [InlineData(6f, true)]
    public void AnExplosiveArrow_IgnoresWallsInItsFirst0Point4Seconds(float secondWallAt, bool explodes)
    {
        ExplosiveArrow arrow = null!;
        ArrowLauncher bow = null!;
        using var r = new Range(r =>
        {
            arrow = r.Template<ExplosiveArrow>();
            arrow.explosionPrefab = r.Boom();
            bow = Bow(r, arrow.GameObject, Vector3.Zero);
            Range.Wall("Mount", 0f, width: 1f);
            Range.Wall("Far", secondWallAt);
        });
        bow.LaunchArrow();
        r.Host.RunSeconds(0.7f);
        int booms = SceneManager.ActiveScene.RootObjects.Count(o => o.Name == "Boom");
        Assert.Equal(explodes ? 1 : 0, booms);
        Assert.Equal(explodes ? 0 : 1, Range.Flying("ExplosiveArrow").Count);
    }

    [Fact]
    public void AnExplosiveArrow_OnTheDummy_KnocksItAlongTheArrowsUp_HurtsIt_AndExplodesOnce()
    {
        BulletRepeatLauncher bow = null!;
        Dummy dummy = null!;
        using var r = new Range(r =>
        {
            var arrow = r.Template<ExplosiveArrow>();
            arrow.explosionPrefab = r.Boom();
            bow = Repeater(arrow, Vector3.Zero);
            dummy = Range.AddDummy(new Vector3(3, 0, 0));
        });
        bow.LaunchBullet();
        r.Host.RunSeconds(0.5f);
        Assert.Equal(96f, dummy.health);
        Assert.Equal(1, SceneManager.ActiveScene.RootObjects.Count(o => o.Name == "Boom"));
        Assert.True(dummy.mainBody!.Velocity.X > 40f, $"velocity {dummy.mainBody.Velocity}"); // 500 on 10 kg along +x
    }

    // Each kind at a place: removed or kept by its box (the bullets' and dynamite's box is x in [-10, 10],
    // y in [-15, 10]; the acid's x in [-5, 5]; depth is never tested).
    [Theory]
    [InlineData("bullet", 9.9f, 0f, 0f, false)]
    [InlineData("bullet", 10.1f, 0f, 0f, true)]
    [InlineData("bullet", 0f, -14.9f, 0f, false)]
    [InlineData("bullet", 0f, 10.1f, 0f, true)]
    [InlineData("bullet", 0f, 0f, 50f, false)]
    [InlineData("stick", -10.1f, 0f, 0f, true)]
    [InlineData("explosive", 0f, -15.1f, 0f, true)]
    [InlineData("dynamite", 5.5f, 0f, 0f, false)]
    [InlineData("dynamite", 10.5f, 0f, 0f, true)]
    [InlineData("acid", 5.5f, 0f, 0f, true)]
    [InlineData("acid", -4.9f, 9.9f, 0f, false)]
    public void TheRemovalBoxes(string kind, float x, float y, float z, bool removed)
    {
        GameObject template = null!;
        using var r = new Range(r => template = kind switch
        {
            "bullet" => r.Template<BaseBullet>().GameObject,
            "stick" => r.Template<StickArrow>().GameObject,
            "explosive" => r.Template<ExplosiveArrow>().GameObject,
            "dynamite" => r.Template<ArrowDynamite>().GameObject,
            _ => r.Template<AcidBullet>().GameObject,
        });
        var shot = ProjectilePool.Take(template, new Vector3(x, y, z), Quaternion.Identity);
        r.Host.RunSeconds(0.2f);
        Assert.Equal(!removed, ProjectilePool.IsFlying(shot));
    }

    [Fact]
    public void TheBodyPartProjectiles_LeaveTheirBox_OnlyATenthOfASecondLater()
    {
        AcidBullet acid = null!;
        using var r = new Range(r => acid = r.Template<AcidBullet>());
        var shot = ProjectilePool.Take(acid.GameObject, new Vector3(5.5f, 0, 0), Quaternion.Identity);
        r.Host.RunSeconds(0.06f);
        Assert.True(ProjectilePool.IsFlying(shot) && shot.GetComponent<AcidBullet>()!.Removing);
        r.Host.RunSeconds(0.1f);
        Assert.False(ProjectilePool.IsFlying(shot));
    }

    // What each stand-alone projectile does to a body part it enters: push along its up direction (dynamite
    // only), explode, damage the part's own hit points; it lingers 0.1 s, and a second entry in that time
    // explodes and damages again. A wall tagged "Wall" sets it off without touching the part.
    [Theory]
    [InlineData("dynamite", false, 4f, true)]
    [InlineData("acid", false, 10f, false)]
    [InlineData("dynamite", true, 0f, false)]
    [InlineData("acid", true, 0f, false)]
    public void TheBodyPartProjectiles_OnAPartOrATaggedWall(string kind, bool wall, float damage, bool pushes)
    {
        Component projectile = null!;
        Dummy dummy = null!;
        using var r = new Range(r =>
        {
            var boom = r.Boom();
            if (kind == "dynamite") { var d = r.Template<ArrowDynamite>(); d.explosionPrefab = boom; projectile = d; }
            else { var a = r.Template<AcidBullet>(); a.explosionPrefab = boom; projectile = a; }
            dummy = Range.AddDummy(new Vector3(30, 0, 0));
            if (wall) Range.Wall("Tagged", 30f, width: 0.5f, tag: "Wall");
        });
        var shot = ProjectilePool.Take(projectile.GameObject, Vector3.Zero, Range.AlongX);
        var listener = (ITriggerListener)shot.GetComponent(projectile.GetType())!;
        var other = wall ? GameObject.Find("Tagged")!.GetComponent<BoxCollider>()! : (Collider)dummy.GetComponent<SphereCollider>()!;
        listener.OnTriggerEnter(other);
        Assert.Equal(100f - damage, dummy.health); // the part forwards into the dummy's one pool
        Assert.Equal(pushes ? 50f : 0f, dummy.mainBody!.Velocity.X, 3); // 500 on 10 kg along the shot's up (+x)
        Assert.Equal(1, SceneManager.ActiveScene.RootObjects.Count(o => o.Name == "Boom"));
        listener.OnTriggerEnter(other);
        Assert.Equal(100f - 2 * damage, dummy.health);
        r.Host.RunSeconds(0.15f);
        Assert.False(ProjectilePool.IsFlying(shot));
    }

    [Fact]
    public void ABulletWithoutABoundDummy_FliesOnThroughTheRagdoll_AndABoundOneEndsOnIt()
    {
        BaseBullet bullet = null!;
        BulletRepeatLauncher gun = null!;
        Dummy dummy = null!;
        using var r = new Range(r =>
        {
            bullet = r.Template<BaseBullet>();
            gun = Range.Launcher<BulletRepeatLauncher>("Gun", Vector3.Zero);
            gun.Bullet = bullet;
            gun.Bullet_Emitter = gun.GameObject;
            gun.RepeatDelay = 100f;
            dummy = Range.AddDummy(new Vector3(3, 0, 0));
        });
        var loose = ProjectilePool.Take(bullet.GameObject, Vector3.Zero, Range.AlongX);
        loose.GetComponent<BaseBullet>()!.Dummy = null;
        Hazard.Launch(loose.GetComponent<Rigidbody>(), Vector3.UnitX * 600f);
        r.Host.RunSeconds(0.5f);
        Assert.True(ProjectilePool.IsFlying(loose) && loose.Transform.Position.X > 4f, $"at {loose.Transform.Position}");
        Assert.Equal(100f, dummy.health);

        gun.LaunchBullet();
        r.Host.RunSeconds(0.5f);
        Assert.Equal(96f, dummy.health);
        Assert.Empty(Range.Flying("BaseBullet")); // the bound one ended on the dummy, the loose one left the box
    }
}

public sealed class LauncherTests
{
    // The launch push is divided by the time scale, and the step shrinks with it: the shot leaves at the same
    // speed at full speed and in slow motion.
    [Theory]
    [InlineData(1f, 0.02f)]
    [InlineData(0.2f, 0.004f)]
    public void ThePush_GivesTheSameSpeed_AtEveryTimeScale(float scale, float step)
    {
        BaseBullet bullet = null!;
        BulletRepeatLauncher gun = null!;
        using var r = new Range(r =>
        {
            bullet = r.Template<BaseBullet>();
            gun = Range.Launcher<BulletRepeatLauncher>("Gun", Vector3.Zero);
            gun.Bullet = bullet;
            gun.Bullet_Emitter = gun.GameObject;
            gun.RepeatDelay = 100f;
        });
        TimePresets.Apply(scale, step);
        gun.LaunchBullet();
        r.Host.RunFrames(4);
        var shot = Range.Flying("BaseBullet").Single().GetComponent<Rigidbody>()!;
        Assert.Equal(12f, shot.Velocity.X, 2);
        Assert.Equal(0f, shot.Velocity.Y, 2);
    }

    // While time stands still a wired call fires nothing: the push would be infinite.
    [Theory]
    [InlineData("arrow")]
    [InlineData("bullet")]
    [InlineData("repeater")]
    [InlineData("machine gun")]
    public void ALaunchWhileTimeIsFrozen_LaunchesNothing(string kind)
    {
        BaseBullet bullet = null!;
        Action fire = null!;
        using var r = new Range(r =>
        {
            bullet = r.Template<BaseBullet>();
            switch (kind)
            {
                case "arrow":
                    var a = Range.Launcher<ArrowLauncher>("L", Vector3.Zero);
                    (a.Bullet, a.Bullet_Emitter, a.Bullet_Forward_Force) = (bullet.GameObject, a.GameObject, 600f);
                    fire = a.LaunchArrow;
                    break;
                case "bullet":
                    var b = Range.Launcher<BulletLauncher>("L", Vector3.Zero);
                    (b.Bullet, b.Bullet_Emitter) = (bullet.GameObject, b.GameObject);
                    fire = b.LaunchArrow;
                    break;
                case "repeater":
                    var rp = Range.Launcher<BulletRepeatLauncher>("L", Vector3.Zero);
                    (rp.Bullet, rp.Bullet_Emitter) = (bullet, rp.GameObject);
                    fire = rp.LaunchBullet;
                    break;
                default:
                    var m = Range.Launcher<MachineGun>("L", Vector3.Zero);
                    (m.bullet, m.bulletSpawnPoint) = (bullet, m.GameObject);
                    fire = m.LaunchBullet;
                    break;
            }
        });
        TimePresets.Freeze();
        r.Host.RunFrames(30);
        fire();
        r.Host.RunFrames(5);
        Assert.Empty(Range.Flying("BaseBullet"));
        Assert.Equal(0, ProjectilePool.IdleCount);
    }

    [Fact]
    public void AnArrowLauncherWithoutAForce_MakesTheCopy_ButDoesNotPushIt()
    {
        BaseBullet bullet = null!;
        ArrowLauncher bow = null!;
        using var r = new Range(r =>
        {
            bullet = r.Template<BaseBullet>();
            bow = Range.Launcher<ArrowLauncher>("Bow", new Vector3(1, 2, 0));
            (bow.Bullet, bow.Bullet_Emitter) = (bullet.GameObject, bow.GameObject);
        });
        bow.LaunchArrow();
        r.Host.RunFrames(5);
        var shot = Range.Flying("BaseBullet").Single();
        Assert.Equal(Vector3.Zero, shot.GetComponent<Rigidbody>()!.Velocity);
        Assert.Equal(new Vector3(1, 2, 0), shot.Transform.Position);
        Assert.True(Vector3.Distance(Vector3.UnitX, shot.Transform.Up) < 1e-4f, "turned as the emitter");
    }

    [Fact]
    public void ARepeater_FiresItsFirstShotOneSecondOfGameTimeAfterTheStart_NotWhileFrozen()
    {
        BulletRepeatLauncher gun = null!;
        using var r = new Range(r =>
        {
            TimePresets.Freeze();
            gun = Range.Launcher<BulletRepeatLauncher>("Gun", Vector3.Zero);
            gun.Bullet = r.Template<BaseBullet>();
            gun.Bullet_Emitter = gun.GameObject;
        });
        r.Host.RunSeconds(3f);
        Assert.Equal(0, gun.Shots);
        TimePresets.Normal();
        r.Host.RunSeconds(0.95f);
        Assert.Equal(0, gun.Shots);
        r.Host.RunSeconds(0.1f);
        Assert.Equal(1, gun.Shots);
        r.Host.RunSeconds(2f);
        Assert.Equal(3, gun.Shots);
    }

    // With the defaults the gun shoots three times in each 1 s burst and rests for 1 s: shot counts at the end
    // of each half second, from the start.
    [Fact]
    public void TheMachineGun_ShootsThreeTimesPerOneSecondBurst_ThenRestsOneSecond()
    {
        MachineGun gun = null!;
        using var r = new Range(r =>
        {
            gun = Range.Launcher<MachineGun>("Gun", Vector3.Zero);
            gun.bullet = r.Template<BaseBullet>();
            gun.bulletSpawnPoint = gun.GameObject;
        });
        var counts = new List<int>();
        for (int i = 0; i < 8; i++)
        {
            r.Host.RunSeconds(0.5f);
            counts.Add(gun.Shots);
        }
        Assert.Equal(new[] { 1, 3, 3, 3, 4, 6, 6, 6 }, counts);
    }

    // Every shot leaves within the spread half-widths around the spawn point, in the spawn point's own space
    // (here turned a quarter round, so its x spread lies along world y); a zero spread fires from the point itself.
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.5f, 0f, 0.2f)]
    public void TheMachineGunsSpread_StaysInsideItsHalfWidths_InTheSpawnPointsSpace(float ox, float oy, float oz)
    {
        MachineGun gun = null!;
        GameObject spawn = null!;
        using var r = new Range(r =>
        {
            gun = Range.Launcher<MachineGun>("Gun", Vector3.Zero);
            gun.bullet = r.Template<BaseBullet>();
            spawn = new GameObject("Spawn");
            spawn.Transform.Position = new Vector3(1, 2, 0);
            spawn.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
            gun.bulletSpawnPoint = spawn;
            gun.bulletSpawnOffset = new Vector3(ox, oy, oz);
            gun.bulletForwardForce = 0f;
        });
        var seen = new List<Vector3>();
        for (int i = 0; i < 40; i++)
        {
            gun.LaunchBullet();
            foreach (var s in Range.Flying("BaseBullet"))
            {
                seen.Add(s.Transform.Position - spawn.Transform.Position);
                s.GetComponent<BaseBullet>()!.KillBullet();
            }
        }
        Assert.Equal(40, seen.Count);
        foreach (var d in seen)
        {
            Assert.InRange(MathF.Abs(d.Y), 0f, ox + 1e-4f); // local x now points along world y
            Assert.InRange(MathF.Abs(d.X), 0f, oy + 1e-4f);
            Assert.InRange(MathF.Abs(d.Z), 0f, oz + 1e-4f);
        }
        if (ox > 0) Assert.True(seen.Max(d => MathF.Abs(d.Y)) > ox * 0.5f, "the spread is used");
    }

    [Fact]
    public void SteadyFire_ReusesAFewCopies_EachStartingStillAndUnstuck()
    {
        BulletRepeatLauncher gun = null!;
        Dummy dummy = null!;
        using var r = new Range(r =>
        {
            gun = Range.Launcher<BulletRepeatLauncher>("Gun", Vector3.Zero);
            gun.Bullet = r.Template<StickArrow>();
            gun.Bullet_Emitter = gun.GameObject;
            gun.RepeatDelay = 0.25f;
            Range.Wall("Backstop", 4f);
            dummy = Range.AddDummy(new Vector3(2, 0, 0));
        });
        Assert.True(r.Host.RunUntil(() => dummy.health < 100f, 60));
        Assert.Equal(96f, dummy.health); // the first arrow sticks in the dummy
        var stuck = dummy.GetComponentInChildren<StickArrow>()!;
        // The dummy moves out of the way; the stuck arrow is carried out of the box and ends there.
        dummy.mainBody!.Position = new Vector3(2, 30, 0);
        r.Host.RunSeconds(4f);
        Assert.False(ProjectilePool.IsFlying(stuck.GameObject));
        var copies = SceneManager.ActiveScene.RootObjects.Count(o => o.Name == "StickArrow");
        Assert.True(gun.Shots >= 16, $"{gun.Shots} shots");
        Assert.InRange(copies, 1, 3);
        Assert.Equal(96f, dummy.health);
        // A reused arrow flies free again: it starts from the launcher at full speed, not stuck anywhere.
        var next = SceneManager.ActiveScene.RootObjects.First(o => o.Name == "StickArrow" && ProjectilePool.IsFlying(o));
        Assert.Null(next.Transform.Parent);
        Assert.False(next.GetComponent<StickArrow>()!.IsStuck);
    }
}
