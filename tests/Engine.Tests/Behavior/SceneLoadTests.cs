/*
 * Checks what a scene load does to running code, kept objects, static events and pending
 * callbacks. Scenes are written as YAML into a temporary content folder, and their components
 * append to one shared list, whose order is the evidence. A load asked for through SceneManager
 * waits until the frame's work and its present are done; then the old scene is torn down and the
 * new one built. host.LoadScene, used for the first scene, loads at once.
 */
using TrapDummy.Engine.Stores;
using TrapDummy.Engine.Tests.Data;

namespace TrapDummy.Engine.Tests.Behavior;

public sealed class SceneLoadTests
{
    /// <summary>
    /// Shared by all the components here. Host empties it, and tests clear it again when only later
    /// calls matter.
    /// </summary>
    private static readonly List<string> Calls = new();

    /// <summary>Requests a load in the middle of its frame callback, then keeps working and stores a value.</summary>
    private sealed class Requester : Component, IUpdatable
    {
        public string next = "";

        public void Update()
        {
            // Idle until a test sets next, so the scene can load and run without asking for
            // another.
            if (next.Length == 0) return;
            SceneManager.LoadScene(next);
            // Still names the old scene, because the request has only been noted.
            Calls.Add($"after request: {SceneManager.ActiveSceneName}");
            // Saved after the request on purpose: the new scene reads 7 only if the load waits for
            // this method to return, and 0 otherwise.
            SaveFile.Save("level", 7);
            next = "";
        }
    }

    private sealed class LevelReader : Component
    {
        protected internal override void Awake() => Calls.Add($"new scene reads level {SaveFile.Load("level", 0)}");
    }

    private sealed class Mortal : Component, IUpdatable
    {
        /// <summary>
        /// Filled from the key of the same name in the scene's YAML, or set directly by a test.
        /// </summary>
        public string label = "";
        public void Update() => Calls.Add($"{label}:Update");
        protected internal override void OnDestroy() => Calls.Add($"{label}:OnDestroy");
    }

    /// <summary>A static event of the kind game buses use.</summary>
    private static event Action? Ping;

    private sealed class Subscriber : Component
    {
        /// <summary>
        /// Pairs with the removal in OnDestroy; without that the static event would keep calling a
        /// destroyed component.
        /// </summary>
        protected internal override void Awake() => Ping += Heard;
        protected internal override void OnDestroy() => Ping -= Heard;
        private void Heard() => Calls.Add("heard");
    }

    /// <summary>
    /// Clears what an earlier test left in the statics, and writes the scenes before the host is
    /// pointed at their folder. The caller disposes the host.
    /// </summary>
    private static HeadlessHost Host(params (string name, string yaml)[] scenes)
    {
        Calls.Clear();
        Ping = null;
        var host = new HeadlessHost();
        var content = new ContentFolder(host);
        foreach (var (name, yaml) in scenes) content.Write($"scenes/{name}.scene.yml", yaml);
        host.UseContent(content.Root);
        return host;
    }

    /// <summary>
    /// Keeper is listed first, so its update comes first in the expected lists; it alone survives a
    /// load.
    /// </summary>
    private const string SceneA = """
        format: 1
        objects:
          - path: Keeper
            keepOnLoad: true
            components:
              - type: Mortal
                label: keeper
          - path: Local
            components:
              - type: Mortal
                label: local
              - type: Requester
              - type: Subscriber
        """;

    /// <summary>
    /// Has no updating component, so after a load to B only kept objects show up in a frame's
    /// calls.
    /// </summary>
    private const string SceneB = """
        format: 1
        objects:
          - path: Reader
            components:
              - type: LevelReader
        """;

    [Fact]
    public void LoadRequestedMidOperation_HappensAfterItReturns_AndTheNewSceneSeesLaterWrites()
    {
        using var host = Host(("A", SceneA), ("B", SceneB));
        Assert.True(host.LoadScene("A"));
        GameObject.Find("Local")!.GetComponent<Requester>()!.next = "B";
        host.RunFrame();
        Assert.Equal(new[]
        {
            "keeper:Update", "local:Update", "after request: A", "local:OnDestroy", "new scene reads level 7",
        }, Calls);
        Assert.Equal("B", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void AFramesPresent_ComesAfterItsDrawingAndDestroys_AndBeforeTheSceneItAskedFor()
    {
        using var host = Host(("A", SceneA), ("B", SceneB));
        Assert.True(host.LoadScene("A"));
        var requester = GameObject.Find("Local")!.GetComponent<Requester>()!;
        requester.next = "B";
        // The two callbacks stand in for drawing and presenting, and record which scene is active
        // at each point.
        host.Runtime.Frame(1f / 60f, () => Calls.Add($"render: {SceneManager.ActiveSceneName}"),
            () => Calls.Add($"present: {SceneManager.ActiveSceneName}"));
        Assert.Equal(new[]
        {
            "keeper:Update", "local:Update", "after request: A", "render: A", "present: A",
            "local:OnDestroy", "new scene reads level 7",
        }, Calls);
        Assert.Equal("B", SceneManager.ActiveSceneName);

        // without a load the present ends the frame; a destroy asked for in the frame has happened by then
        Calls.Clear();
        var keeper = GameObject.Find("Keeper")!;
        EngineObject.Destroy(keeper);
        // A frame without a render callback is allowed.
        host.Runtime.Frame(1f / 60f, null, () => Calls.Add($"present, keeper alive: {keeper.IsAlive}"));
        Assert.Equal(new[] { "keeper:Update", "keeper:OnDestroy", "present, keeper alive: False" }, Calls);
    }

    [Fact]
    public void KeepOnLoadObject_SurvivesLoads_AndTheRestIsDestroyed()
    {
        using var host = Host(("A", SceneA), ("B", SceneB));
        host.LoadScene("A");
        var keeper = GameObject.Find("Keeper")!;
        var local = GameObject.Find("Local")!;
        SceneManager.LoadScene("B");
        host.RunFrame();
        // The second load replaces B with itself, so the keeper must survive a reload as well as a
        // change of scene.
        SceneManager.ReloadActiveScene();
        host.RunFrame();
        Calls.Clear();
        host.RunFrame();
        Assert.True(keeper.IsAlive);
        Assert.True(local == null);
        // A kept object belongs to the persistent scene, not to the one that created it.
        Assert.Same(host.Runtime.PersistentScene, keeper.Scene);
        Assert.Same(keeper, GameObject.Find("Keeper"));
        Assert.Equal(new[] { "keeper:Update" }, Calls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ListenerAddedByADestroyedComponent_IsGoneFromAStaticEvent(bool bySceneLoad)
    {
        using var host = Host(("A", SceneA), ("B", SceneB));
        host.LoadScene("A");
        Ping?.Invoke();
        if (bySceneLoad) SceneManager.LoadScene("B");
        else EngineObject.Destroy(GameObject.Find("Local"));
        host.RunFrame();
        Calls.Clear();
        Ping?.Invoke();
        Assert.Empty(Calls);
        // An event without handlers is null, so this proves the handler was removed and did not
        // merely stay silent.
        Assert.Null(Ping);
    }

    private sealed class Heir : Component
    {
        /// <summary>
        /// Creates an updating object in the middle of the teardown, where it could slip into the
        /// next scene.
        /// </summary>
        protected internal override void OnDestroy() => new GameObject("Orphan").AddComponent<Mortal>().label = "orphan";
    }

    [Fact]
    public void ObjectMadeWhileTheOldSceneIsTornDown_GoesWithIt()
    {
        using var host = Host(("B", SceneB));
        SceneManager.Register("Old", _ => new GameObject("Parent").AddComponent<Heir>());
        host.LoadScene("Old");
        SceneManager.LoadScene("B");
        host.RunFrame();
        Calls.Clear();
        host.RunFrames(2);
        Assert.Empty(Calls);
        Assert.Null(GameObject.Find("Orphan"));
    }

    [Fact]
    public void BackToBackLoads_HoldNoStartsOfTheScenesTheyReplaced()
    {
        using var host = Host(("B", SceneB));
        host.LoadScene("B");
        // No frame runs in this test, so Starts stay pending. Three loads of B must leave as many
        // as one; leftovers from replaced scenes would raise the count.
        int once = host.Runtime.CallbackCounts.pendingStarts;
        host.LoadScene("B");
        host.LoadScene("B");
        Assert.True(once > 0);
        Assert.Equal(once, host.Runtime.CallbackCounts.pendingStarts);
    }

    /// <summary>
    /// The (5,15) is the line and column, counted from 1, where the value "Nobody" begins in the
    /// broken scene below.
    /// </summary>
    [Theory]
    [InlineData("Nope", "Scene \"Nope\" not found; staying in \"A\"")]
    [InlineData("Broken", "content/scenes/Broken.scene.yml(5,15): error: unknown component type \"Nobody\"")]
    [InlineData("../A", "Scene \"../A\" not found; staying in \"A\"")]
    public void BadSceneRequest_IsLogged_AndTheGameKeepsItsScene(string name, string logged)
    {
        using var host = Host(("A", SceneA), ("Broken", "format: 1\nobjects:\n  - path: X\n    components:\n      - type: Nobody\n"));
        host.LoadScene("A");
        SceneManager.LoadScene(name);
        host.RunFrame();
        Calls.Clear();
        host.RunFrame();
        Assert.Equal("A", SceneManager.ActiveSceneName);
        // Both objects of A still update, so a failed load has destroyed nothing.
        Assert.Equal(new[] { "keeper:Update", "local:Update" }, Calls);
        Assert.Contains(Log.Lines, l => l.Contains(logged));
        Assert.Contains(File.ReadAllLines(host.LogFile), l => l.Contains(logged));
    }
}
