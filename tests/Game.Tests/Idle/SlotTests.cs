/*
 * Checks how traps are dragged between the bar, the slots and the trash, and how the slot records
 * follow. Most tests load the workshop room, act with the pointer and compare the item standing in
 * a slot with its record in memory and the text of the save file. Raising DeactivateTraps makes
 * the slots rebuild from their records, which several tests use to show what was really recorded.
 * The last two tests need no content room and work on bare slots in a plain host.
 */
using TrapDummy.Engine;
using TrapDummy.Engine.Data;
using TrapDummy.Engine.Stores;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Idle;
using TrapDummy.Game.Persistence;
using TrapDummy.Game.Tests.Support;
using static TrapDummy.Game.Idle.BaseIdleTrap;

namespace TrapDummy.Game.Tests.Idle;

/// <summary>Slots, drag and drop and the slot records, played with the pointer in the workshop room.</summary>
public sealed class SlotTests
{
    private const string Saw = "UI/Bar/Saw", Spikes = "UI/Bar/Spikes", Landmine = "UI/Bar/Landmine";
    private const string A = "Slots/Floor1", B = "Slots/Floor2", Trash = "Slots/Trash";

    /// <summary>
    /// The whole file as text, so a comparison before and after an action catches a change to any
    /// key.
    /// </summary>
    private static string SaveText(IdleStage s) => File.ReadAllText(Path.Combine(s.Host.DataDir, "save.json"));

    private static SlotSaveData? Record(int id) => NewSaveManager.SlotRecords.FirstOrDefault(r => r.slotID == id);

    /// <summary>
    /// Gives None both for an empty record and for a missing one; a test that must tell them apart
    /// uses Record.
    /// </summary>
    private static TrapType StoredKind(IdleStage s, string slot) => Record(s.Find<Slot>(slot).slotID)?.trapType ?? TrapType.None;

    [Fact]
    public void ADropOnAnOccupiedSlot_ReplacesAndLosesTheOldTrap_AndTheRecordHoldsTheNewKind()
    {
        using var s = new IdleStage("TrapWorkshop");
        s.DragIconToSlot(Saw, A);
        var saw = s.Find<Slot>(A).Item;
        s.DragIconToSlot(Spikes, A);
        Assert.Equal(TrapType.Spikes, s.Find<Slot>(A).GetTrapType());
        // The reference is still there, but a destroyed engine object converts to false.
        Assert.False(saw, "the saw that stood there is destroyed");
        Assert.Equal(TrapType.Spikes, StoredKind(s, A));
        // The file stores the enums as numbers, with Spikes as 5, so renumbering them would change
        // what a stored save means.
        Assert.Contains("\"slotID\":1,\"slotType\":1,\"trapType\":5", SaveText(s));
    }

    [Fact]
    public void MovingAnItemFromAToB_WritesAEmptyAndBWithItsKind_AndDroppingItOnItsOwnSlotWritesNothing()
    {
        using var s = new IdleStage("TrapWorkshop");
        s.DragIconToSlot(Saw, A);
        var item = s.Find<Slot>(A).Item!;
        s.Drag(IdleStage.ScreenOf(s.Find<Slot>(A).Transform.Position), IdleStage.ScreenOf(s.Find<Slot>(B).Transform.Position));
        Assert.Same(item, s.Find<Slot>(B).Item);
        Assert.Equal((TrapType.None, TrapType.Saw), (StoredKind(s, A), StoredKind(s, B)));
        Assert.False(s.Find<Slot>(A).IsOccupied());

        var before = SaveText(s);
        var at = IdleStage.ScreenOf(s.Find<Slot>(B).Transform.Position);
        // A shift of 8 by 5 pixels is still over the item's own slot, so the drop has to snap it
        // back to the exact slot position.
        s.Drag(at, at + new System.Numerics.Vector2(8, 5));
        Assert.Same(item, s.Find<Slot>(B).Item);
        Assert.Equal(s.Find<Slot>(B).Transform.Position, item.Transform.Position);
        Assert.Equal(before, SaveText(s));
    }

    [Fact]
    public void TheTrash_DestroysTheItem_WritesItsFormerSlotEmpty_KeepsNoRecordOfItsOwn_AndRaisesNoTutorialStep()
    {
        using var s = new IdleStage("TrapWorkshop");
        s.DragIconToSlot(Saw, A);
        var item = s.Find<Slot>(A).Item!;
        // Recording starts only after the saw has been placed, so a tutorial step raised by that
        // drop is not counted here.
        using var bus = new BusRecorder();
        s.Drag(IdleStage.ScreenOf(s.Find<Slot>(A).Transform.Position), IdleStage.ScreenOf(s.Find<Slot>(Trash).Transform.Position));
        Assert.False(item, "the item is destroyed");
        Assert.Equal(TrapType.None, StoredKind(s, A));
        Assert.Null(Record(s.Find<Slot>(Trash).slotID));
        Assert.DoesNotContain(bus.Raised, r => r.StartsWith("NewCoreEventManager.OnTutorialStepCompleted"));
    }

    [Fact]
    public void TheTrashSlot_NeverWritesARecord_EvenWhenItsIDIsARegularSlots()
    {
        using var s = new IdleStage("TrapWorkshop");
        s.DragIconToSlot(Saw, A);
        // Gives the trash the ID of a regular slot, so any record it wrote would land on the
        // saw's.
        s.Find<Slot>(Trash).slotID = s.Find<Slot>(A).slotID;
        s.DragIconToSlot(Spikes, Trash);
        // The rebuild reads the record again: had the trash written to it, slot A would no longer
        // come back with its saw.
        GlobalEventManager.DeactivateTraps.Invoke();
        s.Host.RunFrame();
        Assert.Equal(TrapType.Saw, s.Find<Slot>(A).GetTrapType());
        Assert.Equal(TrapType.Saw, StoredKind(s, A));
    }

    [Fact]
    public void TrapsSwitchingOff_RebuildEverySlotFromItsRecord_AnExplodedLandmineComesBack_AndUnchangedRecordsAreNotWrittenAgain()
    {
        using var s = new IdleStage("TrapWorkshop");
        s.DragIconToSlot(Saw, A);
        s.DragIconToSlot(Landmine, B);
        var oldSaw = s.Find<Slot>(A).Item;
        GlobalEventManager.ActivateTraps.Invoke();
        var mine = (LandmineTrap)s.Find<Slot>(B).GetInteractable()!;
        // Stands in for a part of the dummy touching the mine. The trigger callback is called
        // directly, so no physics step is needed; the collider's layer is what marks it as a
        // ragdoll part.
        var ragdollPart = new GameObject("Part") { Layer = GameLayers.Ragdoll }.AddComponent<SphereCollider>();
        ((ITriggerListener)mine).OnTriggerEnter(ragdollPart);
        // No frame has run since the explosion, so the slot must not count an item that is only
        // waiting to be removed.
        Assert.False(s.Find<Slot>(B).IsOccupied(), "the exploded mine counts as gone in the same frame");
        s.Host.RunFrame();

        var before = File.GetLastWriteTimeUtc(Path.Combine(s.Host.DataDir, "save.json"));
        var text = SaveText(s);
        // Lets the clock move on, so that a rewrite would get a later timestamp; rewriting the
        // same text would not show in the text comparison alone.
        Thread.Sleep(20);
        GlobalEventManager.DeactivateTraps.Invoke();
        s.Host.RunFrame();
        Assert.Equal((TrapType.Saw, TrapType.Landmine), (s.Find<Slot>(A).GetTrapType(), s.Find<Slot>(B).GetTrapType()));
        Assert.False(oldSaw, "the old saw was thrown away");
        Assert.NotSame(oldSaw, s.Find<Slot>(A).Item);
        Assert.Equal(text, SaveText(s));
        Assert.Equal(before, File.GetLastWriteTimeUtc(Path.Combine(s.Host.DataDir, "save.json")));
    }

    [Fact]
    public void AnItemRebuiltUnderThePointer_EndsTheDragWithoutADrop()
    {
        using var s = new IdleStage("TrapWorkshop");
        s.DragIconToSlot(Saw, A);
        var drag = Component.FindObjectOfType<DragInputManager>()!;
        var from = IdleStage.ScreenOf(s.Find<Slot>(A).Transform.Position);
        s.Host.Pointer.Press(from.X, from.Y);
        s.Host.RunFrame();
        // Moves far enough from the press point for the drag to begin, which the assertion below
        // confirms.
        s.Host.Pointer.Move(from.X + 80, from.Y + 40);
        s.Host.RunFrame();
        Assert.True(drag.IsDragging);
        // The rebuild destroys the item under the pointer while the button is still held, so the
        // drag has to end by itself.
        GlobalEventManager.DeactivateTraps.Invoke();
        s.Host.RunFrame();
        Assert.False(drag.IsDragging);
        var to = IdleStage.ScreenOf(s.Find<Slot>(B).Transform.Position);
        // The button comes up over the free slot B, but with no drag left this must not place
        // anything there.
        s.Host.Pointer.Release(to.X, to.Y);
        s.Host.RunFrame();
        Assert.Equal((TrapType.Saw, TrapType.None), (s.Find<Slot>(A).GetTrapType(), s.Find<Slot>(B).GetTrapType()));
        Assert.Equal(s.Find<Slot>(A).Transform.Position, s.Find<Slot>(A).Item!.Transform.Position);
    }

    [Fact]
    public void ANewItemWhileAnotherIsDragged_FirstSendsTheOldOneBack()
    {
        using var s = new IdleStage("TrapWorkshop");
        s.DragIconToSlot(Saw, A);
        var drag = Component.FindObjectOfType<DragInputManager>()!;
        var inSlot = s.Find<Slot>(A).Item!;
        var from = IdleStage.ScreenOf(s.Find<Slot>(A).Transform.Position);
        s.Host.Pointer.Press(from.X, from.Y);
        s.Host.RunFrame();
        // Pulls the item off its slot without a release, leaving the drag open for the next step.
        s.Host.Pointer.Move(from.X + 200, from.Y + 200);
        s.Host.RunFrame();
        Assert.NotEqual(s.Find<Slot>(A).Transform.Position, inSlot.Transform.Position);
        // The release is lost (the window lost focus, say) and an icon hands out a new item.
        var fresh = s.Find<DraggableItemSpawner>(Spikes).SpawnDraggableItem()!;
        // Taking on the new item must first return the old one; no frame runs before the check, so
        // this happens within the call.
        drag.OnDraggableItemSpawned(fresh);
        Assert.Equal(s.Find<Slot>(A).Transform.Position, inSlot.Transform.Position);
        Assert.Same(fresh, drag.Dragged);
    }

    /// <summary>
    /// With 0 or 3 steps done the drop raises step 4; with 4 done the step is already behind and
    /// nothing is raised.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void ASuccessfulDrop_CompletesTutorialStepFour_WhileFewerThanFourStepsAreDone(int done, bool raised)
    {
        using var s = new IdleStage("TrapWorkshop");
        NewSaveManager.SetTutorialStepCompleted(done);
        using var bus = new BusRecorder();
        s.DragIconToSlot(Saw, A);
        Assert.Equal(raised, bus.Raised.Contains("NewCoreEventManager.OnTutorialStepCompleted(4)"));
        s.Drag(IdleStage.ScreenOfUi(Saw), new System.Numerics.Vector2(900, 560));   // a drop outside every slot
        // The count stays at what the first drop raised, so a drop outside the slots adds no step.
        Assert.Equal(raised ? 1 : 0, bus.Raised.Count(r => r.StartsWith("NewCoreEventManager.OnTutorialStepCompleted")));
        Assert.Single(Component.FindObjectsOfType<DraggableItem>());   // the stray new item was destroyed
    }

    [Fact]
    public void GetSlotData_ForAnUnknownID_AppendsOneRecordInMemory_AndRefreshSlotKeepsARecordsPlace()
    {
        using var host = new HeadlessHost();
        NewSaveManager.LoadAll();
        // The var pattern always matches and only serves to name the new slot inside the
        // expression, so the null branch is never taken.
        Slot MakeSlot(int id, Slot.SlotType type) => new GameObject($"S{id}").AddComponent<Slot>() is var sl ? Set(sl, id, type) : null!;
        static Slot Set(Slot sl, int id, Slot.SlotType type) { sl.slotID = id; sl.slotType = type; return sl; }
        var locked = MakeSlot(7, Slot.SlotType.Locked);
        var first = NewSaveManager.GetSlotData(locked);
        Assert.Same(first, NewSaveManager.GetSlotData(locked));
        Assert.Equal((7, Slot.SlotType.Locked, TrapType.None), (first.slotID, first.slotType, first.trapType));
        // Asking for a record creates it in memory only; the key appears in the store once
        // RefreshSlot has run, as the last assertion shows.
        Assert.False(SaveFile.KeyExists(NewSaveManager.slotsKey));
        NewSaveManager.GetSlotData(MakeSlot(8, Slot.SlotType.Regular));
        // Changes the component first, because RefreshSlot copies the slot's present state into
        // its record.
        locked.slotType = Slot.SlotType.Regular;
        NewSaveManager.RefreshSlot(locked);
        // The refreshed record stays ahead of 8 and is not moved to the end.
        Assert.Equal(new[] { 7, 8 }, NewSaveManager.SlotRecords.Select(r => r.slotID));
        Assert.Equal(Slot.SlotType.Regular, NewSaveManager.SlotRecords[0].slotType);
        Assert.True(SaveFile.KeyExists(NewSaveManager.slotsKey));
    }

    [Fact]
    public void TwoSlotsWithOneID_AreRefusedByTheLint_AndAtStartTheSecondStaysOutOfTheStore()
    {
        var dir = Directory.CreateTempSubdirectory("lint");
        Directory.CreateDirectory(Path.Combine(dir.FullName, "scenes"));
        // Slots A and B share ID 3, and so does the trash slot. Only one issue is expected,
        // because a trash slot keeps no record and its ID cannot clash.
        File.WriteAllText(Path.Combine(dir.FullName, "scenes", "Twins.scene.yml"),
            "format: 1\nobjects:\n  - path: A\n    components:\n      - type: Slot\n        slotID: 3\n  - path: B\n    components:\n      - type: Slot\n        slotID: 3\n  - path: Bin\n    components:\n      - type: TrashSlot\n        slotID: 3\n");
        // The linter runs while this host is alive, and the host is disposed before the second one
        // is created.
        using (new HeadlessHost())
        {
            var issue = Assert.Single(ContentLinter.Check(dir.FullName));
            Assert.Equal(7, issue.Line);   // the second slot's object
            Assert.Contains("B#Slot.slotID: slotID 3 is used twice in this file (also by A#Slot)", issue.ToString());
        }

        using var host = new HeadlessHost();
        NewSaveManager.LoadAll();
        SceneManager.Register("Twins", _ =>
        {
            // Both IDs are set while the scene is being built, before the frame in which the slots
            // start and look for their records.
            new GameObject("A").AddComponent<Slot>().slotID = 3;
            new GameObject("B").AddComponent<Slot>().slotID = 3;
        });
        host.LoadScene("Twins");
        host.RunFrame();
        Assert.Single(NewSaveManager.SlotRecords);
        Assert.Single(Log.Lines, l => l.Contains("slotID 3 is also used by"));
        // B was refused at start, so changing its type must not reach the record that A owns under
        // the same ID.
        GameObject.Find("B")!.GetComponent<Slot>()!.SetSlotType(Slot.SlotType.Locked);
        Assert.Equal(Slot.SlotType.Regular, Assert.Single(NewSaveManager.SlotRecords).slotType);
    }
}
