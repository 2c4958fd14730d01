namespace TrapDummy.Engine;

/// <summary>Called once when the application quits, before the stores are closed.</summary>
public interface IApplicationQuitListener
{
    void OnApplicationQuit();
}
