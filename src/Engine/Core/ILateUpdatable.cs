namespace TrapDummy.Engine;

/// <summary>Called once per frame after every <see cref="IUpdatable"/> (cameras follow here).</summary>
public interface ILateUpdatable
{
    void LateUpdate();
}
