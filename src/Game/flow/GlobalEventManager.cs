using TrapDummy.Engine;
using TrapDummy.Engine.Stores;
using TrapDummy.Game.DummyControl;
using TrapDummy.Game.Hazards;
using TrapDummy.Game.Persistence;
using TrapDummy.Game.Skins;

namespace TrapDummy.Game.Flow;

// The game's six buses (this one, UIEventManager, SkinEventManager, MapEventManager, ChestScreenEventManager and
// NewCoreEventManager, each in its own file) outlive every scene. Listeners are bound to a component and one of
// its methods; a component adds them when it is created and they leave with it when it is destroyed. Events
// without a Send operation are raised directly through their Invoke.

/// <summary>Level start and completion, the dummy's life cycle, grabbing, time, idle traps, press buttons, the locker, picked-up money.</summary>
public static class GlobalEventManager
{
    /// <summary>The saved level number, when an ordinary level starts.</summary>
    public static readonly BusEvent<int> LevelStarted = new();
    /// <summary>The bonus level index, when a bonus level starts. Raised directly.</summary>
    public static readonly BusEvent<int> BonusLevelStarted = new();
    public static readonly BusEvent<int> LevelCompleted = new();
    /// <summary>The number of body parts to break.</summary>
    public static readonly BusEvent<int> BodyPartKillRequest = new();
    public static readonly BusEvent<Dummy> DummyCreated = new();
    public static readonly BusEvent DummyInputStarted = new();
    public static readonly BusEvent DummyInputEnded = new();
    public static readonly BusEvent DummyReviveRequest = new();
    public static readonly BusEvent SkinChangeRequest = new();
    public static readonly BusEvent DummyKilled = new();
    /// <summary>The delay in seconds. Raised directly.</summary>
    public static readonly BusEvent<float> DestroyDummyGameObject = new();
    public static readonly BusEvent TimeSlowed = new();
    public static readonly BusEvent TimeNormalized = new();
    public static readonly BusEvent TutorialInputOver = new();
    /// <summary>Raised directly.</summary>
    public static readonly BusEvent ActivateTraps = new();
    /// <summary>Raised directly.</summary>
    public static readonly BusEvent DeactivateTraps = new();
    /// <summary>Raised directly.</summary>
    public static readonly BusEvent DeattachDummyRequest = new();
    public static readonly BusEvent<PressButtonColor> ButtonPressed = new();
    /// <summary>Raised directly.</summary>
    public static readonly BusEvent<SkinSectionType> LockerSectionChangeRequest = new();
    /// <summary>The amount picked up. Raised directly.</summary>
    public static readonly BusEvent<int> MoneyPicked = new();
    /// <summary>A press missed the dummy: where it landed on the drag surface, and how far that is from the dummy (metres). Raised directly.</summary>
    public static readonly BusEvent<System.Numerics.Vector3, float> GrabMissed = new();
    /// <summary>The pointer took the held dummy into a no-grab zone and it was let go; the pointer's point on the zone. Raised directly.</summary>
    public static readonly BusEvent<System.Numerics.Vector3> DroppedInNoGrabZone = new();

    static GlobalEventManager() => StaticState.Register(() => BusInventory.Clear(typeof(GlobalEventManager)));

    public static void SendLevelStarted(int level) => LevelStarted.Invoke(level);
    public static void SendLevelCompleted(int level) => LevelCompleted.Invoke(level);
    public static void SendBodyPartKillRequest(int partsCount) => BodyPartKillRequest.Invoke(partsCount);
    public static void SendDummyCreated(Dummy dummy) => DummyCreated.Invoke(dummy);
    public static void SendDummyInputStarted() => DummyInputStarted.Invoke();
    public static void SendDummyInputEnded() => DummyInputEnded.Invoke();
    public static void SendDummyReviveRequest() => DummyReviveRequest.Invoke();
    public static void SendSkinChangeRequest() => SkinChangeRequest.Invoke();

    /// <summary>
    /// Raises <see cref="DummyKilled"/>; the kill is counted in the idle-mode store after every listener has run.
    /// The death is one game event however many listeners save (the win's pay and level counter, the end screen's
    /// first look at the skin lists, the kill count, the analytics' last level): each store reaches the disk
    /// once, when the last listener is done, and a crash leaves all of it or none. Each write is still on disk
    /// before this returns, so nothing that follows in the frame sees the win before it is saved.
    /// </summary>
    public static void SendDummyKilled()
    {
        using var settings = SettingsStore.Batch();
        using var save = SaveFile.Batch();
        DummyKilled.Invoke();
        NewSaveManager.AddKill();
    }

    public static void SendTimeSlowed() => TimeSlowed.Invoke();
    public static void SendTimeNormalized() => TimeNormalized.Invoke();
    public static void SendTutorialInputOver() => TutorialInputOver.Invoke();
    public static void SendButtonPressed(PressButtonColor color) => ButtonPressed.Invoke(color);
}
