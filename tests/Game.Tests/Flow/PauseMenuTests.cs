/*
 * Drives the pause page, settings page and pointer feedback inside the real level scenes. Playing
 * boots a saved level and clicks past its start panel, after which the tests use clicks, key taps
 * or a change of focus and read the results from the menu, the global time and audio state and the
 * window settings. Pausing freezes time and ducks sound globally, so the tests also check that
 * resuming or restarting undoes both. The settings test runs two hosts in turn on one data
 * directory to show that values survive a restart.
 */
using System.Numerics;
using TrapDummy.Engine;
using TrapDummy.Engine.Stores;
using TrapDummy.Engine.UI;
using TrapDummy.Game.DummyControl;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Tests.Support;

namespace TrapDummy.Game.Tests.Flow;

/// <summary>The level's pause page and settings page, and the pointer's feedback, in the real level scenes.</summary>
public sealed class PauseMenuTests
{
    private const string Page = "Level/PauseCanvas/PausePage/Card/";
    private const string Settings = "Level/PauseCanvas/SettingsPage/Card/";

    /// <summary>
    /// Records each request as text in a single list, so a test can compare the calls and their
    /// order at once.
    /// </summary>
    private sealed class FakeWindow : IWindowControl
    {
        public readonly List<string> Calls = new();
        public bool IsFullscreen { get; private set; }
        public void SetFullscreen(bool on) { IsFullscreen = on; Calls.Add($"fullscreen {on}"); }
        public void SetSize(int width, int height) => Calls.Add($"size {width}x{height}");
    }

    /// <summary>
    /// The keyboard is attached and the level saved before the start scene loads. Passing a data
    /// directory lets a later host read what this one stored.
    /// </summary>
    private static HeadlessHost Playing(int level, ScriptedKeyboard? keys = null, string? dataDir = null)
    {
        var host = new HeadlessHost(dataDir).UseContent();
        if (keys is not null) host.Runtime.Service<KeyboardState>().Device = keys;
        SaveFile.Save("level", level);
        Assert.True(host.LoadScene("Start"));
        host.RunFrames(3);
        UiClick.Click(host, "Level/Canvas/StartPanel/Start");
        host.RunFrames(2);
        return host;
    }

    /// <summary>
    /// Press and release each get a frame of their own, so a second tap of the same key counts as a
    /// new press.
    /// </summary>
    private static void Tap(HeadlessHost host, ScriptedKeyboard keys, Key key)
    {
        keys.Press(key);
        host.RunFrame();
        keys.Release(key);
        host.RunFrame();
    }

    /// <summary>
    /// A covered button is still active and can be found; it is the menu that reports it as hidden
    /// behind a panel. A wrong path therefore fails in the call instead of giving false.
    /// </summary>
    private static bool Covered(string path) => PauseMenu.IsCovered(GameObject.Find(path)!);

    private static Vector3 ChestOnScreen(InputManager input) =>
        Camera.Main!.WorldToScreenPoint(input.CurrentDummy!.GetComponentsInChildren<Rigidbody>()[1].Position);

    [Fact]
    public void Escape_FreezesTheWorld_DucksTheSound_LetsGoOfTheDummy_AndEscapeResumes()
    {
        var keys = new ScriptedKeyboard();
        using var host = Playing(4, keys);
        var input = SceneManager.FindObjectOfType<InputManager>()!;
        var at = ChestOnScreen(input);
        host.Pointer.Press(at.X, at.Y);
        host.RunFrames(3);
        // The dummy must really be held here, or finding nothing held after the pause would prove
        // nothing.
        Assert.NotNull(input.HeldBody);

        Tap(host, keys, Key.Escape);
        var menu = SceneManager.FindObjectOfType<PauseMenu>()!;
        Assert.True(menu.IsPaused && GameObject.Find("Level/PauseCanvas/PausePage") is not null);
        Assert.Null(input.HeldBody);
        Assert.Equal(Audio.MasterVolume * Audio.DuckedShare, Audio.EffectiveVolume, 4);
        Assert.True(Covered("Level/Canvas/Restart") && Covered("Level/PauseCanvas/PauseButton"));
        // Frames keep running during the pause, yet game time and the body's position must stay
        // exactly equal, with no tolerance.
        float gameTime = Time.GameTime;
        var body = input.CurrentDummy!.mainBody!;
        var pos = body.Position;
        host.RunFrames(30);
        Assert.Equal((gameTime, pos), (Time.GameTime, body.Position));

        Tap(host, keys, Key.Escape);
        // The check fails if any of the three is still true, so one Escape has to close the menu,
        // unfreeze time and restore the sound.
        Assert.False(menu.IsPaused || Time.Frozen || Audio.Ducked);
        Assert.False(Covered("Level/Canvas/Restart"));
        host.RunFrames(10);
        Assert.True(Time.GameTime > gameTime);
    }

    [Fact]
    public void TheHudButtons_HideBehindTheStartPanel_AndThePauseButtonOpensThePage()
    {
        using var host = new HeadlessHost().UseContent();
        SaveFile.Save("level", 2);
        Assert.True(host.LoadScene("Start"));
        host.RunFrames(3);
        Assert.True(Covered("Level/Canvas/Restart") && Covered("Level/PauseCanvas/PauseButton"));
        UiClick.Click(host, "Level/Canvas/StartPanel/Start");
        Assert.False(Covered("Level/Canvas/Restart") || Covered("Level/PauseCanvas/PauseButton"));
        UiClick.Click(host, "Level/PauseCanvas/PauseButton");
        Assert.True(SceneManager.FindObjectOfType<PauseMenu>()!.IsPaused);
        UiClick.Click(host, Page + "Resume");
        Assert.False(Time.Frozen);
    }

    [Fact]
    public void LosingFocus_PausesAPlayingLevel_ButNotOneBehindItsStartPanel()
    {
        using var host = new HeadlessHost().UseContent();
        SaveFile.Save("level", 4);
        Assert.True(host.LoadScene("Start"));
        host.RunFrames(3);
        var menu = SceneManager.FindObjectOfType<PauseMenu>()!;
        // Pausing the runtime plays the part of the window losing focus, and the second call that
        // of getting it back.
        host.Runtime.SetPaused(true);
        host.Runtime.SetPaused(false);
        Assert.False(menu.IsPaused);
        UiClick.Click(host, "Level/Canvas/StartPanel/Start");
        host.Runtime.SetPaused(true);
        Assert.True(menu.IsPaused && Time.Frozen);
        host.Runtime.SetPaused(false);
        Assert.True(menu.IsPaused);   // back with focus, the player resumes when ready
    }

    [Fact]
    public void RestartAndQuit_FromThePausePage()
    {
        using var host = Playing(4);
        var firstDummy = SceneManager.FindObjectOfType<Dummy>();
        UiClick.Click(host, "Level/PauseCanvas/PauseButton");
        UiClick.Click(host, Page + "Restart");
        host.RunFrames(2);
        Assert.Equal("Loop1", SceneManager.ActiveSceneName);
        // The variable still refers to the old object, but an engine object converts to false once
        // destroyed, which shows the level was rebuilt and not merely reset.
        Assert.False(firstDummy);
        // The pause set both of these outside the scene, so loading a scene must not leave them
        // on.
        Assert.False(Time.Frozen || Audio.Ducked);
        UiClick.Click(host, "Level/Canvas/StartPanel/Start");
        UiClick.Click(host, "Level/PauseCanvas/PauseButton");
        Assert.False(host.Runtime.HasQuit);
        UiClick.Click(host, Page + "Quit");
        Assert.True(host.Runtime.HasQuit);
    }

    [Fact]
    public void TheSettings_AreStored_AppliedToTheWindowAtOnce_AndReadBackNextRun()
    {
        string dir = Path.Combine(Path.GetTempPath(), "trapdummy-settings-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The block disposes the first host before the second one opens the same directory, so
            // the values read later come from storage.
            using (var host = Playing(4, dataDir: dir))
            {
                var window = new FakeWindow();
                GameWindow.Device = window;
                UiClick.Click(host, "Level/PauseCanvas/PauseButton");
                UiClick.Click(host, Page + "Settings");
                Assert.NotNull(GameObject.Find("Level/PauseCanvas/SettingsPage"));
                Assert.Null(GameObject.Find("Level/PauseCanvas/PausePage"));
                for (int i = 0; i < 3; i++) UiClick.Click(host, Settings + "VolumeDown");
                UiClick.Click(host, Settings + "Mute");
                UiClick.Click(host, Settings + "Fullscreen");
                UiClick.Click(host, Settings + "WindowSize");
                UiClick.Click(host, Settings + "UiScale");
                // Volume, mute and interface scale must not reach the window, so the list holds
                // exactly these two calls in the order of the clicks.
                Assert.Equal(new[] { "fullscreen True", "size 1600x900" }, window.Calls);
                // Three clicks of 10% each bring the volume from 100% to 70%.
                Assert.Equal("VOLUME 70%", GameObject.Find(Settings + "Volume/Text")!.GetComponent<Text>()!.text);
                var scaled = SceneManager.FindObjectOfType<Canvas>()!;
                // The player's scale multiplies the one the canvas works out for the view size,
                // instead of replacing it.
                Assert.Equal(scaled.ScaleFor(1280, 720) * 1.15f, scaled.scaleFactor, 4);
                UiClick.Click(host, Settings + "Back");
                Assert.NotNull(GameObject.Find("Level/PauseCanvas/PausePage"));
            }
            using var again = new HeadlessHost(dir);
            Assert.Equal((0.7f, false, true, (1600, 900), 1.15f),
                (Audio.MasterVolume, Audio.MuteWhenUnfocused, SettingsStore.GetInt(GameWindow.FullscreenKey) == 1, GameWindow.StoredSize!.Value, GameWindow.UiScale), new ApproxTuple());
        }
        finally
        {
            // The directory may not exist if the test failed before anything was written.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The two floats may differ by less than 0.0001, since 0.7 reached in steps need not equal the
    /// literal; the other members must match exactly. The hash is constant because values that
    /// count as equal must share one.
    /// </summary>
    private sealed class ApproxTuple : IEqualityComparer<(float, bool, bool, (int, int), float)>
    {
        public bool Equals((float, bool, bool, (int, int), float) a, (float, bool, bool, (int, int), float) b) =>
            MathF.Abs(a.Item1 - b.Item1) < 1e-4f && a.Item2 == b.Item2 && a.Item3 == b.Item3 && a.Item4 == b.Item4 && MathF.Abs(a.Item5 - b.Item5) < 1e-4f;
        public int GetHashCode((float, bool, bool, (int, int), float) obj) => 0;
    }

    [Theory]
    [InlineData(float.NaN, 1f)]
    [InlineData(9f, GameWindow.MaxUiScale)]
    [InlineData(0.1f, GameWindow.MinUiScale)]
    public void ABadStoredUiScale_ReadsAsTheNearestAllowedOne(float stored, float read)
    {
        using var host = new HeadlessHost();
        SettingsStore.SetFloat(GameWindow.UiScaleKey, stored);
        Assert.Equal(read, GameWindow.UiScale);
    }

    [Fact]
    public void AMissedPress_SaysHowFarTheDummyWas_AndAZone_CarriesALock_AndSaysWhyItDropped()
    {
        using var host = Playing(2);
        var input = SceneManager.FindObjectOfType<InputManager>()!;
        var feedback = SceneManager.FindObjectOfType<PointerFeedback>()!;
        var zones = SceneManager.FindObjectsOfType<Collider>().Where(c => c.GameObject.Layer == GameLayers.AbortWalls).ToArray();
        // Each abort zone carries one lock, and the check for a non-empty array keeps this from
        // passing as 0 == 0.
        Assert.Equal(zones.Length, feedback.LockCount);
        Assert.NotEmpty(zones);

        // presses on the drag surface 1.5 m and 4 m right of the chest: the nearest part is the same, 2.5 m nearer
        var chest = input.CurrentDummy!.GetComponentsInChildren<Rigidbody>()[1].Position;
        // Presses beside the chest for one frame, makes sure nothing was grabbed, and takes the
        // number out of the text: "MISSED BY 1.2 M" gives 1.2.
        float MissBy(float dx)
        {
            var miss = Camera.Main!.WorldToScreenPoint(chest + new Vector3(dx, 0, 0));
            host.Pointer.Press(miss.X, miss.Y);
            host.RunFrame();
            host.Pointer.Release();
            host.RunFrame();
            Assert.Null(input.HeldBody);
            Assert.True(feedback.MissShown);
            return float.Parse(feedback.LastMissText.Replace("MISSED BY ", "").Replace(" M", ""), System.Globalization.CultureInfo.InvariantCulture);
        }
        float near = MissBy(1.5f), far = MissBy(4f);
        // A distance below the grab radius would have been a grab. It cannot be much above 1.5
        // either, since the chest itself is that far away and another part may be nearer.
        Assert.InRange(near, input.grabRadius, 1.5f);
        // The presses are 4 − 1.5 = 2.5 m apart and the nearest part is the same, so the distances
        // differ by about that much, give or take 0.2.
        Assert.InRange(far - near, 2.3f, 2.7f);
        host.RunSeconds(feedback.showSeconds + 0.1f);
        Assert.False(feedback.MissShown);

        // grab, then drag across into the zone
        var at = ChestOnScreen(input);
        host.Pointer.Press(at.X, at.Y);
        host.RunFrames(2);
        Assert.NotNull(input.HeldBody);
        // The collider's centre can be offset from its object, so it is transformed to world space
        // before being projected.
        var zone = Camera.Main!.WorldToScreenPoint(zones[0].Transform.TransformPoint(zones[0].Center));
        for (int i = 1; i <= 20; i++)
        {
            // Moves in 20 equal steps, ending exactly on the zone's centre at i = 20, so the held
            // body has frames in which to follow.
            host.Pointer.Move(at.X + (zone.X - at.X) * i / 20f, at.Y + (zone.Y - at.Y) * i / 20f);
            host.RunFrame();
        }
        // The pointer was never released, so only the zone can have made the dummy drop.
        Assert.Null(input.HeldBody);
        Assert.True(feedback.DropShown);
    }
}
