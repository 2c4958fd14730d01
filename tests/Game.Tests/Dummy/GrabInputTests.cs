/*
 * Plays mouse and touch input against a physics scene and checks what InputManager holds, where
 * the cursor body goes, which events are sent and how hard a released dummy is thrown. A test that
 * needs a scene builds a Stage, whose constructor logs the input events, opens the scene and,
 * unless told otherwise, starts the level. The test then steers the pointer through the stage's
 * helpers or the host's Pointer and runs frames, because pointer state set on the host is acted on
 * when a frame runs. Results are read from Input, Cursor and Ragdoll, and from Events, where the
 * order counts as much as the content.
 */
using System.Numerics;
using TrapDummy.Engine;
using TrapDummy.Game.DummyControl;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Tests.Support;

namespace TrapDummy.Game.Tests.Dummies;

/// <summary>Grab-and-fling with real physics: a camera at −z, a drag surface at z = 0, a ragdoll dummy standing on a floor.</summary>
public sealed class GrabInputTests
{
    /// <summary>
    /// The fields marked null! are filled by the scene callback, so they can be used only once the
    /// constructor has run Open. Events exists from the beginning and keeps the signals in the
    /// order they were sent.
    /// </summary>
    private sealed class Stage : GameStage
    {
        public readonly List<string> Events = new();
        public InputManager Input = null!;
        public Rigidbody Cursor = null!;
        public Dummy Dummy = null!;
        public Ragdoll Ragdoll = null!;
        public Camera Camera = null!;

        /// <summary>
        /// The listeners go on before the scene opens, so a signal sent during its construction
        /// would be logged too. frameTime is the length of one frame in seconds; extra adds a
        /// test's own objects to the same scene.
        /// </summary>
        public Stage(bool start = true, Action? extra = null, float frameTime = 1f / 60f) : base(frameTime: frameTime)
        {
            GlobalEventManager.DummyInputStarted.AddListener(() => Events.Add("started"));
            GlobalEventManager.DummyInputEnded.AddListener(() => Events.Add("ended"));
            GlobalEventManager.TutorialInputOver.AddListener(() => Events.Add("tutorial"));
            Open("Stage", () =>
            {
                Camera = AddCamera(new Vector3(0, 2, -10));
                // Spans x from −20 to 20 and y from −8 to 12, which covers the MoveTo targets
                // below, the furthest at x = 4.
                Box("DragSurface", GameLayers.DragSurface, new Vector3(0, 2, 0), new Vector3(40, 20, 0.02f));
                // The top lies at −0.25 + 0.25 = 0, the height at which the ragdoll is built.
                Box("Floor", GameLayers.Walls, new Vector3(0, -0.25f, 0), new Vector3(40, 0.5f, 6));
                var cursor = new GameObject("Cursor") { Layer = LayerMask.NameToLayer("Cursor") };
                Cursor = cursor.AddComponent<Rigidbody>();
                // Kinematic, so neither gravity nor the weight of a held dummy moves it, and its
                // position reflects the input alone.
                Cursor.IsKinematic = true;
                cursor.AddComponent<ConfigurableJoint>();
                var body = RagdollBuilder.Build(new Vector3(0, 0, 0), name: "Dummy");
                Ragdoll = body.GetComponent<Ragdoll>()!;
                Dummy = body.AddComponent<Dummy>();
                Dummy.mainBody = Ragdoll.MainBody;
                Input = new GameObject("Input").AddComponent<InputManager>();
                Input.objectToAttach = Cursor;
                // Runs before the level starts, so a wall added here is in place for the first
                // press.
                extra?.Invoke();
            });
            // Sent after Open has returned, when the InputManager exists to hear it. With start
            // false the level stays unstarted and presses are refused.
            if (start) GlobalEventManager.SendLevelStarted(1);
        }

        /// <summary>
        /// The enum's numeric values must match the ragdoll's part numbering, since the cast is the
        /// only link between them.
        /// </summary>
        public Rigidbody Part(BodyParts p) => Ragdoll.Part((int)p)!;
    }

    [Fact]
    public void PressOnALimb_GrabsThatLimb()
    {
        using var s = new Stage();
        s.Press(s.Part(BodyParts.Head).Position);
        // Same compares references: the held body must be the head's own Rigidbody, not the main
        // body that a near miss yields.
        Assert.Same(s.Part(BodyParts.Head), s.Input.HeldBody);
        Assert.Equal(new[] { "started" }, s.Events);
    }

    [Fact]
    public void PressNearALimb_GrabsTheDummyByItsCentre_AndFarFromIt_GrabsNothing()
    {
        using var s = new Stage();
        var hand = s.Part(BodyParts.LeftHand).Position;
        s.Press(hand + new Vector3(0.2f, 0, 0));   // 0.12 m beyond the hand's tip
        Assert.Same(s.Dummy.mainBody, s.Input.HeldBody);
        s.Release();
        // Drops the events of the first grab, so the empty list below speaks for the second press
        // alone.
        s.Events.Clear();
        // With the hand's tip 0.08 m from its centre, this press lands 0.32 m beyond the tip. The
        // reach of a near miss therefore ends somewhere between 0.12 and 0.32 m.
        s.Press(hand + new Vector3(0.4f, 0, 0));
        Assert.Null(s.Input.HeldBody);
        Assert.Empty(s.Events);
    }

    [Fact]
    public void PressBeforeTheLevelStarts_DoesNothing()
    {
        using var s = new Stage(start: false);
        s.Press(s.Part(BodyParts.Chest).Position);
        Assert.Null(s.Input.HeldBody);
        Assert.Empty(s.Events);
    }

    [Fact]
    public void TimeSlowing_ReleasesTheHeldDummy_AndNewPressesAreIgnored()
    {
        using var s = new Stage();
        s.Press(s.Part(BodyParts.Chest).Position);
        GlobalEventManager.SendTimeSlowed();
        Assert.Null(s.Input.HeldBody);
        // The slowing has already let the dummy go, so this lift adds no second "ended". It also
        // makes the next press a fresh one, so that its refusal comes from the slowed time and not
        // from a pointer still held down.
        s.Release();
        s.Press(s.Part(BodyParts.Chest).Position);
        Assert.Null(s.Input.HeldBody);
        Assert.Equal(new[] { "started", "ended" }, s.Events);
    }

    [Fact]
    public void Dragging_MovesTheCursorAndPullsTheDummyAlong()
    {
        using var s = new Stage();
        var chest = s.Part(BodyParts.Chest).Position;
        s.Press(chest);
        // Thirty steps of (0.1, 0.02) end at (3, 0.6), the target below.
        for (int i = 1; i <= 30; i++) s.MoveTo(chest + new Vector3(0.1f * i, 0.02f * i, 0));
        // The chest is pulled by physics and lags behind, so it gets another half second to catch
        // up and a looser tolerance than the cursor, 0.3 m against 0.05 m.
        s.Host.RunFrames(30);
        var target = chest + new Vector3(3f, 0.6f, 0);
        Assert.True(Vector3.Distance(target, s.Cursor.Position) < 0.05f, $"cursor {s.Cursor.Position}");
        Assert.True(Vector3.Distance(target, s.Part(BodyParts.Chest).Position) < 0.3f, $"chest {s.Part(BodyParts.Chest).Position}");
    }

    [Fact]
    public void AWall_StopsTheCursor_BackOnTheSameSideItResumes_AndJumpingAcrossEndsTheGrab()
    {
        // The wall covers x from 1.8 to 2.2 and crosses z = 0, so a pointer at x = 2 is on it and
        // one at x = 4 is past it.
        using var s = new Stage(extra: () => Stage.Box("Wall", GameLayers.Walls, new Vector3(2, 2, 0), new Vector3(0.4f, 10, 4)));
        var chest = s.Part(BodyParts.Chest).Position;
        s.Press(chest);
        s.MoveTo(chest + new Vector3(1, 0, 0), 5);
        var before = s.Cursor.Position;
        s.MoveTo(new Vector3(2, chest.Y, 0), 5);
        Assert.True(Vector3.Distance(before, s.Cursor.Position) < 1e-3f, "the cursor stays while the pointer is on the wall");
        Assert.True(s.Input.inWall);
        s.MoveTo(chest + new Vector3(0.5f, 0, 0), 5);
        Assert.True(Vector3.Distance(chest + new Vector3(0.5f, 0, 0), s.Cursor.Position) < 0.02f, "back on the same side it follows again");
        Assert.NotNull(s.Input.HeldBody);
        // Enters the wall again but leaves it on the far side. Coming out on the side where the
        // cursor waits resumed the drag above; coming out opposite ends it, so the dummy is not
        // pulled through the wall.
        s.MoveTo(new Vector3(2, chest.Y, 0), 2);
        s.MoveTo(new Vector3(4, chest.Y, 0), 2);
        Assert.Null(s.Input.HeldBody);
        Assert.True(s.Input.inputAborted);
        // There is no "tutorial" here: that signal goes with a release by the pointer, not with a
        // grab that is broken off.
        Assert.Equal(new[] { "started", "ended" }, s.Events);
    }

    [Fact]
    public void AnAbortWall_EndsTheGrab_AndNoNewGrabUntilThePointerIsLifted()
    {
        using var s = new Stage(extra: () => Stage.Box("Abort", GameLayers.AbortWalls, new Vector3(2, 2, 0), new Vector3(0.4f, 10, 4)));
        var chest = s.Part(BodyParts.Chest).Position;
        s.Press(chest);
        s.MoveTo(new Vector3(2, chest.Y, 0), 3);
        Assert.Null(s.Input.HeldBody);
        Assert.True(s.Input.inputAborted);
        // Lifting the pointer clears the abort flag but sends nothing, as the final event list
        // shows, because the grab had already ended.
        s.Release();
        Assert.False(s.Input.inputAborted);
        // One second at 60 frames lets the dropped dummy settle; the chest position is then read
        // anew for the second press.
        s.Host.RunFrames(60);
        s.Press(s.Part(BodyParts.Chest).Position);
        Assert.NotNull(s.Input.HeldBody);
        Assert.Equal(new[] { "started", "ended", "started" }, s.Events);
    }

    /// <summary>
    /// Each axis is pixels / 10 × 5000, so 30 px gives 3 × 5000 = 15000. The limit applies to the
    /// length: 300 px gives 30, cut to 20 and thus 100000, while (−3, −4) has length 5 and passes
    /// whole.
    /// </summary>
    [Theory]
    [InlineData(30f, 0f, 15000f, 0f)]      // 30 px this frame: "Mouse X" 3
    [InlineData(0f, 40f, 0f, 20000f)]      // up the screen: into the level (+z)
    [InlineData(-30f, -40f, -15000f, -20000f)]
    [InlineData(300f, 0f, 100000f, 0f)]    // cut to the length limit 20
    [InlineData(0f, 0f, 0f, 0f)]
    public void Release_FlingsAlongThePointersLastMovement_XAcrossAndZIntoTheLevel(float dx, float dy, float fx, float fz)
    {
        using var s = new Stage();
        var start = s.Screen(s.Part(BodyParts.Chest).Position);
        s.Host.Pointer.Press(start.X, start.Y);
        // The press needs a frame of its own to become a grab. The release then brings its
        // displacement in the next frame, so that offset is the whole last movement.
        s.Host.RunFrame();
        s.Host.Pointer.Release(start.X + dx, start.Y + dy);
        s.Host.RunFrame();
        var f = s.Input.LastFlingForce;
        Assert.Equal((fx, 0f, fz), (MathF.Round(f.X), f.Y, MathF.Round(f.Z)));
        Assert.Equal(new[] { "started", "tutorial", "ended" }, s.Events);
    }

    // The same hand at any display rate: 600 px/s right and 300 px/s up for a quarter of a second is (10, 5) px
    // of a 60 Hz frame, so axes (1, 0.5) and a push of (5000, 0, 2500); a release on a still frame keeps it,
    // a hand that stopped for more than 50 ms throws nothing.
    [Theory]
    [InlineData(30, 0, true, true)]
    [InlineData(60, 0, true, true)]
    [InlineData(144, 0, true, true)]
    [InlineData(30, 0, false, true)]    // the release frame is still
    [InlineData(60, 0, false, true)]
    [InlineData(144, 0, false, true)]
    [InlineData(60, 2, false, true)]    // 33 ms still, then the release
    [InlineData(144, 5, false, true)]   // 35 ms still
    [InlineData(60, 4, false, false)]   // 67 ms still: the hand stopped
    [InlineData(144, 9, false, false)]  // 63 ms still
    public void TheSameFlick_ThrowsAsHard_AtAnyFrameRate_AndAfterAStillLastFrame(int hz, int stillFrames, bool releaseMoves, bool throws)
    {
        using var s = new Stage(frameTime: 1f / hz);
        var start = s.Screen(s.Part(BodyParts.Chest).Position);
        var p = s.Host.Pointer;
        p.Press(start.X, start.Y);
        s.Host.RunFrame();
        var velocity = new Vector2(600f, 300f);
        // MathF.Round takes halves to the even number: 7.5 frames at 30 Hz become 8, while 60 Hz
        // gives 15 and 144 Hz gives 36.
        int moving = (int)MathF.Round(0.25f * hz);
        for (int i = 1; i <= moving; i++)
        {
            // Worked out from the start instead of summed step by step, so float error does not
            // pile up over the frames.
            var at = start + velocity * (i / (float)hz);
            p.Move(at.X, at.Y);
            s.Host.RunFrame();
        }
        // The milliseconds noted on the rows count these frames alone. The release frame is still
        // as well, so 2 frames at 60 Hz mean 33 ms plus another 17 ms.
        s.Host.RunFrames(stillFrames);
        if (releaseMoves)
        {
            var at = start + velocity * ((moving + 1) / (float)hz);
            p.Release(at.X, at.Y);
        }
        else p.Release();
        s.Host.RunFrame();

        // Takes direction, limit and force from the manager itself, so a change of scale does not
        // break this test; it checks the measured speed.
        var expected = throws ? InputManager.FlingDirection(1f, 0.5f, s.Input.ForceLimit) * s.Input.HelperForce : Vector3.Zero;
        var f = s.Input.LastFlingForce;
        // The expected push is about 5590 long, which allows a drift of 559. When nothing should
        // be thrown the length is 0, and only 0.001 remains.
        Assert.True(Vector3.Distance(f, expected) <= 0.1f * expected.Length() + 1e-3f, $"{hz} Hz, {stillFrames} still: {f}, expected {expected}");
    }

    // A finger's flick counts in screens per second (pixels over frame time and screen size), not in the
    // mouse's tenth-pixels: the same 30 px at 60 frames a second on the 1280 × 720 test screen.
    [Theory]
    [InlineData(30f, 0f, 7031f, 0f)]          // 30 × 60 / 1280 = 1.406 screens a second
    [InlineData(0f, 24f, 0f, 10000f)]         // 24 × 60 / 720 = 2 up the screen: into the level
    [InlineData(-64f, -48f, -15000f, -20000f)]
    [InlineData(1280f, 0f, 100000f, 0f)]      // 60 screens a second, cut to the length limit 20
    [InlineData(0f, 0f, 0f, 0f)]
    public void TouchRelease_FlingsByTheFingersLastMovement_OverFrameTimeAndScreenSize(float dx, float dy, float fx, float fz)
    {
        using var s = new Stage();
        var start = s.Screen(s.Part(BodyParts.Chest).Position);
        var p = s.Host.Pointer;
        // The finger is fed both as a touch and as the pointer, and the test keeps the two in
        // step. Its id stays 4 through all phases so that they belong to one finger.
        p.Touches = [new TouchSample(4, start, TouchPhase.Began)];
        p.Press(start.X, start.Y);
        s.Host.RunFrame();
        var end = start + new Vector2(dx, dy);
        p.Touches = [new TouchSample(4, end, dx == 0 && dy == 0 ? TouchPhase.Stationary : TouchPhase.Moved)];
        p.Move(end.X, end.Y);
        s.Host.RunFrame();
        // The finger leaves where it was last seen; its last movement is what throws.
        p.Touches = [new TouchSample(4, end, TouchPhase.Ended)];
        p.Release();
        s.Host.RunFrame();

        var f = s.Input.LastFlingForce;
        // Screens per second × 5000 on each axis: (−64, −48) px is −64 × 60 / 1280 = −3 and −48 ×
        // 60 / 720 = −4, hence −15000 and −20000.
        Assert.Equal((fx, 0f, fz), (MathF.Round(f.X), f.Y, MathF.Round(f.Z)));
        Assert.Equal(new[] { "started", "tutorial", "ended" }, s.Events);
    }

    /// <summary>
    /// Each axis is divided by its own side of the screen: 50 × 60 / 1080 = 2.78 and −96 × 60 /
    /// 1920 = −3. The last row has no screen size to divide by and must give 0 as well.
    /// </summary>
    [Theory]
    [InlineData(50f, 0f, 1f / 60f, 1080, 1920, 2.78f, 0f)]   // 3000 px a second across a 1080 px wide screen
    [InlineData(0f, -96f, 1f / 60f, 1080, 1920, 0f, -3f)]
    [InlineData(50f, 50f, 0f, 1080, 1920, 0f, 0f)]          // a frozen frame throws nothing, rather than infinity
    [InlineData(50f, 50f, 1f / 60f, 0, 0, 0f, 0f)]
    public void TouchFling_IsScreensPerSecond(float mx, float my, float dt, int w, int h, float x, float z)
    {
        var (gx, gz) = InputManager.TouchFling(new Vector2(mx, my), dt, w, h);
        Assert.Equal(x, gx, 0.01f);
        Assert.Equal(z, gz, 0.01f);
    }

    [Fact]
    public void TheTutorialSignal_IsSentOnTheFirstReleaseOfTheSceneOnly()
    {
        using var s = new Stage();
        for (int i = 0; i < 2; i++)
        {
            // The chest is looked up on each pass because the first fling has set the dummy
            // moving.
            s.Press(s.Part(BodyParts.Chest).Position);
            s.Release();
        }
        Assert.Equal(new[] { "started", "tutorial", "ended", "started", "ended" }, s.Events);
    }

    [Fact]
    public void Destroyed_LeavesNoListener()
    {
        using var s = new Stage();
        EngineObject.Destroy(s.Input.GameObject);
        s.Host.RunFrame();
        Assert.Empty(BusInventory.ListenersOfDestroyed());
        // Looks for the target by type, so a listener is found whether or not its owner counts as
        // destroyed.
        Assert.DoesNotContain(BusInventory.Listeners(), l => l.Target is InputManager);
    }
}
