namespace TrapDummy.Engine;

/// <summary>App pause (focus lost, minimised) and resume.</summary>
public interface IApplicationPauseListener
{
    void OnApplicationPause(bool paused);
}
