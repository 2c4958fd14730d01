namespace TrapDummy.Engine;

// Per-frame work is opt-in: only components that implement one of these interfaces are called, through
// direct interface calls kept in flat lists (no reflection, no allocation per frame).

/// <summary>Called once per frame while the component is enabled and its object active, after Start.</summary>
public interface IUpdatable
{
    void Update();
}

/// <summary>Called once per physics step, before the step, while enabled and active.</summary>
public interface IFixedUpdatable
{
    void FixedUpdate();
}

/// <summary>Called once per frame after every <see cref="IUpdatable"/> (cameras follow here).</summary>
public interface ILateUpdatable
{
    void LateUpdate();
}

/// <summary>App pause (focus lost, minimised) and resume.</summary>
public interface IApplicationPauseListener
{
    void OnApplicationPause(bool paused);
}

/// <summary>Called once when the application quits, before the stores are closed.</summary>
public interface IApplicationQuitListener
{
    void OnApplicationQuit();
}

internal enum LifeStage
{
    Created,
    Awake,
    Destroyed,
}
