using TrapDummy.Engine;

namespace TrapDummy.Game.Tests.Support;

/// <summary>A component that records what <see cref="Read"/> returns when it is created, so tests see what a new scene sees.</summary>
public sealed class Probe : Component
{
    public static List<string> Seen = new();
    public static Func<string>? Read;

    public static void Reset(Func<string>? read)
    {
        Seen = new();
        Read = read;
    }

    protected internal override void Awake()
    {
        if (Read is not null) Seen.Add($"{SceneManager.ActiveSceneName}: {Read()}");
    }
}
