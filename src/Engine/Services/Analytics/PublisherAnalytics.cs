namespace TrapDummy.Engine.Services;

// Temporary: logs only. The event-log-backed stand-in replaces the bodies with the same signatures.

/// <summary>The publisher's analytics: level progression and custom events.</summary>
public static class PublisherAnalytics
{
    /// <summary>The level-progression object for a level number.</summary>
    public static LevelProgression Level(int levelNumber) => new(levelNumber);

    public static void CustomEvent(string name) => Log.Line($"publisher analytics: custom event {name}");
}

public sealed class LevelProgression(int levelNumber)
{
    public int LevelNumber { get; } = levelNumber;

    public void Started() => Log.Line($"publisher analytics: level {LevelNumber} started");

    public void Completed() => Log.Line($"publisher analytics: level {LevelNumber} completed");

    public void Failed() => Log.Line($"publisher analytics: level {LevelNumber} failed");
}
