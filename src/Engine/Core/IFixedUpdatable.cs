namespace TrapDummy.Engine;

/// <summary>Called once per physics step, before the step, while enabled and active.</summary>
public interface IFixedUpdatable
{
    void FixedUpdate();
}
