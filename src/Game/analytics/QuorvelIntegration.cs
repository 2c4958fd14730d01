using TrapDummy.Engine;
using TrapDummy.Engine.Services;

namespace TrapDummy.Game.Analytics;

/// <summary>
/// Reports the level milestones to the publisher's level-progression analytics, wired in the start scene to the
/// loader's level events. Restarts report nothing here (the loader itself reports a restarted level as started).
/// Lives in the start scene and survives every load.
/// </summary>
public sealed class QuorvelIntegration : Component
{
    protected override void Awake() => GameObject.DontDestroyOnLoad();

    [Wirable]
    public void LevelStart(int level) => PublisherAnalytics.Level(level).Started();

    [Wirable]
    public void LevelComplete(int level) => PublisherAnalytics.Level(level).Completed();

    [Wirable]
    public void LevelFail(int level) => PublisherAnalytics.Level(level).Failed();

    [Wirable]
    public void LevelRestart(int level) { }
}
