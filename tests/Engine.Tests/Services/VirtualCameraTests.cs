/*
 * Checks how virtual cameras drive the main camera, and how shakes are added on top. Each test
 * builds a small scene inside a HeadlessHost, runs whole frames, and then reads the main camera's
 * transform, since the position is worked out during RunFrame and not when a property is set.
 * World supplies the main camera and a target at (4, 5, 6), and Virtual supplies cameras that
 * follow it or stand still. The expected positions are mostly that target plus an offset, so
 * changing World's numbers changes them too.
 */
using System.Numerics;
using TrapDummy.Engine.Services;

namespace TrapDummy.Engine.Tests.Services;

public sealed class VirtualCameraTests
{
    private sealed class LockXZ : VirtualCameraExtension
    {
        public readonly List<CameraStage> Stages = new();

        public override void PostPipelineStageCallback(VirtualCamera camera, CameraStage stage, CameraState state, float deltaTime)
        {
            Stages.Add(stage);
            // Only Body is overwritten, and Y keeps the followed value. The change reaches the
            // pipeline without a ref parameter or a return value, so the state has to be an object
            // shared with the caller.
            if (stage == CameraStage.Body) state.RawPosition = new Vector3(0f, state.RawPosition.Y, -30f);
        }
    }

    private static (Camera main, Transform target) World()
    {
        var main = new GameObject("Main Camera").AddComponent<Camera>();
        var target = new GameObject("target").Transform;
        target.Position = new Vector3(4, 5, 6);
        return (main, target);
    }

    /// <summary>
    /// A null follow leaves the camera without a target, so its own object's position counts.
    /// </summary>
    private static VirtualCamera Virtual(string name, int priority, Transform? follow, Vector3 offset)
    {
        var v = new GameObject(name).AddComponent<VirtualCamera>();
        v.priority = priority;
        v.Follow = follow;
        v.FollowOffset = offset;
        return v;
    }

    [Fact]
    public void LiveCamera_PutsTheMainCameraAtTheTargetPlusOffset_AndTheHighestPriorityWins()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var (main, target) = World();
        var low = Virtual("low", 5, target, new Vector3(0, 1, -10));
        var high = Virtual("high", 20, target, new Vector3(0, 2, -20));
        host.RunFrame();
        Assert.Same(high, VirtualCameras.Active);
        // The target (4, 5, 6) plus the offset (0, 2, -20) of the camera with priority 20. The
        // virtual camera's own transform has to move along with the main one.
        Assert.Equal(new Vector3(4, 7, -14), main.Transform.Position);
        Assert.Equal(new Vector3(4, 7, -14), high.Transform.Position);
        // Disabling the winner must hand over within one frame, with no blend: (1, 1, 1) plus (0,
        // 1, -10) gives (1, 2, -9).
        high.Enabled = false;
        target.Position = new Vector3(1, 1, 1);
        host.RunFrame();
        Assert.Same(low, VirtualCameras.Active);
        Assert.Equal(new Vector3(1, 2, -9), main.Transform.Position);
    }

    [Fact]
    public void WithoutAFollowTarget_TheCameraStaysWhereItsObjectIs()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var (main, _) = World();
        var v = Virtual("fixed", 10, null, Vector3.Zero);
        v.Transform.Position = new Vector3(3, 4, -50);
        host.RunFrames(2);
        Assert.Equal(new Vector3(3, 4, -50), main.Transform.Position);
    }

    [Fact]
    public void Extension_IsCalledAfterEachStageInOrder_AndMayOverwriteTheRawPosition()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var (main, target) = World();
        var v = Virtual("cam", 10, target, new Vector3(1, 2, 3));
        var ext = v.GameObject.AddComponent<LockXZ>();
        host.RunFrame();
        Assert.Equal(new[] { CameraStage.Body, CameraStage.Aim, CameraStage.Noise, CameraStage.Finalize }, ext.Stages);
        // Following alone would give (5, 7, 9); the extension replaces X and Z and leaves the 7.
        Assert.Equal(new Vector3(0, 7, -30), main.Transform.Position);
    }

    [Fact]
    public void Damping_ClosesThePartOfTheGapGivenByItsTime()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var (main, target) = World();
        target.Position = Vector3.Zero;
        var v = Virtual("cam", 10, target, Vector3.Zero);
        v.damping = new Vector3(1f, 0f, 0f);
        // This frame settles the camera on the target at the origin, so the next one starts with a
        // known gap of 10 on X and Y.
        host.RunFrame();
        target.Position = new Vector3(10, 10, 0);
        host.RunFrame();
        // With a damping of 1 and a step of 0.1 s the camera covers 1 - e^-0.1 of the gap, about
        // 0.95 of 10. Y has a damping of 0 and closes its whole gap in the same frame.
        Assert.Equal(10f * (1f - MathF.Exp(-0.1f)), main.Transform.Position.X, 4);
        Assert.Equal(10f, main.Transform.Position.Y, 4);
    }

    [Fact]
    public void Aim_TurnsTheCameraTowardsItsLookTarget()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var (main, target) = World();
        var v = Virtual("cam", 10, null, Vector3.Zero);
        v.Transform.Position = new Vector3(4, 5, -4);
        v.LookAt = target;
        host.RunFrame();
        // The camera stands at (4, 5, -4) and the target at (4, 5, 6), so the way to look is
        // straight along +Z; the tolerance allows for rounding in the rotation.
        Assert.True(Vector3.Distance(Vector3.UnitZ, main.Transform.Forward) < 1e-4f, $"forward {main.Transform.Forward}");
    }

    [Fact]
    public void ShakeWithoutAVirtualCamera_MovesTheMainCamera_AndLeavesItExactlyWhereItWas()
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        var (main, _) = World();
        main.Transform.Position = new Vector3(1, 2, -10);
        CameraShakes.Add(0.3f, 0.5f);
        var offsets = new List<float>();
        // Twelve frames of 0.05 s make 0.6 s, longer than the 0.5 passed to Add, so the shake is
        // over by the last frame.
        for (int i = 0; i < 12; i++)
        {
            host.RunFrame();
            offsets.Add(Vector3.Distance(new Vector3(1, 2, -10), main.Transform.Position));
        }
        Assert.Contains(offsets, d => d > 0.01f);
        Assert.All(offsets, d => Assert.True(d <= 0.3f * 1.5f));
        // Compared without tolerance: the shake's offset must not build up in the camera's stored
        // position, or the camera would drift a little with each shake.
        Assert.Equal(new Vector3(1, 2, -10), main.Transform.Position);
        Assert.Equal(0, CameraShakes.Running);
    }

    [Fact]
    public void ShakeOffsets_AreCappedInTotal()
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        World();
        CameraShakes.MaxOffset = 0.2f;
        for (int i = 0; i < 10; i++) CameraShakes.Add(5f, 1f);
        var max = 0f;
        for (int i = 0; i < 10; i++)
        {
            host.RunFrame();
            max = MathF.Max(max, CameraShakes.Offset.Length());
        }
        // Ten shakes of 5 run together, yet their sum has to stay within 0.2. The lower bound of
        // 0.1 makes sure that the cap shortens the offset instead of removing it.
        Assert.InRange(max, 0.1f, 0.2f + 1e-5f);
    }
}
