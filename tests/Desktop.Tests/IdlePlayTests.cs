using System.Text.Json;
using TrapDummy.Desktop.Tests.Support;
using TrapDummy.Engine;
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

    [Fact]
    public void TheFirstTrapRoom_FromAFreshIdleSave_IsBoughtPlacedPlayedAndPassed_AndTheSaveHoldsTheNextLevelAndTheMoney()
    {
        using (var seed = new HeadlessHost(dataDir))
        {
            SaveManager.SaveCurrentLevel(17);
            SaveManager.SaveMoneyAmount(400);
        }
        string path = Path.Combine(ContentPaths.Locate()!, "scripts", "idle_room1_pass.input");
        var r = GameProcess.Run(["--headless", "--seed", "1", "--frames", "12000", "--input", path, "--data-dir", dataDir]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        int room = r.Stdout.IndexOf("Scene \"IdleRoom1\" loaded", StringComparison.Ordinal);
        int next = r.Stdout.IndexOf("Scene \"IdleRoom2\" loaded", StringComparison.Ordinal);
        Assert.True(room >= 0 && next > room, r.Stdout);
        Assert.DoesNotContain("error:", r.Stdout);
        var v = SavedValues();
        // 400 − 100 for the saw + 4 × 50 for the dummies; the room's slots and damage are cleared, the tutorial done
        Assert.Equal((18, 500, 4, 4), (v.GetProperty("level").GetInt32(), v.GetProperty("money").GetInt32(),
            v.GetProperty("dummiesKillCount").GetInt32(), v.GetProperty("tutorialData").GetInt32()));
        Assert.Equal((0f, 0), (v.GetProperty("levelDamage").GetSingle(), v.GetProperty("slotsData").GetArrayLength()));
        var saw = v.GetProperty("trapsData").EnumerateArray().First(e => e.GetProperty("trapType").GetInt32() == 1);
        Assert.Equal(2, saw.GetProperty("state").GetInt32());
    }

    public void Dispose()
    {
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
    }
}
