using System.Text.Json.Nodes;

namespace TrapDummy.Engine.Services;

/// <summary>
/// The publisher's analytics: level progression and custom events. Each report is logged and written to the
/// same local event log as the product analytics (source "publisher"), and travels with it when sending is set up.
/// </summary>
public static class PublisherAnalytics
{
    /// <summary>The level-progression object for a level number.</summary>
    public static LevelProgression Level(int levelNumber) => new(levelNumber);

    public static void CustomEvent(string name)
    {
        Log.Line($"publisher analytics: custom event {name}");
        ProductAnalytics.Record("publisher", "custom", name ?? "", new JsonObject());
    }

    internal static void Progression(int level, string status)
    {
        Log.Line($"publisher analytics: level {level} {status}");
        ProductAnalytics.Record("publisher", "progression", "level_" + status, new JsonObject { ["level"] = level, ["status"] = status });
    }
}

public sealed class LevelProgression(int levelNumber)
{
    public int LevelNumber { get; } = levelNumber;

    public void Started() => PublisherAnalytics.Progression(LevelNumber, "started");

    public void Completed() => PublisherAnalytics.Progression(LevelNumber, "completed");

    public void Failed() => PublisherAnalytics.Progression(LevelNumber, "failed");
}
