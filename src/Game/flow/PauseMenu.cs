using System.Globalization;
using System.Numerics;
using TrapDummy.Engine;
using TrapDummy.Engine.UI;

namespace TrapDummy.Game.Flow;

/// <summary>
/// The level's pause: Esc or the HUD's pause button freezes the world (no time passes, sounds ducked) and shows
/// Resume, Restart, Settings and Quit; the settings page holds the master volume, mute when unfocused,
/// fullscreen, the window size and the UI scale, each stored and applied at once. While a panel of the level
/// (the start or the win panel) is shown, the HUD's buttons are hidden behind it. A window that loses focus pauses
/// the level, so the player comes back to the pause page, not to a level that played on without them.
/// Raises: DeattachDummyRequest (a held dummy is let go when the game pauses).
/// </summary>
public sealed class PauseMenu : Component, IUpdatable, IApplicationPauseListener
{
    /// <summary>Panels that cover the level; while one is shown the HUD buttons are hidden.</summary>
    public List<GameObject> panels = new();

    /// <summary>The HUD's own buttons (restart …), hidden behind panels and while paused. The pause button is added by code.</summary>
    public List<GameObject> hudButtons = new();

    /// <summary>Draw order of the pause canvas: above the level's HUD.</summary>
    public int sortingOrder = 60;

    public const float VolumeStep = 0.1f;

    private static readonly Color PanelColor = Hex(0x10, 0x15, 0x1F, 0xC8);
    private static readonly Color Blue = Hex(0x2F, 0x7B, 0xFF);
    private static readonly Color Green = Hex(0x2F, 0xBF, 0x5A);
    private static readonly Color Orange = Hex(0xFF, 0x8A, 0x2F);
    private static readonly Color CardColor = Hex(0x1D, 0x27, 0x38, 0xF0);
    private static readonly Color Grey = Hex(0x9A, 0xA3, 0xAE);

    private static Color Hex(byte r, byte g, byte b, byte a = 255) => Color.FromBytes(r, g, b, a);

    [NonSerialized] private GameObject? pauseButton, pausePage, settingsPage;
    [NonSerialized] private Text? volumeText, muteText, fullscreenText, sizeText, scaleText;

    public bool IsPaused { get; private set; }

    public bool SettingsOpen => settingsPage && settingsPage.ActiveSelf;

    protected override void Awake() => Build();

    protected override void OnDestroy()
    {
        // the freeze belongs to this level: a scene change must not carry it over
        if (IsPaused) SetFrozen(false);
    }

    public void OnApplicationPause(bool paused)
    {
        // behind the start or the win panel nothing runs that could be missed (and a window may start unfocused)
        if (paused && !panels.Exists(p => Alive(p) && p.ActiveInHierarchy)) Pause();
    }

    public void Update()
    {
        if (Keyboard.GetKeyDown(Key.Escape))
        {
            if (SettingsOpen) CloseSettings();
            else if (IsPaused) Resume();
            else Pause();
        }
        bool covered = IsPaused || panels.Exists(p => Alive(p) && p.ActiveInHierarchy);
        // hidden through a group, not switched off: the level's own switching (no restart after a win) stays its own
        foreach (var b in hudButtons)
            if (Alive(b)) Cover(b, covered);
        if (pauseButton) Cover(pauseButton, covered);
    }

    private static void Cover(GameObject button, bool covered)
    {
        var g = button.GetComponent<CanvasGroup>() ?? button.AddComponent<CanvasGroup>();
        g.alpha = covered ? 0f : 1f;
        g.interactable = g.blocksRaycasts = !covered;
    }

    /// <summary>True while the button is hidden behind a panel or the pause page.</summary>
    public static bool IsCovered(GameObject button) => button.GetComponent<CanvasGroup>() is { alpha: 0f };

    [Wirable]
    public void Pause()
    {
        if (IsPaused) return;
        GlobalEventManager.DeattachDummyRequest.Invoke();
        SetFrozen(true);
        pausePage!.SetActive(true);
        settingsPage!.SetActive(false);
        Log.Line("game: paused");
    }

    [Wirable]
    public void Resume()
    {
        if (!IsPaused) return;
        SetFrozen(false);
        pausePage!.SetActive(false);
        settingsPage!.SetActive(false);
        Log.Line("game: resumed");
    }

    [Wirable]
    public void Restart()
    {
        Resume();
        if (LevelLoader.instance is { } loader && Alive(loader)) loader.ManualLaunchCurrentLevel();
        else SceneManager.LoadScene(SceneManager.ActiveSceneName);
    }

    [Wirable]
    public void OpenSettings()
    {
        if (!IsPaused) Pause();
        pausePage!.SetActive(false);
        settingsPage!.SetActive(true);
        Refresh();
    }

    [Wirable]
    public void CloseSettings()
    {
        settingsPage!.SetActive(false);
        pausePage!.SetActive(IsPaused);
    }

    public static void Quit() => GameWindow.Quit();

    public void ChangeVolume(float by)
    {
        // whole steps, so ten presses of + from 0 give exactly 1
        Audio.MasterVolume = MathF.Round((Audio.MasterVolume + by) / VolumeStep) * VolumeStep;
        Refresh();
    }

    public void ToggleMuteWhenUnfocused()
    {
        Audio.MuteWhenUnfocused = !Audio.MuteWhenUnfocused;
        Refresh();
    }

    public void ToggleFullscreen()
    {
        GameWindow.Fullscreen = !GameWindow.Fullscreen;
        Refresh();
    }

    public void NextWindowSize()
    {
        var cur = GameWindow.StoredSize ?? (Screen.Width, Screen.Height);
        var next = GameWindow.Sizes[GameWindow.NextIndex(GameWindow.Sizes, s => MathF.Abs(s.Width - cur.Width) + MathF.Abs(s.Height - cur.Height))];
        GameWindow.SetSize(next.Width, next.Height);
        Refresh();
    }

    public void NextUiScale()
    {
        float cur = GameWindow.UiScale;
        GameWindow.UiScale = GameWindow.UiScales[GameWindow.NextIndex(GameWindow.UiScales, s => MathF.Abs(s - cur))];
        Refresh();
    }

    private void SetFrozen(bool frozen)
    {
        IsPaused = frozen;
        Time.Frozen = frozen;
        Audio.Ducked = frozen;
    }

    private void Refresh()
    {
        var ci = CultureInfo.InvariantCulture;
        if (volumeText) volumeText.text = string.Format(ci, "VOLUME {0:0}%", Audio.MasterVolume * 100f);
        if (muteText) muteText.text = "MUTE WHEN UNFOCUSED: " + (Audio.MuteWhenUnfocused ? "ON" : "OFF");
        if (fullscreenText) fullscreenText.text = "FULLSCREEN: " + (GameWindow.Fullscreen ? "ON" : "OFF");
        var size = GameWindow.StoredSize ?? (Screen.Width, Screen.Height);
        if (sizeText) sizeText.text = string.Format(ci, "WINDOW {0} x {1}", size.Width, size.Height);
        if (scaleText) scaleText.text = string.Format(ci, "UI SCALE {0:0}%", GameWindow.UiScale * 100f);
    }

    private void Build()
    {
        var canvas = UiBuilder.Canvas("PauseCanvas", sortingOrder);
        canvas.Transform.SetParent(Transform, worldPositionStays: false);

        // top left, under the title: the corner no level's play reaches into
        var pause = UiBuilder.Button(canvas, "PauseButton", "II", new Vector2(110, 100), new Vector2(30, -220), Pause, Blue, 48).Anchor(0, 1);
        pauseButton = pause.GameObject;

        var pageBack = UiBuilder.Panel(canvas, "PausePage", PanelColor);
        pausePage = pageBack.GameObject;
        var page = UiBuilder.Panel(pageBack, "Card", CardColor, new Vector2(760, 900), new Vector2(0, -20), 48);
        var title = UiBuilder.Label(page, "Title", "PAUSED", 96, Color.White, new Vector2(700, 130), new Vector2(0, 350));
        title.bold = true;
        UiBuilder.Button(page, "Resume", "RESUME", new Vector2(560, 130), new Vector2(0, 160), Resume, Green, 56);
        UiBuilder.Button(page, "Restart", "RESTART", new Vector2(560, 130), new Vector2(0, 10), Restart, Orange, 56);
        UiBuilder.Button(page, "Settings", "SETTINGS", new Vector2(560, 130), new Vector2(0, -140), OpenSettings, Blue, 56);
        UiBuilder.Button(page, "Quit", "QUIT", new Vector2(560, 130), new Vector2(0, -290), Quit, Grey, 56);
        pausePage.SetActive(false);

        var settingsBack = UiBuilder.Panel(canvas, "SettingsPage", PanelColor);
        settingsPage = settingsBack.GameObject;
        var settings = UiBuilder.Panel(settingsBack, "Card", CardColor, new Vector2(1340, 1000), new Vector2(0, -20), 48);
        var st = UiBuilder.Label(settings, "Title", "SETTINGS", 96, Color.White, new Vector2(900, 130), new Vector2(0, 410));
        st.bold = true;
        volumeText = Row(settings, "Volume", 250);
        UiBuilder.Button(settings, "VolumeDown", "-", new Vector2(130, 110), new Vector2(-520, 250), () => ChangeVolume(-VolumeStep), Blue, 64);
        UiBuilder.Button(settings, "VolumeUp", "+", new Vector2(130, 110), new Vector2(520, 250), () => ChangeVolume(VolumeStep), Blue, 64);
        muteText = UiBuilder.Button(settings, "Mute", "", new Vector2(900, 110), new Vector2(0, 120), ToggleMuteWhenUnfocused, Blue, 44).GetComponentInChildren<Text>();
        fullscreenText = UiBuilder.Button(settings, "Fullscreen", "", new Vector2(900, 110), new Vector2(0, -10), ToggleFullscreen, Blue, 44).GetComponentInChildren<Text>();
        sizeText = UiBuilder.Button(settings, "WindowSize", "", new Vector2(900, 110), new Vector2(0, -140), NextWindowSize, Blue, 44).GetComponentInChildren<Text>();
        scaleText = UiBuilder.Button(settings, "UiScale", "", new Vector2(900, 110), new Vector2(0, -270), NextUiScale, Blue, 44).GetComponentInChildren<Text>();
        UiBuilder.Button(settings, "Back", "BACK", new Vector2(420, 120), new Vector2(0, -420), CloseSettings, Green, 56);
        settingsPage.SetActive(false);
        Refresh();
    }

    private static Text Row(Component parent, string name, float y)
    {
        var bg = UiBuilder.Panel(parent, name, Hex(0x10, 0x15, 0x1F, 0xFF), new Vector2(860, 110), new Vector2(0, y), 24);
        bg.raycastTarget = false;
        var t = UiBuilder.Label(bg, "Text", "", 48, Color.White, new Vector2(860, 110));
        t.bold = true;
        t.raycastTarget = false;
        return t;
    }
}
