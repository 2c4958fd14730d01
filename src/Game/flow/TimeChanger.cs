using TrapDummy.Engine;

namespace TrapDummy.Game.Flow;

/// <summary>Time-scale presets for buttons. Raises no events, so the grab input is not told.</summary>
public sealed class TimeChanger : Component
{
    [Wirable]
    public void SlowTime1() => TimePresets.Normal();

    [Wirable]
    public void SlowTime05() => TimePresets.Apply(0.5f, 0.01f);

    [Wirable]
    public void SlowTime025() => TimePresets.Apply(0.25f, 0.005f);

    [Wirable]
    public void SlowTime01() => TimePresets.Apply(0.1f, 0.002f);
}
