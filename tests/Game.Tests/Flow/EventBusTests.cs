/*
 * Pins down the contract of the game's static event buses: which events exist, what each Send
 * method raises, and how listeners are called, removed and counted. A test makes a HeadlessHost
 * first, then subscribes and raises, and reads the outcome from a local log, a BusRecorder or the
 * BusInventory. The buses are static, so listeners are shared state and the tests rely on starting
 * with none. The later tests use small components to follow subscriptions through scene changes:
 * some remove their own, some are bound to an owner, and one is left behind.
 */
using TrapDummy.Engine;
using TrapDummy.Engine.Stores;
using TrapDummy.Game.DummyControl;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Hazards;
using TrapDummy.Game.Persistence;
using TrapDummy.Game.Tests.Support;

namespace TrapDummy.Game.Tests.Flow;

public sealed class EventBusTests
{
    [Fact]
    public void Buses_DeclareEveryEvent_WithItsArgumentTypes()
    {
        using var host = new HeadlessHost();
        // Builds one string per event from the generic arguments of its runtime type, so
        // GrabMissed reads as (Vector3, Single) and an event without arguments as (). The
        // comparison is ordered, so a changed sequence fails just like a changed name or type.
        var declared = BusInventory.Events()
            .Select(e => $"{e.Bus}.{e.Event}({string.Join(", ", e.Value.GetType().GetGenericArguments().Select(t => t.Name))})")
            .ToArray();
        Assert.Equal(new[]
        {
            "GlobalEventManager.LevelStarted(Int32)", "GlobalEventManager.BonusLevelStarted(Int32)",
            "GlobalEventManager.LevelCompleted(Int32)", "GlobalEventManager.BodyPartKillRequest(Int32)",
            "GlobalEventManager.DummyCreated(Dummy)", "GlobalEventManager.DummyInputStarted()",
            "GlobalEventManager.DummyInputEnded()", "GlobalEventManager.DummyReviveRequest()",
            "GlobalEventManager.SkinChangeRequest()", "GlobalEventManager.DummyKilled()",
            "GlobalEventManager.DestroyDummyGameObject(Single)", "GlobalEventManager.TimeSlowed()",
            "GlobalEventManager.TimeNormalized()", "GlobalEventManager.TutorialInputOver()",
            "GlobalEventManager.ActivateTraps()", "GlobalEventManager.DeactivateTraps()",
            "GlobalEventManager.DeattachDummyRequest()", "GlobalEventManager.ButtonPressed(PressButtonColor)",
            "GlobalEventManager.LockerSectionChangeRequest(SkinSectionType)", "GlobalEventManager.MoneyPicked(Int32)",
            "GlobalEventManager.GrabMissed(Vector3, Single)", "GlobalEventManager.DroppedInNoGrabZone(Vector3)",
            "UIEventManager.MoneyAmountChanged()",
            "SkinEventManager.SectionPartKillRequest(SkinSectionType, BodyParts)",
            "SkinEventManager.SectionReviveRequest(SkinSectionType)",
            "SkinEventManager.SectionChangeRequest(SkinSectionType, SkinName)",
            "MapEventManager.MapSkinUnlocked()",
            "ChestScreenEventManager.KeyStatusChanged()", "ChestScreenEventManager.PrizeSlotClicked(SkinPartSettings)",
            "NewCoreEventManager.TrapSpawnerBought(TrapSpawner)", "NewCoreEventManager.DraggableItemSpawned(DraggableItem)",
            "NewCoreEventManager.DamageTaken()", "NewCoreEventManager.SetLevelDamage(Single)",
            "NewCoreEventManager.TrapSlotSpawnRequest(Slot, TrapType)", "NewCoreEventManager.OnTutorialStepCompleted(Int32)",
            "NewCoreEventManager.RequestTutorialStep()",
        }, declared);
    }

    /// <summary>
    /// Maps the name of each Send method to a call of it. The keys have to match the method names
    /// exactly, because the theory looks the call up by key and the coverage test compares the keys
    /// with reflection. The sample arguments reappear in the expected strings, as 7 does in
    /// LevelStarted(7).
    /// </summary>
    private static readonly Dictionary<string, Action> sends = new()
    {
        ["SendLevelStarted"] = () => GlobalEventManager.SendLevelStarted(7),
        ["SendLevelCompleted"] = () => GlobalEventManager.SendLevelCompleted(3),
        ["SendBodyPartKillRequest"] = () => GlobalEventManager.SendBodyPartKillRequest(2),
        ["SendDummyCreated"] = () => GlobalEventManager.SendDummyCreated(null!),
        ["SendDummyInputStarted"] = GlobalEventManager.SendDummyInputStarted,
        ["SendDummyInputEnded"] = GlobalEventManager.SendDummyInputEnded,
        ["SendDummyReviveRequest"] = GlobalEventManager.SendDummyReviveRequest,
        ["SendSkinChangeRequest"] = GlobalEventManager.SendSkinChangeRequest,
        ["SendDummyKilled"] = GlobalEventManager.SendDummyKilled,
        ["SendTimeSlowed"] = GlobalEventManager.SendTimeSlowed,
        ["SendTimeNormalized"] = GlobalEventManager.SendTimeNormalized,
        ["SendTutorialInputOver"] = GlobalEventManager.SendTutorialInputOver,
        ["SendButtonPressed"] = () => GlobalEventManager.SendButtonPressed(PressButtonColor.Blue),
        ["SendMoneyAmountChanged"] = UIEventManager.SendMoneyAmountChanged,
    };

    [Theory]
    [InlineData("SendLevelStarted", "GlobalEventManager.LevelStarted(7)")]
    [InlineData("SendLevelCompleted", "GlobalEventManager.LevelCompleted(3)")]
    [InlineData("SendBodyPartKillRequest", "GlobalEventManager.BodyPartKillRequest(2)")]
    [InlineData("SendDummyCreated", "GlobalEventManager.DummyCreated(null)")]
    [InlineData("SendDummyInputStarted", "GlobalEventManager.DummyInputStarted()")]
    [InlineData("SendDummyInputEnded", "GlobalEventManager.DummyInputEnded()")]
    [InlineData("SendDummyReviveRequest", "GlobalEventManager.DummyReviveRequest()")]
    [InlineData("SendSkinChangeRequest", "GlobalEventManager.SkinChangeRequest()")]
    [InlineData("SendDummyKilled", "GlobalEventManager.DummyKilled()")]
    [InlineData("SendTimeSlowed", "GlobalEventManager.TimeSlowed()")]
    [InlineData("SendTimeNormalized", "GlobalEventManager.TimeNormalized()")]
    [InlineData("SendTutorialInputOver", "GlobalEventManager.TutorialInputOver()")]
    [InlineData("SendButtonPressed", "GlobalEventManager.ButtonPressed(Blue)")]
    [InlineData("SendMoneyAmountChanged", "UIEventManager.MoneyAmountChanged()")]
    public void SendOperation_RaisesItsOwnEvent_WithItsArgument_AndNothingElse(string send, string expected)
    {
        using var host = new HeadlessHost();
        // Made before the call, so that it is already listening when the event is raised.
        using var rec = new BusRecorder();
        sends[send]();
        // Compares the whole recorded list, so an extra event raised on the side fails the test as
        // surely as a missing one.
        Assert.Equal(new[] { expected }, rec.Raised);
    }

    [Fact]
    public void EveryRaiseOperation_IsCoveredByTheTableAbove()
    {
        // Collects the public static methods whose names start with Send from the six bus classes.
        // Both sides are sorted, since neither reflection nor a dictionary promises an order. A
        // new Send method without an entry in the table fails here, and so would an overload,
        // whose name would show up twice.
        var ops = new[] { typeof(GlobalEventManager), typeof(UIEventManager), typeof(SkinEventManager), typeof(MapEventManager), typeof(ChestScreenEventManager), typeof(NewCoreEventManager) }
            .SelectMany(t => t.GetMethods(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static))
            .Where(m => m.Name.StartsWith("Send", StringComparison.Ordinal))
            .Select(m => m.Name).OrderBy(n => n);
        Assert.Equal(sends.Keys.OrderBy(n => n), ops);
    }

    /// <summary>
    /// Writes its name and the level to a log shared with other instances, so the order of calls
    /// across them can be read from one list.
    /// </summary>
    private sealed class Listener
    {
        public readonly List<string> Log;
        public readonly string Name;
        public Listener(List<string> log, string name) { Log = log; Name = name; }
        public void OnLevel(int level) => Log.Add($"{Name}:{level}");
    }

    [Fact]
    public void Raise_CallsListenersInSubscriptionOrder_AndRemovalNeedsTheSameInstanceAndMethod()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var a = new Listener(log, "a");
        var b = new Listener(log, "b");
        var ev = GlobalEventManager.LevelStarted;
        // b subscribes before a, so b:1, a:1 can only come from subscription order and not from
        // sorting by name. Once a is removed, the second raise adds just b:2.
        ev.AddListener(b.OnLevel);
        ev.AddListener(a.OnLevel);
        ev.RemoveListener(new Listener(log, "a").OnLevel); // another instance: not the same binding
        ev.Invoke(1);
        ev.RemoveListener(a.OnLevel);
        ev.RemoveListener(a.OnLevel); // never added any more: nothing happens
        ev.Invoke(2);
        Assert.Equal(new[] { "b:1", "a:1", "b:2" }, log);
    }

    [Fact]
    public void Raise_WithoutListeners_DoesNothingAndReportsNothing()
    {
        using var host = new HeadlessHost();
        // Confirms that the buses start empty; otherwise the raises below would not exercise the
        // case without listeners.
        foreach (var (_, _, ev) in BusInventory.Events()) Assert.Equal(0, ev.ListenerCount);
        GlobalEventManager.SendTimeSlowed();
        GlobalEventManager.MoneyPicked.Invoke(5);
        SkinEventManager.SectionChangeRequest.Invoke(Skins.SkinSectionType.Head, Skins.SkinName.Panda);
        NewCoreEventManager.SetLevelDamage.Invoke(1000f);
        Assert.Empty(Log.Lines);
    }

    [Fact]
    public void ListenerRemovedDuringARaise_StillLetsTheOthersRun_AndHearsNoLaterRaise()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        // Declared before it is assigned because the lambda has to refer to itself to remove its
        // own binding.
        Action? once = null;
        once = () =>
        {
            log.Add("once");
            GlobalEventManager.TutorialInputOver.RemoveListener(once!);
        };
        GlobalEventManager.TutorialInputOver.AddListener(once);
        // Subscribed right after the listener that removes itself, the place that a raise walking
        // a shrinking list by index would skip. The first raise logs once and other, the second
        // only other.
        GlobalEventManager.TutorialInputOver.AddListener(() => log.Add("other"));
        GlobalEventManager.SendTutorialInputOver();
        GlobalEventManager.SendTutorialInputOver();
        Assert.Equal(new[] { "once", "other", "other" }, log);
    }

    [Fact]
    public void ThrowingListener_IsLogged_AndTheNextListenersStillHear()
    {
        using var host = new HeadlessHost();
        var heard = new List<int>();
        // The throwing listener comes first, so heard can hold 10 only if the raise carries on
        // past the exception.
        GlobalEventManager.MoneyPicked.AddListener(_ => throw new InvalidOperationException("boom"));
        GlobalEventManager.MoneyPicked.AddListener(heard.Add);
        GlobalEventManager.MoneyPicked.Invoke(10);
        Assert.Equal(new[] { 10 }, heard);
        Assert.Contains(Log.Lines, l => l.Contains("error:") && l.Contains("boom"));
    }

    [Fact]
    public void SendDummyKilled_CountsTheKill_AfterEveryListenerHasRun()
    {
        using var host = new HeadlessHost();
        NewSaveManager.LoadAll();
        var seenByListeners = new List<int>();
        // Two listeners read the count in two ways, through the manager's property and straight
        // from the save file. During the first kill both see 0 and during the second both see 1,
        // giving 0, 0, 1, 1; the stored count is 2 only after the second send has finished.
        GlobalEventManager.DummyKilled.AddListener(() => seenByListeners.Add(NewSaveManager.DummiesKillCount));
        GlobalEventManager.DummyKilled.AddListener(() => seenByListeners.Add(SaveFile.Load(NewSaveManager.dummiesKillCountKey, 0)));
        GlobalEventManager.SendDummyKilled();
        GlobalEventManager.SendDummyKilled();
        Assert.Equal(new[] { 0, 0, 1, 1 }, seenByListeners);
        Assert.Equal(2, SaveFile.Load(NewSaveManager.dummiesKillCountKey, 0));
    }

    [Fact]
    public void ResetAll_EmptiesEveryBus()
    {
        using var host = new HeadlessHost();
        GlobalEventManager.DummyKilled.AddListener(() => { });
        NewCoreEventManager.TrapSlotSpawnRequest.AddListener((_, _) => { });
        ChestScreenEventManager.KeyStatusChanged.AddListener(() => { });
        // Three of the buses hold a listener at this point, and the check then goes over the
        // counts of the whole inventory, so a leftover is found on whichever event it sits.
        StaticState.ResetAll();
        Assert.All(BusInventory.Counts(), c => Assert.Equal(0, c.Value));
    }

    // A component that follows the rule: listeners added on creation, removed on destruction.
    private sealed class TidyListener : Component
    {
        /// <summary>
        /// Static, so the instances write to one list that outlives both scene and test; the scene
        /// test therefore replaces it before loading anything.
        /// </summary>
        public static List<string> Heard = new();
        protected internal override void Awake()
        {
            GlobalEventManager.DummyCreated.AddListener(OnDummyCreated);
            GlobalEventManager.TimeSlowed.AddListener(OnTimeSlowed);
            SkinEventManager.SectionReviveRequest.AddListener(OnRevive);
        }
        protected internal override void OnDestroy()
        {
            // Each removal names the same method on the same instance as the add in Awake, which
            // is what makes the binding match. A subscription added there needs its counterpart
            // here, or the bus keeps the destroyed component.
            GlobalEventManager.DummyCreated.RemoveListener(OnDummyCreated);
            GlobalEventManager.TimeSlowed.RemoveListener(OnTimeSlowed);
            SkinEventManager.SectionReviveRequest.RemoveListener(OnRevive);
        }
        /// <summary>
        /// The scene name is read when the event is heard, not when the listener subscribed, so an
        /// entry tells which scene was active at the raise.
        /// </summary>
        private void OnDummyCreated(Dummy d) => Heard.Add($"{SceneManager.ActiveSceneName}/{Name}: dummy {d.Name}");
        private void OnTimeSlowed() => Heard.Add($"{SceneManager.ActiveSceneName}/{Name}: slowed");
        private void OnRevive(Skins.SkinSectionType s) => Heard.Add($"{SceneManager.ActiveSceneName}/{Name}: revive {s}");
    }

    // One that forgets to remove its listener.
    private sealed class LeakyListener : Component
    {
        /// <summary>
        /// With no OnDestroy to undo this, the static bus still holds the binding after the
        /// component is gone; the inventory test depends on that.
        /// </summary>
        protected internal override void Awake() => GlobalEventManager.TimeSlowed.AddListener(OnTimeSlowed);
        private void OnTimeSlowed() { }
    }

    // One that subscribes through its owner binding and never removes anything itself.
    private sealed class OwnedListener : Component
    {
        /// <summary>
        /// Grows by 1 for a TimeSlowed and by the level number for a LevelStarted, so one total
        /// shows which raises arrived.
        /// </summary>
        public int Heard;
        protected internal override void Awake()
        {
            // Passing the component as owner ties the binding to its lifetime, which is why this
            // class gets by without an OnDestroy.
            GlobalEventManager.TimeSlowed.AddListener(this, OnTimeSlowed);
            GlobalEventManager.LevelStarted.AddListener(this, OnLevel);
        }
        private void OnTimeSlowed() => Heard++;
        private void OnLevel(int level) => Heard += level;
    }

    [Fact]
    public void OwnerBoundListeners_AreRemovedWhenTheOwnerIsDestroyed_BySceneChangeOrByHand()
    {
        using var host = new HeadlessHost();
        OwnedListener? kept = null, dropped = null;
        SceneManager.Register("owned", _ =>
        {
            kept = new GameObject("kept").AddComponent<OwnedListener>();
            dropped = new GameObject("dropped").AddComponent<OwnedListener>();
        });
        SceneManager.Register("empty", _ => { });
        host.LoadScene("owned");
        Assert.Equal(2, BusInventory.Counts()["GlobalEventManager.TimeSlowed"]);

        // Destroys one owner by hand and runs a frame before raising, so that the destruction has
        // been carried through. The C# object stays readable through the captured variable, so its
        // total can still be checked.
        EngineObject.Destroy(dropped!.GameObject);
        host.RunFrame();
        GlobalEventManager.SendTimeSlowed();
        GlobalEventManager.SendLevelStarted(3);
        // kept got 1 from TimeSlowed plus 3 from LevelStarted, making 4; dropped stayed at 0.
        Assert.Equal((4, 0), (kept!.Heard, dropped.Heard));

        // Covers the other way to lose an owner: kept goes with its scene, and both counts must
        // fall to zero.
        host.LoadScene("empty");
        Assert.Empty(BusInventory.ListenersOfDestroyed());
        Assert.Equal(0, BusInventory.Counts()["GlobalEventManager.TimeSlowed"]);
        Assert.Equal(0, BusInventory.Counts()["GlobalEventManager.LevelStarted"]);
    }

    /// <summary>
    /// Only registers the builders; the objects are created when a scene is loaded. Object names
    /// differ between A and B, so a binding in the inventory can be traced to its scene.
    /// </summary>
    private static void TwoScenes()
    {
        SceneManager.Register("A", _ =>
        {
            new GameObject("listener1").AddComponent<TidyListener>();
            new GameObject("listener2").AddComponent<TidyListener>();
            new GameObject("dummyA").AddComponent<Dummy>();
        });
        SceneManager.Register("B", _ =>
        {
            new GameObject("listener3").AddComponent<TidyListener>();
            new GameObject("dummyB").AddComponent<Dummy>();
        });
    }

    [Fact]
    public void AfterASceneChange_NoBusHoldsAListenerOfADestroyedComponent_AndEventsReachOnlyTheNewScene()
    {
        using var host = new HeadlessHost();
        TidyListener.Heard = new();
        TwoScenes();
        SceneManager.Register("Start", _ => new GameObject("loader").AddComponent<LevelLoader>().warmupLevels = ["A"]);
        host.LoadScene("Start");
        // The loader in Start moves on to A by itself, so the test waits for that scene to become
        // active and does not load it.
        host.RunUntil(() => SceneManager.ActiveSceneName == "A", 5);
        Assert.Equal(2, BusInventory.Counts()["GlobalEventManager.TimeSlowed"]);

        SceneManager.LoadScene("B");
        host.RunFrame();
        Assert.Equal("B", SceneManager.ActiveSceneName);
        Assert.Empty(BusInventory.ListenersOfDestroyed());
        var targets = BusInventory.Listeners().Select(l => l.ToString()).ToArray();
        // The loader was made in Start and is still subscribed after two scene changes, so its two
        // bindings are expected here. listener1, listener2 or dummyA would show up by name if a
        // binding of scene A had stayed.
        Assert.Equal(new[]
        {
            "GlobalEventManager.LevelStarted -> loader#LevelLoader.StartLevel",
            "GlobalEventManager.BonusLevelStarted -> loader#LevelLoader.StartBonusLevel",
            "GlobalEventManager.DummyCreated -> listener3#TidyListener.OnDummyCreated",
            "GlobalEventManager.DestroyDummyGameObject -> dummyB#Dummy.DestroyDummy",
            "GlobalEventManager.TimeSlowed -> listener3#TidyListener.OnTimeSlowed",
            "SkinEventManager.SectionReviveRequest -> listener3#TidyListener.OnRevive",
        }, targets);

        TidyListener.Heard.Clear(); // the dummies announced themselves when their scenes started
        GlobalEventManager.SendDummyCreated(GameObject.Find("dummyB")!.GetComponent<Dummy>()!);
        GlobalEventManager.SendTimeSlowed();
        Assert.Equal(new[] { "B/listener3: dummy dummyB", "B/listener3: slowed" }, TidyListener.Heard);
    }

    [Fact]
    public void Inventory_FindsTheListenerOfADestroyedComponent()
    {
        using var host = new HeadlessHost();
        SceneManager.Register("leaky", _ => new GameObject("leak").AddComponent<LeakyListener>());
        SceneManager.Register("empty", _ => { });
        host.LoadScene("leaky");
        // Replacing the scene destroys leak while its binding stays on the bus, which the
        // inventory has to report with the destroyed mark.
        host.LoadScene("empty");
        var leaks = BusInventory.ListenersOfDestroyed();
        Assert.Equal(new[] { "GlobalEventManager.TimeSlowed -> leak#LeakyListener.OnTimeSlowed (destroyed)" }, leaks.Select(l => l.ToString()));
    }
}
