using System.Numerics;
using TrapDummy.Engine;

namespace TrapDummy.Engine.Tests.Physics;

/// <summary>
/// Pairs with a trigger get a quick overlap test instead of Jitter's exact-depth one. The two must give the same
/// play: the same trigger entries and exits on the same steps, and the same poses.
/// </summary>
public sealed class TriggerTestTests
{
    private sealed class StepLog : Component, ITriggerListener
    {
        public static readonly List<string> Lines = new();

        static StepLog() => StaticState.Register(Lines.Clear);

        private string At => $"{Runtime.Current.Time.FrameCount}: {GameObject.Name}";

        public void OnTriggerEnter(Collider other) => Lines.Add($"{At} enters {other.GameObject.Name}");

        public void OnTriggerExit(Collider other) => Lines.Add($"{At} leaves {other.GameObject.Name}");
    }

    /// <summary>
    /// A ragdoll dropped through a big trap volume (its limbs deep inside for many steps) onto a floor with a
    /// trigger pad, a fast continuous ball shot through a trigger sheet into the ragdoll (Jitter's swept tests
    /// run for it and for the parts it strikes), and a moving trigger ball that sweeps across the pile: the
    /// trigger log and every body's final pose.
    /// </summary>
    private static (List<string> log, string poses) Play(bool quick)
    {
        using var host = PhysicsScene.Host();
        PhysicsWorld.ForCurrent().QuickTriggerTests = quick;
        PhysicsScene.Wall("floor", new Vector3(0, -0.5f, 0), new Vector3(8, 1, 8));
        PhysicsScene.Wall("volume", new Vector3(0, 1.6f, 0), new Vector3(1.2f, 1.2f, 1.2f), trigger: true).GameObject.AddComponent<StepLog>();
        PhysicsScene.Wall("pad", new Vector3(0, 0.05f, 0), new Vector3(2, 0.1f, 2), trigger: true).GameObject.AddComponent<StepLog>();
        PhysicsScene.Wall("sheet", new Vector3(-2.5f, 1f, 0), new Vector3(0.3f, 2, 2), trigger: true).GameObject.AddComponent<StepLog>();
        var root = RagdollBuilder.Build(new Vector3(0, 1.2f, 0), EulerMath.FromEuler(0, 0, 20));
        foreach (var part in root.GetComponent<Ragdoll>()!.parts) part!.GameObject.AddComponent<StepLog>();
        var shot = PhysicsScene.Ball("shot", new Vector3(-4f, 0.3f, 0), radius: 0.08f, gravity: false);
        shot.CollisionDetection = CollisionDetectionMode.Continuous;
        shot.Velocity = new Vector3(40, 0, 0);
        shot.GameObject.AddComponent<StepLog>();
        var sweeper = PhysicsScene.Ball("sweeper", new Vector3(-1f, 0.3f, -3f), radius: 0.5f, gravity: false);
        sweeper.GetComponent<SphereCollider>()!.IsTrigger = true;
        sweeper.IsKinematic = true;
        sweeper.GameObject.AddComponent<StepLog>();
        for (int i = 0; i < 150; i++)
        {
            sweeper.MovePosition(new Vector3(-1f, 0.3f, -3f + i * 0.04f));
            host.RunFrame();
        }
        var poses = string.Join("\n", Component.FindObjectsOfType<Rigidbody>().OrderBy(b => b.GameObject.Path)
            .Select(b => $"{b.GameObject.Path} {b.Position.X:R} {b.Position.Y:R} {b.Position.Z:R} {b.Rotation.X:R} {b.Rotation.W:R}"));
        return (StepLog.Lines.ToList(), poses);
    }

    [Fact]
    public void TheQuickOverlapTest_GivesTheSameTriggerStepsAndPoses_AsJittersOwn()
    {
        var (jitterLog, jitterPoses) = Play(quick: false);
        var (quickLog, quickPoses) = Play(quick: true);
        // The play is worth comparing: limbs enter and leave the deep volume, the pad and the sweeper, the shot the sheet.
        foreach (var seen in new[] { "enters volume", "leaves volume", "enters pad", "enters sweeper", "leaves sweeper", "shot enters sheet" })
            Assert.True(jitterLog.Any(l => l.Contains(seen)), $"no \"{seen}\" in:\n{string.Join("\n", jitterLog)}");
        Assert.Equal(jitterLog, quickLog);
        Assert.Equal(jitterPoses, quickPoses);
    }
}
