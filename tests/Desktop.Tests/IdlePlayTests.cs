using System.Text.Json;
using TrapDummy.Desktop.Tests.Support;
using TrapDummy.Engine;
using TrapDummy.Engine.Services;
using TrapDummy.Engine.Stores;
using TrapDummy.Game.Persistence;

namespace TrapDummy.Desktop.Tests;

/// <summary>The idle trap mode played by the real executable from pointer scripts.</summary>
public sealed class IdlePlayTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "trapdummy-idle-" + Guid.NewGuid().ToString("N"));

    private JsonElement SavedValues()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDir, "save.json")));
        return doc.RootElement.GetProperty("values").Clone();
    }

    [Fact]
    public void InTheWorkshop_ThreeItemsDraggedOutOfTheBar_StandInTheirSlots_AndAreSaved()
    {
        string path = Path.Combine(ContentPaths.Locate()!, "scripts", "workshop_three_traps.input");
        var r = GameProcess.Run(["--headless", "--scene", "TrapWorkshop", "--frames", "240", "--input", path, "--data-dir", dataDir]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.DoesNotContain("error:", r.Stdout);
        var kinds = SavedValues().GetProperty("slotsData").EnumerateArray()
            .ToDictionary(e => e.GetProperty("slotID").GetInt32(), e => e.GetProperty("trapType").GetInt32());
        Assert.Equal((1, 2, 5), (kinds[1], kinds[3], kinds[2]));   // saw, flamethrower, spikes
    }

    /// <summary>
    /// Seeds a save at <paramref name="level"/> with <paramref name="money"/> (no interstitials: the level plays'
    /// own test closes one), plays the room's script with <paramref name="screens"/> continue taps after it for the
    /// screens between levels, and checks the room was played and passed, leading on to <paramref name="next"/>.
    /// </summary>
    private string PlayRoom(string script, int level, int money, string room, string next, int screens, int frames)
    {
        using (var seed = new HeadlessHost(dataDir))
        {
            SaveManager.SaveCurrentLevel(level);
            SaveManager.SaveMoneyAmount(money);
            SettingsStore.SetFloat(Advertising.FillRateKey, 0f);
        }
        string path = ScreenTaps.WithContinues(script, screens, dataDir);
        var r = GameProcess.Run(["--headless", "--seed", "1", "--frames", (frames + 40 * screens).ToString(), "--input", path, "--data-dir", dataDir]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        int opened = r.Stdout.IndexOf($"Scene \"{room}\" loaded", StringComparison.Ordinal);
        int passed = r.Stdout.IndexOf($"event level_complete {{\"level\":{level}}}", StringComparison.Ordinal);
        int nextOpened = r.Stdout.IndexOf($"Scene \"{next}\" loaded", passed + 1, StringComparison.Ordinal);
        Assert.True(opened >= 0 && passed > opened && nextOpened > passed, r.Stdout);
        Assert.DoesNotContain("error:", r.Stdout);
        return r.Stdout[passed..nextOpened];
    }

    [Fact]
    public void TheFirstTrapRoom_FromAFreshIdleSave_IsBoughtPlacedPlayedAndPassed_AndTheSaveHoldsTheNextLevelAndTheMoney()
    {
        // a passed room is a won level: NEXT leads through the screens between levels (here the shop) to the next room
        var between = PlayRoom("idle_room1_pass.input", 17, 400, "IdleRoom1", "IdleRoom2", screens: 1, frames: 12000);
        Assert.Contains("Scene \"FloatingShop\" loaded", between);
        var v = SavedValues();
        // 400 − 100 for the saw + 4 × 50 for the dummies; the room's slots and damage are cleared, the tutorial done
        Assert.Equal((18, 500, 4, 4), (v.GetProperty("level").GetInt32(), v.GetProperty("money").GetInt32(),
            v.GetProperty("dummiesKillCount").GetInt32(), v.GetProperty("tutorialData").GetInt32()));
        Assert.Equal((0f, 0), (v.GetProperty("levelDamage").GetSingle(), v.GetProperty("slotsData").GetArrayLength()));
        var saw = v.GetProperty("trapsData").EnumerateArray().First(e => e.GetProperty("trapType").GetInt32() == 1);
        Assert.Equal(2, saw.GetProperty("state").GetInt32());
    }

    [Theory]
    [InlineData("idle_room2_pass.input", 18, "IdleRoom2", "IdleRoom3")]
    [InlineData("idle_room3_pass.input", 19, "IdleRoom3", "LoopSwipe")]
    public void TheNextTrapRooms_FromASaveAtTheirLevel_AreBoughtPlacedPlayedAndPassed_AndTheSaveHoldsTheNextLevelAndTheMoney(string script, int level, string room, string next)
    {
        PlayRoom(script, level, 1000, room, next, screens: 2, frames: 9800);
        var v = SavedValues();
        // 1000 − 100 for the saw − 150 for the flamethrower + 4 × 50 for the dummies; both spawners stay bought
        Assert.Equal((level + 1, 950, 4), (v.GetProperty("level").GetInt32(), v.GetProperty("money").GetInt32(), v.GetProperty("dummiesKillCount").GetInt32()));
        Assert.Equal((0f, 0), (v.GetProperty("levelDamage").GetSingle(), v.GetProperty("slotsData").GetArrayLength()));
        var bought = v.GetProperty("trapsData").EnumerateArray().Where(e => e.GetProperty("state").GetInt32() == 2).Select(e => e.GetProperty("trapType").GetInt32());
        Assert.Equal(new[] { 1, 2 }, bought.Order());
    }

    public void Dispose()
    {
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
    }
}
