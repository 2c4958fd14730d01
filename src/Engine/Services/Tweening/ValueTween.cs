namespace TrapDummy.Engine.Services;

/// <summary>A tween of one value reached through a getter and a setter.</summary>
public sealed class ValueTween<T> : Tween where T : struct
{
    private readonly Func<T> getter;
    private readonly Action<T> setter;
    private readonly T value;
    private readonly TweenMath<T> math;

    internal ValueTween(Func<T> getter, Action<T> setter, T value, float duration, TweenMath<T> math) : base(duration)
    {
        this.getter = getter ?? throw new ArgumentNullException(nameof(getter));
        this.setter = setter ?? throw new ArgumentNullException(nameof(setter));
        this.value = value;
        this.math = math;
    }

    /// <summary>The value read when the tween started.</summary>
    public T StartValue { get; private set; }

    /// <summary>The value one forward loop ends on (the target, or start plus the offset when relative).</summary>
    public T EndValue { get; private set; }

    internal override void Begin()
    {
        StartValue = getter();
        EndValue = IsRelative ? math.Add(StartValue, value) : value;
    }

    internal override void Render(float fraction, int increments)
    {
        float e = EaseCurves.Evaluate(Ease, fraction) + increments;
        T v = math.Lerp(StartValue, EndValue, e);
        if (IsSnapping && math.Snap is not null) v = math.Snap(v);
        setter(v);
    }

    internal override bool TargetsAlive() => TargetAlive(Target);

    internal override bool HasTarget(object target) => SameTarget(Target, target);
}

/// <summary>How one kind of value is combined, blended and snapped.</summary>
internal sealed record TweenMath<T>(Func<T, T, T> Add, Func<T, T, float, T> Lerp, Func<T, T>? Snap);
