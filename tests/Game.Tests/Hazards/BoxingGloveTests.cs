/*
 * Checks the glove hazard's aiming, reach, stroke and contact damage, and the spike bed's hurt on
 * leaving, by running small scenes headless. The glove tests open a Stage, which puts a kinematic
 * glove at the origin and a ball-shaped dummy where the test asks, then advance frames and read
 * back punch count, health, velocity and pose. Some let the glove find its target by itself;
 * others place the dummy out of reach and hand contacts to the glove directly. The spike test
 * builds its own host and objects.
 */
using System.Numerics;
using TrapDummy.Engine;
using TrapDummy.Game.DummyControl;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Hazards;
using TrapDummy.Game.Tests.Support;

namespace TrapDummy.Game.Tests.Hazards;

public sealed class BoxingGloveTests
{
    /// <summary>A glove at the origin and a one-body dummy (no gravity) whose main body sits at <paramref name="bodyAt"/>.</summary>
    private sealed class Stage : GameStage
    {
        public BoxingGlove Glove = null!;
        public Dummy Dummy = null!;
        public Rigidbody Body = null!;

        /// <summary>
        /// The resting flag switches two things together: gravity goes on so the ball can settle,
        /// and the glove starts disabled so it cannot strike before the test enables it. The extra
        /// callback runs inside the scene builder, after glove and dummy exist, so its objects
        /// belong to the same scene.
        /// </summary>
        public Stage(Vector3 bodyAt, Action? extra = null, bool resting = false)
        {
            Open("Glove", () =>
            {
                var g = new GameObject("Glove") { Layer = LayerMask.NameToLayer("Props") };
                var rb = g.AddComponent<Rigidbody>();
                rb.IsKinematic = true;
                g.AddComponent<SphereCollider>().Radius = 0.25f;
                Glove = g.AddComponent<BoxingGlove>();
                var d = new GameObject("Dummy") { Layer = GameLayers.Ragdoll };
                d.Transform.Position = bodyAt;
                Body = d.AddComponent<Rigidbody>();
                Body.UseGravity = resting;
                Body.Mass = 10f;
                d.AddComponent<SphereCollider>().Radius = 0.2f;
                Dummy = d.AddComponent<Dummy>();
                Dummy.mainBody = Body;
                Glove.Enabled = !resting;
                extra?.Invoke();
            });
        }
    }

    [Theory]
    [InlineData(GameLayers.Walls, 0)]   // a line-of-sight blocker
    [InlineData(0, 1)]    // a wall on another layer does not hide the dummy
    public void ADummyInReach_IsPunched_UnlessABlockerIsInTheWay(int blockerLayer, int punches)
    {
        // The box spans x 0.425 to 0.475, inside the gap between the glove's surface at 0.25 and
        // the dummy's at 0.6, so it crosses the line between them without touching either.
        using var s = new Stage(new Vector3(0.8f, 0, 0), () => Stage.Box("Blocker", blockerLayer, new Vector3(0.45f, 0, 0), new Vector3(0.05f, 1, 1)));
        s.Host.RunFrames(5);
        Assert.Equal(punches, Math.Min(1, s.Glove.Punches));
    }

    [Fact]
    public void APunch_GoesOutAndBack_AndEndsExactlyWhereItStarted_HittingTheDummy()
    {
        using var s = new Stage(new Vector3(0.9f, 0, 0));
        var start = s.Glove.Transform.Position;
        var track = new List<float>();
        s.Host.RunUntil(() => s.Glove.Punches > 0, 10);
        for (int i = 0; i < 30; i++)
        {
            s.Host.RunFrame();
            track.Add(s.Glove.Transform.Position.X);
        }
        // The glove starts at x 0, so X is the length of the stroke. It is sampled once per frame
        // and the turning point can fall between two samples, hence a range instead of an exact
        // peak.
        Assert.InRange(track.Max(), 0.9f, 1.0001f);
        Assert.True(s.Dummy.health < 100f, "the punch touched the dummy");
        Assert.True(s.Body.Velocity.X > 1f, "and knocked it away along +x");
        Assert.True(Vector3.Distance(start, s.Glove.Transform.Position) < 1e-4f, $"back at {s.Glove.Transform.Position}");
    }

    [Fact]
    public void ADummyAsleepOnTheFloorInReach_IsWokenAndHit()
    {
        // The floor's top lies at -0.45 + 0.25 = -0.2, exactly one ball radius below the dummy's
        // centre, so the ball starts in contact and can come to rest at the glove's height.
        using var s = new Stage(new Vector3(0.9f, 0, 0), () => Stage.Box("Floor", 0, new Vector3(0, -0.45f, 0), new Vector3(6, 0.5f, 2)), resting: true);
        Assert.True(s.Host.RunUntil(() => s.Body.IsSleeping, 600), "the dummy falls asleep on the floor");
        s.Glove.Enabled = true;
        s.Host.RunFrames(30);
        Assert.True(s.Dummy.health < 100f && s.Body.Velocity.X > 1f, $"health {s.Dummy.health}, velocity {s.Body.Velocity}");
    }

    [Fact]
    public void TheGloveAimsAtTheMainBody_NotAtThePartItFound()
    {
        // The limb lies along +x within reach while the main body is 4 up, out of reach. Aiming at
        // the limb would leave Right at +x; aiming at the main body turns it to +y.
        using var s = new Stage(new Vector3(0, 4, 0), () =>
        {
            var limb = Stage.Box("Limb", GameLayers.Ragdoll, new Vector3(0.7f, 0, 0), new Vector3(0.1f, 0.1f, 0.1f));
            limb.AddComponent<Rigidbody>().IsKinematic = true;
        });
        s.Host.RunUntil(() => s.Glove.Punches > 0, 10);
        Assert.True(Vector3.Distance(Vector3.UnitY, s.Glove.Transform.Right) < 1e-3f, $"right {s.Glove.Transform.Right}");
    }

    [Fact]
    public void TwoContacts0Point1SecondsApart_BothDamage_OnlyTheFirstKnocksBack()
    {
        using var s = new Stage(new Vector3(5, 0, 0));
        s.Glove.damageToDeal = 1f;
        s.Host.RunSeconds(1f);
        var contact = new Collision { Collider = s.Body.GetComponent<SphereCollider>()! };
        ((ICollisionListener)s.Glove).OnCollisionEnter(contact);
        float afterFirst = s.Body.Velocity.X;
        s.Host.RunSeconds(0.1f);
        ((ICollisionListener)s.Glove).OnCollisionEnter(contact);
        Assert.Equal(98f, s.Dummy.health);
        Assert.Equal(50f, afterFirst, 3);                 // impulse 500 on 10 kg
        Assert.Equal(afterFirst, s.Body.Velocity.X, 3);
        // The third contact comes 0.4 s after the first and 0.3 s after the second, and knocks
        // back again: 50 + 50 = 100. The one at 0.1 s added damage but no speed.
        s.Host.RunSeconds(0.3f);
        ((ICollisionListener)s.Glove).OnCollisionEnter(contact);
        Assert.Equal(100f, s.Body.Velocity.X, 3);
    }

    [Fact]
    public void AContactWithAnythingButTheRagdoll_DoesNothing()
    {
        using var s = new Stage(new Vector3(5, 0, 0), () => Stage.Box("Prop", LayerMask.NameToLayer("Props"), new Vector3(-3, 0, 0), Vector3.One));
        s.Host.RunSeconds(1f);
        ((ICollisionListener)s.Glove).OnCollisionEnter(new Collision { Collider = GameObject.Find("Prop")!.GetComponent<BoxCollider>()! });
        Assert.Equal((100f, 0f), (s.Dummy.health, s.Body.Velocity.X));
    }

    [Fact]
    public void WithoutABoundDummy_TheGloveNeitherAimsNorPunches()
    {
        using var s = new Stage(new Vector3(0.8f, 0, 0));
        s.Glove.bodyObject = null;
        // The dummy lies along +x, so a glove that still aimed would turn back to 0 degrees;
        // keeping 45 shows it left its rotation alone.
        s.Glove.Transform.EulerAngles = new Vector3(0, 0, 45);
        int before = s.Glove.Punches;
        s.Host.RunFrames(10);
        Assert.Equal(before, s.Glove.Punches);
        Assert.Equal(45f, s.Glove.Transform.EulerAngles.Z, 2);
    }
}

public sealed class SpikesTests
{
    [Fact]
    public void TwoPartsIn_OneLeaves_TheLeaverIsHurt_AndTheDragDropsToNone()
    {
        using var host = new HeadlessHost();
        var bed = new GameObject("Spikes");
        var box = bed.AddComponent<BoxCollider>();
        box.Size = new System.Numerics.Vector3(4, 1, 4);
        box.IsTrigger = true;
        var spikes = bed.AddComponent<Spikes>();
        var status = new GameObject("Character").AddComponent<CharacterStatus>();
        var parts = new List<(Rigidbody body, ConnectionToBodyPart part)>();
        foreach (var x in new[] { -0.5f, 0.5f })
        {
            var go = new GameObject("Part") { Layer = GameLayers.Ragdoll };
            go.Transform.Position = new System.Numerics.Vector3(x, 0, 0);
            var rb = go.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            go.AddComponent<SphereCollider>().Radius = 0.1f;
            var part = go.AddComponent<ConnectionToBodyPart>();
            part.hp = 3;
            part.parentCharStatus = status;
            parts.Add((rb, part));
        }
        spikes.bodyObject = parts[1].body;
        host.RunFrames(3);
        Assert.Equal(Spikes.dragSpeed, parts[1].body.Drag);
        // The part must rise 0.6 to clear the bed: half its height, 0.5, plus the part's radius,
        // 0.1. The other part has no gravity and no speed, so it stays inside and keeps its 3 hit
        // points, which ties the loss to leaving.
        parts[0].body.Velocity = new System.Numerics.Vector3(0, 10, 0);
        host.RunFrames(20);
        Assert.Equal((2f, 3f, 0f), (parts[0].part.hp, parts[1].part.hp, parts[1].body.Drag));
    }
}
