using System.Globalization;
using System.Numerics;
using TrapDummy.Engine;
using TrapDummy.Engine.Services;
using TrapDummy.Engine.Stores;
using TrapDummy.Engine.UI;

namespace TrapDummy.Desktop.Tests.Support;

/// <summary>
/// Pointer-script lines that press the buttons between two levels, at the places where the game draws them
/// in the executable's default 1280×720 window (measured in a headless copy of the same content).
/// </summary>
public static class ScreenTaps
{
    public const int Width = 1280, Height = 720;

    private static readonly Lazy<(Vector2 next, Vector2 closeAd)> places = new(Measure);
    private static readonly Lazy<(Vector2[] chests, Vector2 later)> chestPlaces = new(MeasureChests);

    /// <summary>The continue button of every screen.</summary>
    public static Vector2 Continue => places.Value.next;

    /// <summary>The close button of an interstitial, once it shows.</summary>
    public static Vector2 CloseAd => places.Value.closeAd;

    /// <summary>The chest screen's first chests, in the order of its grid.</summary>
    public static IReadOnlyList<Vector2> Chests => chestPlaces.Value.chests;

    /// <summary>LATER on the chest screen's won-part card.</summary>
    public static Vector2 PartLater => chestPlaces.Value.later;

    /// <summary>A press and release at <paramref name="at"/>, starting <paramref name="seconds"/> into the script.</summary>
    public static string Tap(double seconds, Vector2 at) =>
        string.Create(CultureInfo.InvariantCulture, $"{seconds:0.000} down {at.X:0} {at.Y:0}\n{seconds + 0.05:0.000} up {at.X:0} {at.Y:0}\n");

    /// <summary>
    /// The recorded script <paramref name="name"/> (content/scripts) with a continue tap for each of
    /// <paramref name="screens"/> screens after its last event, written into <paramref name="dir"/>; its path.
    /// </summary>
    public static string WithContinues(string name, int screens, string dir)
    {
        string recorded = Path.Combine(ContentPaths.Locate()!, "scripts", name);
        string path = Path.Combine(dir, "play.input");
        double end = LastTime(recorded);
        File.WriteAllText(path, File.ReadAllText(recorded) + string.Concat(Enumerable.Range(1, screens).Select(i => Tap(end + 0.6 * i, Continue))));
        return path;
    }

    /// <summary>The time of a script's last event.</summary>
    public static double LastTime(string script) =>
        File.ReadLines(script).Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#'))
            .Select(l => double.Parse(l.Split(' ')[0], CultureInfo.InvariantCulture)).Max();

    private static (Vector2, Vector2) Measure()
    {
        using var host = new HeadlessHost().UseContent();
        host.Runtime.ScreenWidth = Width;
        host.Runtime.ScreenHeight = Height;
        SettingsStore.SetFloat(Advertising.LoadLatencyKey, 0f);
        Assert.True(host.LoadScene("TrapUnlock"));
        host.RunFrame();
        var next = GameObject.Find("Screen/Continue")!.GetComponent<RectTransform>()!.ScreenRect.center;
        Advertising.ShowInterstitial();
        host.RunSeconds(Advertising.InterstitialCloseDelay + 0.2f);
        var close = Advertising.Overlay!.CloseButton.GetComponent<RectTransform>()!.ScreenRect.center;
        return (next, close);
    }

    private static (Vector2[], Vector2) MeasureChests()
    {
        using var host = new HeadlessHost().UseContent();
        host.Runtime.ScreenWidth = Width;
        host.Runtime.ScreenHeight = Height;
        Assert.True(host.LoadScene("ChestKeyScreen"));
        host.RunFrame();
        var chests = Enumerable.Range(1, 6).Select(i => GameObject.Find($"Screen/Card/Chests/Chest{i}")!.GetComponent<RectTransform>()!.ScreenRect.center).ToArray();
        SceneManager.FindObjectOfType<TrapDummy.Game.Meta.ChestScreenManager>()!.partUnlockScreen!.SetActive(true);   // shown once a part is won
        host.RunFrame();
        return (chests, GameObject.Find("Screen/Card/Unlock/Back")!.GetComponent<RectTransform>()!.ScreenRect.center);
    }
}
