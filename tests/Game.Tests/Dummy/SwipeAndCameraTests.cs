using System.Numerics;
using TrapDummy.Engine;
using TrapDummy.Engine.Services;
using TrapDummy.Game.DummyControl;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Persistence;
using TrapDummy.Game.Tests.Hazards;
using TrapDummy.Game.Tests.Support;

namespace TrapDummy.Game.Tests.Dummies;

public sealed class SwipeAndCameraTests
{
    /// <summary>A scene with the swipe control and a one-body dummy; the level starts when the test says.</summary>
    private sealed class SwipeStage : GameStage
    {
        public InputManagerSwipe Swipe = null!;
        public Rigidbody Body = null!;
        public LevelManager Level = null!;

        public SwipeStage(bool withDummy = true, float scale = 1f)
        {
            Open("Swipe", () =>
            {
                Level = new GameObject("Level").AddComponent<LevelManager>();
                Swipe = new GameObject("Swipe").AddComponent<InputManagerSwipe>();
                Swipe.swipeScale = scale;
                if (!withDummy) return;
                var d = new GameObject("Dummy") { Layer = GameLayers.Ragdoll };
                Body = d.AddComponent<Rigidbody>();
                Body.UseGravity = false;
                d.AddComponent<SphereCollider>().Radius = 0.2f;
                d.AddComponent<Dummy>().mainBody = Body;
            });
        }
    }

    [Theory]
    [InlineData(false, true, 1f, 500f, 200f)]    // an ordinary level: 1000 × the vector
    [InlineData(false, true, 20f, 10000f, 4000f)] // the scene's scale makes a flick a throw
    [InlineData(false, false, 1f, 0f, 0f)]       // before the start: nothing
    [InlineData(true, true, 1f, 0f, 0f)]         // a bonus level: swipes do nothing
    public void ASwipe_ThrowsTheDummyOnlyInAStartedOrdinaryLevel(bool bonus, bool started, float scale, float fx, float fy)
    {
        using var s = new SwipeStage(scale: scale);
        SaveManager.SaveIsBonus(bonus);
        SaveManager.AddBonusLevelToList(0);
        if (started) s.Level.StartGame();
        s.Swipe.HandleSwipe(new Vector2(0.5f, 0.2f));
        Assert.Equal(new Vector3(fx, fy, 0), s.Swipe.LastForce);
        s.Host.RunFrames(3);
        Assert.Equal(fx > 0, s.Body.Velocity.X > 0.01f);
        Assert.Equal(0f, s.Body.Velocity.Z, 4);
    }

    [Fact]
    public void ASwipeWithoutADummy_OrAfterTheWin_DoesNothing()
    {
        using var s = new SwipeStage(withDummy: false);
        s.Level.StartGame();
        s.Swipe.HandleSwipe(new Vector2(0.5f, 0.2f));
        Assert.Equal(Vector3.Zero, s.Swipe.LastForce);
        GlobalEventManager.SendLevelCompleted(1);
        Assert.False(s.Swipe.LevelPlaying);
    }

    [Fact]
    public void TheSwipeGesture_ReachesTheControlThroughTheScenesWiring_AndTheSubscriptionLeavesWithIt()
    {
        using var s = new SwipeStage(scale: 2f);
        s.Level.StartGame();
        var input = new GameObject("Swipes").AddComponent<SwipeInput>();
        input.onSwipe.AddListener(s.Swipe.HandleSwipe);
        s.Host.Runtime.ScreenWidth = 1000;
        s.Host.Runtime.ScreenHeight = 500;
        s.Host.Pointer.Press(100, 100);
        s.Host.RunFrame();
        s.Host.Pointer.Move(600, 200);
        s.Host.RunFrames(3);
        s.Host.Pointer.Release();
        s.Host.RunFrame();
        Assert.Equal(new Vector3(1000f, 400f, 0f), s.Swipe.LastForce);   // (0.5, 0.2) of the screen × 2 × 1000
        int before = SwipeGestures.HandlerCount;
        Component.Destroy(s.Swipe.GameObject);
        s.Host.RunFrame();
        Assert.Equal(before - 1, SwipeGestures.HandlerCount);
    }

    /// <summary>A virtual camera steered by the bonus camera between a cursor body and the dummy.</summary>
    private sealed class CameraStage : GameStage
    {
        public VirtualCamera Camera = null!;
        public Rigidbody Cursor = null!;
        public Rigidbody Body = null!;
        public LookCameraConstrains Pin = null!;

        public CameraStage()
        {
            Open("Cameras", () =>
            {
                AddCamera(new Vector3(0, 0, -10));
                var vc = new GameObject("VirtualCamera");
                Camera = vc.AddComponent<VirtualCamera>();
                Pin = vc.AddComponent<LookCameraConstrains>();
                var cursor = new GameObject("Cursor");
                cursor.Transform.Position = new Vector3(3, 4, 0);
                Cursor = cursor.AddComponent<Rigidbody>();
                Cursor.IsKinematic = true;
                var follow = new GameObject("Follow").AddComponent<BonusLevelCamera>();
                follow.virtualCamera = Camera;
                follow.objToFollow = Cursor;
                var d = new GameObject("Dummy") { Layer = GameLayers.Ragdoll };
                d.Transform.Position = new Vector3(-2, 7, 0);
                Body = d.AddComponent<Rigidbody>();
                Body.IsKinematic = true;
                d.AddComponent<Dummy>().mainBody = Body;
            });
        }
    }

    [Fact]
    public void TheCamera_FollowsTheCursorWhileHeld_AndTheDummyOtherwise()
    {
        using var s = new CameraStage();
        Assert.Same(s.Body.Transform, s.Camera.Follow);          // from the dummy's announcement
        var seen = new List<Transform?>();
        foreach (var step in new Action[] { GlobalEventManager.SendDummyInputStarted, GlobalEventManager.SendDummyInputEnded,
                     GlobalEventManager.SendDummyInputEnded /* a release without a grab: time slowing */, GlobalEventManager.SendDummyInputStarted })
        {
            step();
            seen.Add(s.Camera.Follow);
        }
        Assert.Equal(new[] { s.Cursor.Transform, s.Body.Transform, s.Body.Transform, s.Cursor.Transform }, seen);
    }

    [Fact]
    public void TheCamera_TakesTheHeldDampingWithTheCursor_AndTheFlightDampingWithTheDummy()
    {
        using var s = new CameraStage();
        var follow = Component.FindObjectOfType<BonusLevelCamera>()!;
        var own = s.Camera.damping = new Vector3(0.5f, 0.5f, 0.5f);
        GlobalEventManager.SendDummyInputStarted();
        Assert.Equal(own, s.Camera.damping);   // not steering: the virtual camera keeps its own
        follow.steerDamping = true;
        follow.heldDamping = new Vector3(0.8f, 0.7f, 0.6f);
        follow.flightDamping = new Vector3(0.2f, 0.3f, 0.4f);
        var seen = new List<Vector3>();
        foreach (var step in new Action[] { GlobalEventManager.SendDummyInputStarted, GlobalEventManager.SendDummyInputEnded, GlobalEventManager.SendDummyInputStarted })
        {
            step();
            seen.Add(s.Camera.damping);
        }
        Assert.Equal(new[] { follow.heldDamping, follow.flightDamping, follow.heldDamping }, seen);
    }

    [Theory]
    [InlineData(true, false, true, 0f, 11f, -30f)]    // the defaults: (0, y, −30)
    [InlineData(false, true, false, 3f, 10f, 0f)]     // y pinned only
    [InlineData(false, false, false, 3f, 11f, 0f)]    // nothing pinned
    public void TheConstraint_PinsTheBodyStagesPosition(bool x, bool y, bool z, float ex, float ey, float ez)
    {
        using var s = new CameraStage();
        s.Pin.lockX = x;
        s.Pin.lockY = y;
        s.Pin.lockZ = z;
        GlobalEventManager.SendDummyInputStarted();   // the camera rides with the cursor at (3, 4, 0)
        s.Camera.FollowOffset = new Vector3(0, 7, 0);
        s.Host.RunFrame();
        Assert.Equal(new Vector3(ex, ey, ez), s.Camera.State.RawPosition);
        Assert.Equal(new Vector3(ex, ey, ez), TrapDummy.Engine.Camera.Main!.Transform.Position);
        // later stages see the pinned position, and the orientation is the camera's own
        var state = new CameraState { RawPosition = new Vector3(5, 5, 5), RawOrientation = Quaternion.CreateFromYawPitchRoll(0.3f, 0, 0) };
        s.Pin.PostPipelineStageCallback(s.Camera, TrapDummy.Engine.Services.CameraStage.Aim, state, 0.02f);
        Assert.Equal(new Vector3(5, 5, 5), state.RawPosition);
    }

    [Theory]
    [InlineData(false, true, -1.3f, 1.3f, false, 0f, 0f, 1.3f, 11f)]      // x held inside a course's width: stops at the edge
    [InlineData(false, false, 0f, 0f, true, 3.4f, 6.2f, 3f, 6.2f)]       // y held under a ceiling
    [InlineData(false, true, -5f, 5f, true, 12f, 20f, 3f, 12f)]          // inside the x range it follows; below the y range it stops
    [InlineData(true, true, -1.3f, 1.3f, false, 0f, 0f, 0f, 11f)]        // a pinned axis stays pinned whatever its range
    [InlineData(false, true, 6f, 2f, false, 0f, 0f, 4f, 11f)]            // a range the wrong way round holds its middle
    public void TheConstraint_HoldsAFreeAxisInsideItsRange(bool lockX, bool clampX, float xMin, float xMax, bool clampY, float yMin, float yMax, float ex, float ey)
    {
        using var s = new CameraStage();
        s.Pin.lockX = lockX;
        s.Pin.lockY = false;
        s.Pin.lockZ = true;
        s.Pin.m_ZPosition = -6f;
        (s.Pin.clampX, s.Pin.m_XMin, s.Pin.m_XMax) = (clampX, xMin, xMax);
        (s.Pin.clampY, s.Pin.m_YMin, s.Pin.m_YMax) = (clampY, yMin, yMax);
        GlobalEventManager.SendDummyInputStarted();   // the camera rides with the cursor at (3, 4, 0): unheld it would sit at (3, 11)
        s.Camera.FollowOffset = new Vector3(0, 7, 0);
        s.Host.RunFrame();
        Assert.Equal(new Vector3(ex, ey, -6f), s.Camera.State.RawPosition);
        Assert.Equal(new Vector3(ex, ey, -6f), TrapDummy.Engine.Camera.Main!.Transform.Position);
    }

    /// <summary>A prop near walls on the "Walls" layer; the prop carries a collider of its own on that layer too.</summary>
    private sealed class WallStage : GameStage
    {
        public AlignWithWall Prop = null!;

        public WallStage(Vector3 propAt, bool floor, bool sideWall, bool keep = false)
        {
            Open("Walls", () =>
            {
                if (sideWall) Box("SideWall", GameLayers.Walls, new Vector3(-0.25f, 5, 0), new Vector3(0.5f, 10, 4));   // its surface at x = 0 faces +x
                if (floor) Box("Floor", GameLayers.Walls, new Vector3(10, -0.25f, 0), new Vector3(40, 0.5f, 4));        // a long floor: its centre lies far away
                var p = Box("Prop", GameLayers.Walls, propAt, new Vector3(0.4f));
                p.Transform.EulerAngles = new Vector3(0, 30, 0);
                Prop = p.AddComponent<AlignWithWall>();
                Prop.wallLayer = GameLayers.WallsMask;
                Prop.shouldUseDefaultRotation = keep;
            });
        }
    }

    [Theory]
    [InlineData(2f, 3f, false, true, 1f, 0f, 0f)]     // 2 m in front of a wall facing +x: forward along +x
    [InlineData(2f, 0.3f, true, true, 0f, 1f, 0f)]    // on the floor, 2 m from the side wall: faces up, not sideways
    public void AProp_FacesAwayFromTheNearestWallSurface(float x, float y, bool floor, bool side, float fx, float fy, float fz)
    {
        using var s = new WallStage(new Vector3(x, y, 0), floor, side);
        var f = s.Prop.Transform.Forward;
        Assert.Equal(fx, f.X, 3);
        Assert.Equal(fy, f.Y, 3);
        Assert.Equal(fz, f.Z, 3);
        Assert.NotEqual("Prop", s.Prop.AlignedTo!.GameObject.Name);
    }

    [Theory]
    [InlineData(7f, 3f, false)]   // no wall within 5 m
    [InlineData(2f, 3f, true)]    // the default rotation is asked for
    public void AProp_KeepsItsRotation_WithoutAWallInReach_OrWhenToldTo(float x, float y, bool keep)
    {
        using var s = new WallStage(new Vector3(x, y, 0), floor: false, sideWall: true, keep);
        Assert.Equal(30f, s.Prop.Transform.EulerAngles.Y, 2);
        Assert.Null(s.Prop.AlignedTo);
    }
}
