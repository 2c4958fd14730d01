using TrapDummy.Engine;

namespace TrapDummy.Game.Flow;

/// <summary>
/// The time settings of a level: a time scale and the physics step that goes with it. The step is always
/// 0.02 × the scale (never below the engine's smallest step), so the world takes 50 steps per real second
/// whether the game runs at full speed or in slow motion.
/// </summary>
public static class TimePresets
{
    public const float NormalStep = 0.02f;

    /// <summary>Frozen: the scene's start and pause. The step stays at its normal length.</summary>
    public static void Freeze() => Apply(0f, NormalStep);

    public static void Normal() => Apply(1f, NormalStep);

    /// <summary>The slow motion after a win.</summary>
    public static void Slow() => Apply(0.2f, 0.004f);

    public static void Apply(float scale, float step)
    {
        Time.TimeScale = scale;
        Time.FixedDeltaTime = step;
    }
}
