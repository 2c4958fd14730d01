using System.Text.Json;
using TrapDummy.Desktop.Tests.Support;
using TrapDummy.Engine;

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

    public void Dispose()
    {
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
    }
}
