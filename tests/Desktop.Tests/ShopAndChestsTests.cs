using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using TrapDummy.Desktop.Tests.Support;
using TrapDummy.Engine;
using TrapDummy.Engine.Services;
using TrapDummy.Engine.Stores;
using TrapDummy.Engine.UI;
using TrapDummy.Game.Meta;
using TrapDummy.Game.Persistence;
using TrapDummy.Game.Skins;

namespace TrapDummy.Desktop.Tests;

/// <summary>
/// The shop and the chest screen in the real executable, driven by the pointer: a save at level 4 with three keys
/// and 600 money, the recorded win of that level, then on the shop a part tried on and another bought, and on the
/// chest screen three chests opened (a won section worn at once). The save file must then hold exactly what the
/// screens reported: the price paid, every cash prize, the sections won, the keys spent.
/// </summary>
public sealed class ShopAndChestsTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "trapdummy-shop-" + Guid.NewGuid().ToString("N"));

    private static readonly Lazy<Dictionary<string, Vector2>> places = new(Measure);

    /// <summary>Where the shop's and the chest screen's buttons are drawn in the default window.</summary>
    private static Dictionary<string, Vector2> Measure()
    {
        var at = new Dictionary<string, Vector2>();
        using var host = new HeadlessHost().UseContent();
        host.Runtime.ScreenWidth = ScreenTaps.Width;
        host.Runtime.ScreenHeight = ScreenTaps.Height;
        Vector2 Centre(string path) => GameObject.Find(path)!.GetComponent<RectTransform>()!.ScreenRect.center;
        Assert.True(host.LoadScene("FloatingShop"));
        host.RunFrame();
        foreach (var p in new[] { "Screen/Card/Slots/First/Buy", "Screen/Card/Slots/Third" }) at[p] = Centre(p);
        Assert.True(host.LoadScene("ChestKeyScreen"));
        host.RunFrame();
        for (int i = 1; i <= 6; i++) at[$"Chest{i}"] = Centre($"Screen/Card/Chests/Chest{i}");
        GameObject.Find("Screen/ChestScreen")!.GetComponent<ChestScreenManager>()!.partUnlockScreen!.SetActive(true);
        at["Wear"] = Centre("Screen/Card/Unlock/Wear");
        return at;
    }

    [Fact]
    public void ThePointerBuysTriesOnAndOpens_AndTheSaveHoldsWhatTheScreensShowed()
    {
        using (var seed = new HeadlessHost(dataDir))
        {
            SaveManager.SaveCurrentLevel(4);
            SaveManager.CurrentKeyCount = 3;
            SaveManager.SaveMoneyAmount(600);
            SettingsStore.SetFloat(Advertising.FillRateKey, 0f);
        }
        var at = places.Value;
        string recorded = Path.Combine(ContentPaths.Locate()!, "scripts", "loop1_win.input");
        double end = ScreenTaps.LastTime(recorded);   // the press on the win panel's NEXT
        string script = File.ReadAllText(recorded)
            + ScreenTaps.Tap(end + 3.6, ScreenTaps.CloseAd)
            + ScreenTaps.Tap(end + 4.0, at["Screen/Card/Slots/Third"])         // try the Santa legs on
            + ScreenTaps.Tap(end + 4.4, at["Screen/Card/Slots/First/Buy"])     // buy the clown head (250)
            + ScreenTaps.Tap(end + 4.8, ScreenTaps.Continue)
            + ScreenTaps.Tap(end + 5.4, at["Chest1"]) + ScreenTaps.Tap(end + 5.8, at["Wear"])
            + ScreenTaps.Tap(end + 6.2, at["Chest4"]) + ScreenTaps.Tap(end + 6.6, at["Wear"])
            + ScreenTaps.Tap(end + 7.0, at["Chest6"]) + ScreenTaps.Tap(end + 7.4, at["Wear"]);
        Directory.CreateDirectory(dataDir);
        string path = Path.Combine(dataDir, "shop.input");
        File.WriteAllText(path, script);
        int frames = (int)((end + 8.0) * 60);
        var r = GameProcess.Run(["--headless", "--seed", "1", "--frames", frames.ToString(), "--input", path, "--data-dir", dataDir]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        var log = r.Stdout.Split('\n');
        var scenes = log.Where(l => l.Contains("Scene \"") && l.Contains("\" loaded")).Select(l => l[(l.IndexOf('"') + 1)..l.LastIndexOf('"')]).ToList();
        Assert.Equal(new[] { "Start", "Loop1", "FloatingShop", "ChestKeyScreen" }, scenes);
        Assert.Contains(log, l => l.Contains("Part on dummy selected skin name: Santa skin section type: Legs"));
        Assert.Contains(log, l => l.Contains("Part on dummy selected skin name: Clown skin section type: Head"));
        var cash = log.Select(l => Regex.Match(l, @"Money prize: (\d+) added")).Where(m => m.Success).Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToList();
        var won = log.Select(l => Regex.Match(l, @"Chest prize: (\w+) (\w+)")).Where(m => m.Success)
            .Select(m => (Enum.Parse<SkinName>(m.Groups[1].Value), Enum.Parse<SkinSectionType>(m.Groups[2].Value))).ToList();
        Assert.Equal(3, cash.Count + won.Count);   // three keys, three chests
        Assert.True(won.Count > 0 && cash.Count > 0, $"won {won.Count}, cash {cash.Count}");
        Assert.DoesNotContain(log, l => l.Contains("error", StringComparison.OrdinalIgnoreCase));

        using var host = new HeadlessHost(dataDir);
        Assert.Equal(600 + 100 - 250 + cash.Sum(), SaveManager.GetMoneyAmount);
        Assert.Equal(0, SaveManager.CurrentKeyCount);
        Assert.Equal((1, 1), (SaveManager.GetCurrentFloatingShopID(), SaveManager.CurrentChestScreen));
        Assert.Equal(SkinSectionStatus.Purchased, SaveManager.GetSkinSection(SkinName.Clown, SkinSectionType.Head));
        Assert.Equal(SkinSectionStatus.Unlocked, SaveManager.GetSkinSection(SkinName.Panda, SkinSectionType.Body));
        Assert.Equal(SkinSectionStatus.Unlocked, SaveManager.GetSkinSection(SkinName.Santa, SkinSectionType.Legs));   // tried on, not bought
        foreach (var (skin, section) in won) Assert.Equal(SkinSectionStatus.Purchased, SaveManager.GetSkinSection(skin, section));
        foreach (var section in new[] { SkinSectionType.Head, SkinSectionType.Legs })
            if (!won.Contains((SkinName.Dino, section))) Assert.Equal(SkinSectionStatus.Locked, SaveManager.GetSkinSection(SkinName.Dino, section));
        // worn: the bought head, unless a won head was worn over it; a won pair of legs; the body never changed
        Assert.Equal(won.Contains((SkinName.Dino, SkinSectionType.Head)) ? SkinName.Dino : SkinName.Clown, SaveManager.GetCurrentHead);
        Assert.Equal(won.Contains((SkinName.Dino, SkinSectionType.Legs)) ? SkinName.Dino : SkinName.Default, SaveManager.GetCurrentLegs);
        Assert.Equal(SkinName.Default, SaveManager.GetCurrentBody);
        Assert.Equal(new[] { SkinName.Default, SkinName.Clown, SkinName.Panda, SkinName.Santa }.Concat(won.Count > 0 ? [SkinName.Dino] : []), SaveManager.GetAvailableSkinsList());
    }

    public void Dispose()
    {
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
    }
}
