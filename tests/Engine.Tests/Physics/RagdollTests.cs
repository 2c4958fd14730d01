/*
 * Tests the ragdoll as a whole: its build, and how it holds together when dropped, flung or
 * dragged in a closed room. Room makes the walls, Watch runs the frames and condenses them into a
 * Run, and AssertSettledAndWhole applies the common limits to it. RagdollTemplateTests checks that
 * the ragdoll loaded from a template moves exactly like the one built in code. BadBodyDataTests
 * loads a body with zero mass from a file and checks the report and the replacement mass.
 */
using System.Numerics;
using TrapDummy.Engine;
using Xunit.Abstractions;

namespace TrapDummy.Engine.Tests.Physics;

public sealed class RagdollTests
{
    private readonly ITestOutputHelper output;

    public RagdollTests(ITestOutputHelper output) => this.output = output;

    /// <summary>A closed room: floor at y = 0, walls 0.2 m thick on layer "Walls" at x = ±4 and z = ±3, 8 m high.</summary>
    internal static void Room()
    {
        int walls = LayerMask.NameToLayer("Walls");
        PhysicsScene.Wall("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        PhysicsScene.Wall("east", new Vector3(4.1f, 4, 0), new Vector3(0.2f, 8, 8), layer: walls);
        PhysicsScene.Wall("west", new Vector3(-4.1f, 4, 0), new Vector3(0.2f, 8, 8), layer: walls);
        PhysicsScene.Wall("north", new Vector3(0, 4, 3.1f), new Vector3(8, 8, 0.2f), layer: walls);
        PhysicsScene.Wall("south", new Vector3(0, 4, -3.1f), new Vector3(8, 8, 0.2f), layer: walls);
        PhysicsScene.Wall("ceiling", new Vector3(0, 8.1f, 0), new Vector3(8, 0.2f, 8), layer: walls);
    }

    /// <summary>
    /// MaxSeparation is the worst joint gap in any step, while the Final values describe the state
    /// after the last step. SettledAt is in seconds, or -1 if the ragdoll was still moving at the
    /// end.
    /// </summary>
    private sealed record Run(float MaxSeparation, float FinalSeparation, float FinalMaxSpeed, bool AllAsleep, bool Finite, bool Inside, float SettledAt);

    /// <summary>
    /// Runs one frame per step and measures after it. The callback comes before the frame, so a
    /// cursor target set there is used in that same step.
    /// </summary>
    private static Run Watch(HeadlessHost host, Ragdoll ragdoll, int steps, Action<int>? perStep = null)
    {
        var joints = ragdoll.GetComponentsInChildren<RagdollJoint>();
        float maxSep = 0, settledAt = -1;
        bool finite = true, inside = true;
        for (int i = 0; i < steps; i++)
        {
            perStep?.Invoke(i);
            host.RunFrame();
            foreach (var j in joints) maxSep = MathF.Max(maxSep, j.Separation);
            if (Environment.GetEnvironmentVariable("RAGDOLL_TRACE") == "2" && i % 20 == 0) { var fast = ragdoll.parts.MaxBy(p => p!.Velocity.Length())!; Console.Error.WriteLine($"step {i}: {fast.GameObject.Name} v {fast.Velocity} w {fast.AngularVelocity} at {fast.Transform.Position} sleeping {fast.IsSleeping}"); }
            if (Environment.GetEnvironmentVariable("RAGDOLL_TRACE") == "1") Console.Error.WriteLine($"step {i}: sep {joints.Max(j => j.Separation):F3} ({joints.MaxBy(j => j.Separation)!.GameObject.Name}) v {ragdoll.parts.Max(p => p!.Velocity.Length()):F1} x {ragdoll.parts[1]!.Transform.Position.X:F2}");
            float maxSpeed = 0;
            foreach (var p in ragdoll.parts)
            {
                var pos = p!.Transform.Position;
                // One test covers three numbers: a NaN or infinity in any coordinate makes the sum
                // non-finite as well.
                finite &= float.IsFinite(pos.X + pos.Y + pos.Z);
                bool ok = MathF.Abs(pos.X) < 4.1f && MathF.Abs(pos.Z) < 3.1f && pos.Y > -0.05f && pos.Y < 8.1f; // not past a wall's middle
                // Traced only while inside is still true, so just the first step that finds a part
                // outside is printed, not all that follow.
                if (!ok && inside && Environment.GetEnvironmentVariable("RAGDOLL_TRACE") == "1") Console.Error.WriteLine($"step {i}: {p.GameObject.Name} outside at {pos}");
                inside &= ok;
                maxSpeed = MathF.Max(maxSpeed, p.Velocity.Length());
            }
            // Holds the start of the latest calm stretch. Calm from step 100 gives 2.0 s; a part
            // that reaches 0.1 m/s again at step 120 resets it to -1, and the next calm step sets
            // a new time.
            if (maxSpeed < 0.1f) { if (settledAt < 0) settledAt = i * 0.02f; }
            else settledAt = -1;
        }
        float finalSep = joints.Max(j => j.Separation);
        float finalSpeed = ragdoll.parts.Max(p => p!.Velocity.Length());
        return new Run(maxSep, finalSep, finalSpeed, ragdoll.parts.All(p => p!.IsSleeping), finite, inside, settledAt);
    }

    [Fact]
    public void Ragdoll_IsBuiltAsThe13PartsOfTheDummy()
    {
        using var host = PhysicsScene.Host();
        var root = RagdollBuilder.Build(new Vector3(1, 0, 0));
        var ragdoll = root.GetComponent<Ragdoll>()!;
        Assert.Equal(RagdollBuilder.PartNames, ragdoll.parts.Select(p => p!.GameObject.Name));
        // Layer 9 is the ragdoll layer on which queries and contact rules rely.
        Assert.All(ragdoll.parts, p => Assert.All(p!.AttachedColliders, c => Assert.Equal(9, c.GameObject.Layer)));
        Assert.InRange(ragdoll.TotalMass, 65f, 80f);
        Assert.Same(ragdoll.parts[0], ragdoll.MainBody);
        // Thirteen parts joined as a tree need twelve joints, one for each part but the root.
        Assert.Equal(12, root.GetComponentsInChildren<RagdollJoint>().Count(j => j.IsCreated));
        // The height is taken from the shapes: a sphere adds its radius above its centre, and a
        // capsule reaches half its height below.
        float top = ragdoll.parts.Max(p => p!.AttachedColliders[0] is SphereCollider s ? p.Transform.Position.Y + s.Radius : p.Transform.Position.Y);
        float bottom = ragdoll.parts.Min(p => p!.Transform.Position.Y - (p.AttachedColliders[0] is CapsuleCollider c ? c.Height / 2 : 0));
        Assert.InRange(top - bottom, 1.75f, 1.85f);
        Assert.NotNull(root.Transform.Find("Pelvis/Chest/LeftArm/LeftForearm/LeftHand"));
    }

    [Fact]
    public void Ragdoll_DroppedFrom2m_SettlesWithin5s_Whole()
    {
        using var host = PhysicsScene.Host();
        Room();
        var ragdoll = RagdollBuilder.Build(new Vector3(0, 2, 0)).GetComponent<Ragdoll>()!;
        // 250 steps of 0.02 s are the 5 s in the test's name.
        var run = Watch(host, ragdoll, 250);
        output.WriteLine(run.ToString());
        AssertSettledAndWhole(run);
    }

    [Theory]
    [InlineData(100000f, 0f, 0f)]        // the largest fling: a 20-long drag vector times 5000, for one step
    [InlineData(98000f, 20000f, 0f)]
    [InlineData(-70000f, 70000f, 10000f)]
    [InlineData(0f, 0f, 100000f)]
    [InlineData(60000f, -80000f, 0f)]
    public void Ragdoll_FlungWithTheLargestFling_IntoAWall_StaysInside_AndSettles(float fx, float fy, float fz)
    {
        using var host = PhysicsScene.Host();
        Room();
        var ragdoll = RagdollBuilder.Build(new Vector3(0, 0.05f, 0)).GetComponent<Ragdoll>()!;
        host.RunFrames(5);
        // The force acts for one step: 100000 * 0.02 s is an impulse of 2000, which gives a body
        // of 65 to 80 kg about 25 to 31 m/s once all the parts share it.
        ragdoll.MainBody!.AddForce(new Vector3(fx, fy, fz), ForceMode.Force);
        var run = Watch(host, ragdoll, 250);
        output.WriteLine(run.ToString());
        AssertSettledAndWhole(run);
    }

    [Fact]
    public void Ragdoll_DraggedAt20mps_IntoAWall_StopsAtTheWall_AndSettlesAfterRelease()
    {
        using var host = PhysicsScene.Host();
        Room();
        var ragdoll = RagdollBuilder.Build(new Vector3(-2, 0.05f, 0)).GetComponent<Ragdoll>()!;
        var cursor = new GameObject("cursor") { Layer = LayerMask.NameToLayer("Cursor") };
        // Placed on the part before the grab connects, so that the joint starts without a gap to
        // close.
        cursor.Transform.Position = ragdoll.parts[1]!.Transform.Position;
        var cursorBody = cursor.AddComponent<Rigidbody>();
        cursorBody.IsKinematic = true;
        var grab = cursor.AddComponent<ConfigurableJoint>();
        grab.ConnectedBody = ragdoll.parts[1];
        // Targets are computed from this fixed point, 0.4 m further east and 0.02 m higher with
        // each step, so they pass beyond the wall whether or not the dummy follows.
        var start = cursor.Transform.Position;
        // 20 m/s towards the east wall for 0.5 s (the cursor goes through it; the dummy must not), then hold 0.5 s and let go.
        var held = Watch(host, ragdoll, 50, i => cursorBody.MovePosition(start + new Vector3(20f * 0.02f * (i + 1), 1f * 0.02f * (i + 1), 0)));
        Assert.True(held.Inside, "a part went through the wall while dragged");
        Assert.True(grab.CurrentForce > 0);
        grab.ConnectedBody = null;
        Assert.False(grab.IsCreated);
        var run = Watch(host, ragdoll, 250);
        output.WriteLine(held.ToString());
        output.WriteLine(run.ToString());
        AssertSettledAndWhole(run);
        // The check above sees only the run after the release, so the joint gap during the drag
        // needs its own.
        Assert.True(held.MaxSeparation < RagdollBuilder.JointTolerance, $"joint opened {held.MaxSeparation} m while dragged");
    }

    private static void AssertSettledAndWhole(Run run)
    {
        // Finite comes first because a NaN position would also fail the later comparisons, with
        // messages that hide the cause.
        Assert.True(run.Finite, "a part reported a non-finite position");
        Assert.True(run.Inside, "a part left the room");
        Assert.True(run.MaxSeparation < RagdollBuilder.JointTolerance, $"a joint opened {run.MaxSeparation} m");
        // Stricter than the limit during the run: joints may give a little under load but must
        // close again at rest.
        Assert.True(run.FinalSeparation < 0.01f, $"a joint stayed open by {run.FinalSeparation} m");
        Assert.True(run.FinalMaxSpeed < 0.1f, $"still moving at {run.FinalMaxSpeed} m/s after 5 s");
        Assert.DoesNotContain(Log.Lines, l => l.Contains("non-finite"));
    }
}

public sealed class RagdollTemplateTests
{
    /// <summary>
    /// Plays the same short fling on whatever make returns and describes the end state as text, one
    /// line per part. Each call has its own host, disposed on return, so the two ragdolls never
    /// share a world. The factory must run after the host exists, which is why it is passed as a
    /// function.
    /// </summary>
    private static string Drop(Func<GameObject> make)
    {
        using var host = PhysicsScene.Host();
        RagdollTests.Room();
        var root = make();
        var ragdoll = root.GetComponent<Ragdoll>()!;
        host.RunFrames(5);
        ragdoll.MainBody!.AddForce(new Vector3(20000, 5000, 3000));
        host.RunFrames(100);
        // Floats are written as the hex of their bits, so equal text means bit-equal values, with
        // no rounding to hide a small drift.
        return string.Join("\n", ragdoll.parts.Select(p => $"{p!.GameObject.Name} {p.Mass} {p.AttachedColliders[0].GetType().Name} {BitConverter.SingleToInt32Bits(p.Transform.Position.X):x8} {BitConverter.SingleToInt32Bits(p.Transform.Position.Y):x8} {BitConverter.SingleToInt32Bits(p.Transform.Rotation.W):x8}"));
    }

    [Fact]
    public void RagdollTemplate_LoadsAndBehavesExactlyLikeTheBuiltRagdoll()
    {
        string built = Drop(() => RagdollBuilder.Build(new Vector3(0, 0.05f, 0)));
        string loaded = Drop(() =>
        {
            var library = new TrapDummy.Engine.Data.ContentLibrary(ContentPaths.Locate()!);
            var template = library.LoadTemplate("templates/ragdoll.template.yml");
            return Component.Instantiate(template, new Vector3(0, 0.05f, 0), Quaternion.Identity);
        });
        // Ensures that there are thirteen parts to compare before the two texts are matched.
        Assert.Equal(13, built.Split('\n').Length);
        Assert.Equal(built, loaded);
    }
}

public sealed class BadBodyDataTests
{
    [Fact]
    public void BodyWithZeroMass_FromAFile_IsReportedWithItsPath_AndSimulatesWithOneKilogram()
    {
        using var host = PhysicsScene.Host();
        // The content folder is made in the host's data directory, so the test does not touch the
        // real content.
        var root = Path.Combine(host.DataDir, "content");
        Directory.CreateDirectory(Path.Combine(root, "templates"));
        File.WriteAllText(Path.Combine(root, "templates", "crate.template.yml"),
            "format: 1\nobjects:\n  - path: Crate\n    components:\n      - type: Rigidbody\n        mass: 0\n      - type: BoxCollider\n        size: [1, 1, 1]\n");
        var template = new TrapDummy.Engine.Data.ContentLibrary(root).LoadTemplate("templates/crate.template.yml");
        var crate = Component.Instantiate(template, new Vector3(0, 5, 0), Quaternion.Identity).GetComponent<Rigidbody>()!;
        // The log line must carry both the object path with the component and the bad value, so
        // that the author of a file can find it.
        Assert.Contains(Log.Lines, l => l.Contains("Crate#Rigidbody") && l.Contains("mass 0"));
        Assert.Equal(1f, crate.Mass);
        crate.AddForce(new Vector3(10, 0, 0), ForceMode.Impulse);
        // An impulse of 10 on 1 kg gives 10 m/s, visible before any frame runs. This shows that
        // the replacement mass is used in the calculation and not only reported by the property.
        Assert.Equal(10f, crate.Velocity.X, 3);
        host.RunFrames(10);
        // Gravity must have pulled the crate below its start at y = 5, with a finite position.
        Assert.True(float.IsFinite(crate.Transform.Position.Y) && crate.Transform.Position.Y < 5f);
    }
}
