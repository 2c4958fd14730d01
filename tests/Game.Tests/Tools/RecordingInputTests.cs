/*
 * Exercises the recording input manager on a small physics stage: a test moves the pointer, runs
 * frames and looks at the held body, the fling force and the record. Recording adds an entry per
 * frame; replaying reads the entries back in a loop, with currentStep as the index of the next
 * one. The fling tests record on one stage and replay on a second, so only the record passes
 * between them. Others cover the record's length limit, near misses, walls, the saved file format
 * and a clickable prop.
 */
using System.Numerics;
using TrapDummy.Engine;
using TrapDummy.Game.DummyControl;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Tests.Support;
using TrapDummy.Game.Tools;

namespace TrapDummy.Game.Tests.Tools;

/// <summary>Recording and replaying the pointer with real physics: a camera at −z, a drag surface at z = 0, a ragdoll dummy.</summary>
public sealed class RecordingInputTests
{
    /// <summary>
    /// A fresh scene per instance, disposed with it. Whatever a test wants in the scene besides the
    /// standard objects goes in through extra, which runs while the scene is being built.
    /// </summary>
    private sealed class Stage : GameStage
    {
        public RecordingInputManager Input = null!;
        public Rigidbody Anchor = null!;
        public Dummy Dummy = null!;
        public Ragdoll Ragdoll = null!;

        public Stage(bool recording, PositionInTime? record = null, Action? extra = null, (int w, int h)? screen = null, float recordTime = 5000f)
        {
            // The window size is set before the scene opens, so the camera and the input never see
            // the default size.
            if (screen is { } s)
            {
                Host.Runtime.ScreenWidth = s.w;
                Host.Runtime.ScreenHeight = s.h;
            }
            Open("Stage", () =>
            {
                AddCamera(new Vector3(0, 2, -10));
                Box("DragSurface", GameLayers.DragSurface, new Vector3(0, 2, 0), new Vector3(40, 20, 0.02f));
                // The floor is half a unit thick and centred at -0.25, which puts its top at 0,
                // where the ragdoll is built.
                Box("Floor", GameLayers.Walls, new Vector3(0, -0.25f, 0), new Vector3(40, 0.5f, 6));
                var anchor = new GameObject("Anchor");
                Anchor = anchor.AddComponent<Rigidbody>();
                Anchor.IsKinematic = true;
                anchor.AddComponent<ConfigurableJoint>();
                var body = RagdollBuilder.Build(new Vector3(0, 0, 0), name: "Dummy");
                Ragdoll = body.GetComponent<Ragdoll>()!;
                Dummy = body.AddComponent<Dummy>();
                Dummy.mainBody = Ragdoll.MainBody;
                var go = new GameObject("Recorder");
                // The object stays inactive until the fields below are filled in, so the manager
                // starts up with its anchor, mode and record in place.
                go.SetActive(false);
                Input = go.AddComponent<RecordingInputManager>();
                Input.objectToAttach = Anchor;
                Input.isRecording = recording;
                Input.positionInTime = record;
                Input.recordTime = recordTime;
                go.SetActive(true);
                extra?.Invoke();
            });
            // Sent after the scene is open, so that what listens for the level's start is already
            // there.
            GlobalEventManager.SendLevelStarted(1);
        }

        public Rigidbody Part(BodyParts p) => Ragdoll.Part((int)p)!;
    }

    /// <summary>
    /// Builds a record by hand, without a screen size; a test that saves one has to set both
    /// dimensions itself.
    /// </summary>
    private static PositionInTime Record(params (float x, float y, bool down, bool held, bool up)[] entries)
    {
        var r = new PositionInTime();
        foreach (var e in entries) r.Append(new Vector2(e.x, e.y), e.down, e.held, e.up);
        return r;
    }

    /// <summary>Records a grab of the chest, five moves, <paramref name="stillFrames"/> still frames and the release <paramref name="letGo"/> makes.</summary>
    private static (PositionInTime record, Vector3 force) RecordAFling(int stillFrames, Action<Stage, Vector2> letGo)
    {
        using var s = new Stage(recording: true);
        // The pointer works in pixels, so the chest's world position is projected to the screen
        // first.
        var chest = s.Screen(s.Part(BodyParts.Chest).Position);
        s.Host.Pointer.Press(chest.X, chest.Y);
        s.Host.RunFrame();
        Assert.Same(s.Part(BodyParts.Chest), s.Input.HeldBody);
        // The moves end 100 pixels right of and 40 above the grab point, a steady drag of 20 and 8
        // a frame.
        for (int i = 1; i <= 5; i++)
        {
            s.Host.Pointer.Move(chest.X + 20 * i, chest.Y + 8 * i);
            s.Host.RunFrame();
        }
        s.Host.RunFrames(stillFrames);
        // The release is only seen by the manager in the frame after this call, which is also the
        // frame that records it.
        letGo(s, chest);
        s.Host.RunFrame();
        Assert.Null(s.Input.HeldBody);
        // The record outlives the stage, which is disposed on return.
        return (s.Input.positionInTime!, s.Input.LastFlingForce);
    }

    [Fact]
    public void ARecordedFling_ReplaysAsTheSameGrabAndThrow_EvenInAWindowOfAnotherSize()
    {
        var (record, recordedForce) = RecordAFling(0, (s, chest) => s.Host.Pointer.Release(chest.X + 140, chest.Y + 60));
        // One entry for the press, five for the moves and one for the release; there are no still
        // frames here.
        Assert.Equal(7, record.Count);
        Assert.Equal((true, false), (record.mouseDown[0], record.mouseUp[0]));
        Assert.Equal((false, true), (record.mouseDown[6], record.mouseUp[6]));
        Assert.NotEqual(Vector3.Zero, recordedForce);

        // replayed at twice the size: the pointer never moves, yet the same chest is grabbed and thrown the same way
        using var r = new Stage(recording: false, record, screen: (record.screenWidth * 2, record.screenHeight * 2));
        r.Host.RunFrame();
        Assert.Same(r.Part(BodyParts.Chest), r.Input.HeldBody);
        // The first frame replayed the press, so six more play the rest of the seven entries.
        r.Host.RunFrames(6);
        Assert.Null(r.Input.HeldBody);
        // the push is in the record's own pixels, scaled: twice the pixels, so twice the pointer axis
        Assert.Equal(recordedForce.X * 2, r.Input.LastFlingForce.X, 1f);
        Assert.Equal(recordedForce.Z * 2, r.Input.LastFlingForce.Z, 1f);
        // After the seventh entry the index has wrapped to the start.
        Assert.Equal(0, r.Input.currentStep);
    }

    [Theory]
    [InlineData(1, true)]    // a still frame before letting go keeps the flick
    [InlineData(2, true)]
    [InlineData(5, false)]   // a hand still for 5/60 s has stopped: no flick
    public void AReleaseAfterStillFrames_IsReplayedWithThePushTheLivePointerGave(int stillFrames, bool flicks)
    {
        // Release without a position lets go where the pointer already is, so the flick can only
        // come from movement before the still frames.
        var (record, recordedForce) = RecordAFling(stillFrames, (s, _) => s.Host.Pointer.Release());
        Assert.Equal(flicks, recordedForce != Vector3.Zero);
        using var r = new Stage(recording: false, record);
        // The length varies with the case: five still frames make 1 + 5 + 5 + 1 = 12 entries.
        r.Host.RunFrames(record.Count);
        Assert.Null(r.Input.HeldBody);
        // Both stages have the same window size, so the force must match without the scaling of
        // the test above.
        Assert.Equal(recordedForce.X, r.Input.LastFlingForce.X, 1f);
        Assert.Equal(recordedForce.Z, r.Input.LastFlingForce.Z, 1f);
    }

    [Fact]
    public void AThreeEntryRecord_Loops_AndUnevenListsReplayTheShortest_SayingSoOnce()
    {
        var three = Record((10, 10, false, false, false), (20, 20, false, false, false), (30, 30, false, false, false));
        using (var s = new Stage(recording: false, three))
        {
            var steps = new List<int>();
            for (int i = 0; i < 7; i++)
            {
                s.Host.RunFrame();
                steps.Add(s.Input.currentStep);
            }
            // The index is read after the frame has used an entry, so it shows 1 first and returns
            // to 0 after the third.
            Assert.Equal(new[] { 1, 2, 0, 1, 2, 0, 1 }, steps);
        }
        var uneven = Record((10, 10, false, false, false), (20, 20, false, false, false), (30, 30, false, false, false));
        // The hold list now has two entries and the others three, so the replay may use only the
        // first two.
        uneven.mouseHold.RemoveAt(2);
        using (var s = new Stage(recording: false, uneven))
        {
            var steps = new List<int>();
            for (int i = 0; i < 4; i++)
            {
                s.Host.RunFrame();
                steps.Add(s.Input.currentStep);
            }
            Assert.Equal(new[] { 1, 0, 1, 0 }, steps);
            // Four frames go through the short record twice, yet the warning is logged once.
            Assert.Single(Log.Lines, l => l.Contains("differ in length") && l.Contains("replaying the first 2 entries"));
        }

        using var empty = new Stage(recording: false, new PositionInTime());
        empty.Host.RunFrames(3);
        // An empty record has no entry to read, so the index must stay at 0 and not run past the
        // end.
        Assert.Equal(0, empty.Input.currentStep);
    }

    [Theory]
    [InlineData(0.1f, 6)]   // 0.1 s at 0.02 s steps: 5, plus the newest
    [InlineData(0.05f, 3)]  // 2.5 rounds to even: 2, plus the newest
    public void ARecord_KeepsOnlyTheNewestEntries_OfItsTime(float recordTime, int most)
    {
        using var s = new Stage(recording: true, recordTime: recordTime);
        for (int i = 0; i < 20; i++)
        {
            s.Host.Pointer.Move(100 + i, 100);
            s.Host.RunFrame();
            // Checked in each frame, because a record that grew too long and was trimmed only at
            // the end would pass the last count.
            Assert.True(s.Input.positionInTime!.Count <= most, $"{s.Input.positionInTime.Count} entries");
        }
        Assert.Equal(most, s.Input.positionInTime!.Count);
        // The last pointer position is 100 + 19 = 119, which shows that trimming drops entries
        // from the old end.
        Assert.Equal(119f, s.Input.positionInTime.positionInTime[^1].X);
    }

    [Fact]
    public void ANearMiss_GrabsTheDummyByItsMainBody_AndALooseRagdollColliderGrabsNothing()
    {
        // Filled in by the callback while the stage is built, before the first use below.
        GameObject loose = null!;
        using var s = new Stage(recording: true, extra: () => loose = Stage.Box("LooseProp", GameLayers.Ragdoll, new Vector3(6, 1, 0), new Vector3(0.3f, 0.3f, 0.3f)));
        var hand = s.Part(BodyParts.LeftHand).Position;
        s.Press(hand + new Vector3(0.2f, 0, 0));
        // The press lands 0.2 beside the hand, and a near miss holds the main body, whereas a
        // direct hit on the chest holds the chest itself.
        Assert.Same(s.Dummy.mainBody, s.Input.HeldBody);
        s.Release();
        // beside a ragdoll-layer box that is no dummy's: nothing grabbed, nothing thrown
        s.Press(loose.Transform.Position + new Vector3(0.25f, 0, -0.2f));
        // The box reaches 0.15 from its centre and the press is 0.25 away, so this is a near miss
        // too, but with no dummy to hold.
        Assert.Null(s.Input.HeldBody);
        Assert.True(s.Input.alreadyDetached);
    }

    [Fact]
    public void AHoldOnAWall_ThenAJumpAcrossIt_LetsGo_UntilTheNextPressAfterARelease()
    {
        // The wall covers x from 1.8 to 2.2 and is ten units high, so a drag to the right at chest
        // height has to cross it.
        using var s = new Stage(recording: true, extra: () => Stage.Box("Wall", GameLayers.Walls, new Vector3(2, 2, 0), new Vector3(0.4f, 10, 4)));
        var chest = s.Part(BodyParts.Chest).Position;
        s.Press(chest);
        s.MoveTo(new Vector3(2, chest.Y, 0), 2);
        Assert.True(s.Input.inWall);
        // Touching the wall alone does not end the hold; coming out on the far side does.
        Assert.NotNull(s.Input.HeldBody);
        s.MoveTo(new Vector3(4, chest.Y, 0), 2);
        Assert.Null(s.Input.HeldBody);
        Assert.True(s.Input.inputAborted);
        // The button is still down, so returning to the chest must not grab it again; the abort
        // lasts until the release.
        s.MoveTo(chest, 2);
        Assert.Null(s.Input.HeldBody);
        s.Release();
        Assert.False(s.Input.inputAborted);
        s.Host.RunFrames(30);
        // The position is read afresh, since the dropped ragdoll may have moved during the thirty
        // frames.
        s.Press(s.Part(BodyParts.Chest).Position);
        Assert.NotNull(s.Input.HeldBody);
    }

    [Fact]
    public void ASavedRecord_IsAContentFileAReplayReads_AndABrokenOneIsRefusedWithItsLine()
    {
        var dir = Path.Combine(Path.GetTempPath(), "trapdummy-record-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "records"));
        try
        {
            // The 10.5 shows that fractions of a pixel survive the trip through the file.
            var record = Record((10.5f, 20, true, true, false), (30, 40, false, true, false), (50, 60, false, false, true));
            record.screenWidth = 1280;
            record.screenHeight = 720;
            File.WriteAllText(Path.Combine(dir, "records", "a.asset.yml"), record.ToAssetText("test record"));
            var back = new Engine.Data.ContentLibrary(dir).LoadAsset<InputRecord>("records/a.asset.yml").record;
            Assert.Equal(record.positionInTime, back.positionInTime);
            Assert.Equal(record.mouseDown, back.mouseDown);
            Assert.Equal(record.mouseHold, back.mouseHold);
            Assert.Equal(record.mouseUp, back.mouseUp);
            Assert.Equal((1280, 720), (back.screenWidth, back.screenHeight));

            var bad = new[]
            {
                ("screenWidth: 1280\n  positionInTime: [[1, 2, 0]]\n  mouseUp: [false, maybe]", "b.asset.yml(6,20): error: expected true or false"),
                ("screenWidth: 1280\n  screenHeight: 0", "give both screenWidth and screenHeight"),
                ("positionInTime: [[1, 2, 0], [-5, 2, 0]]", "positionInTime entry 1 (-5, 2) is not a point on the screen"),
            };
            foreach (var (line, message) in bad)
            {
                File.WriteAllText(Path.Combine(dir, "records", "b.asset.yml"),
                    "format: 1\ntype: InputRecord\nrecord:\n  " + line + "\n");
                // Any exception type will do; only the message is compared.
                var e = Assert.ThrowsAny<Exception>(() => new Engine.Data.ContentLibrary(dir).LoadAsset<InputRecord>("records/b.asset.yml"));
                Assert.Contains(message, e.Message);
            }
        }
        finally
        {
            // Runs after a failed check as well, so no folder is left behind.
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void CreativesMouseUp_RaisesItsEvents_ForPressesOnItsCollider_Only()
    {
        CreativesMouseUp prop = null!;
        GameObject box = null!;
        using var s = new Stage(recording: true, extra: () =>
        {
            // The box is centred at z = -1, between the camera and the drag surface, so a pointer
            // ray aimed at it meets it first.
            box = Stage.Box("Prop", 0, new Vector3(-4, 2, -1), new Vector3(1, 1, 1));
            prop = box.AddComponent<CreativesMouseUp>();
        });
        var events = new List<string>();
        prop.afterMouseDown.AddListener(() => events.Add("down"));
        prop.afterMouseUp.AddListener(() => events.Add("up"));
        s.Press(box.Transform.Position);
        s.Release();
        // The box covers x from -4.5 to -3.5 and this press is aimed at -8, so neither it nor its
        // release may add an event.
        s.Press(new Vector3(-8, 2, 0));
        s.Release();
        Assert.Equal(new[] { "down", "up" }, events);
    }
}
