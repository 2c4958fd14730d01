using System.Numerics;

namespace TrapDummy.Engine.Services;

/// <summary>A body whose position a tween can drive through the physics (moved, not teleported, each step).</summary>
public interface ITweenBody
{
    Vector3 Position { get; }

    void MovePosition(Vector3 position);
}

/// <summary>
/// The tween library: makes tweens and answers "is this target tweening" and "kill the tweens of this target".
/// Every tween plays at once in the running game. The default ease is <see cref="Ease.OutQuad"/>.
/// </summary>
public static class Tweens
{
    public const Ease DefaultEase = Ease.OutQuad;

    internal static readonly TweenMath<float> FloatMath = new((a, b) => a + b, (a, b, t) => a + (b - a) * t, Snap);
    internal static readonly TweenMath<Vector2> Vector2Math = new((a, b) => a + b, (a, b, t) => a + (b - a) * t, v => new Vector2(Snap(v.X), Snap(v.Y)));
    internal static readonly TweenMath<Vector3> Vector3Math = new((a, b) => a + b, (a, b, t) => a + (b - a) * t, v => new Vector3(Snap(v.X), Snap(v.Y), Snap(v.Z)));
    // Slerp takes the shorter way round; a relative rotation turns further from the start, about its own axes.
    internal static readonly TweenMath<Quaternion> RotationMath = new((a, b) => Quaternion.Normalize(a * b), (a, b, t) => Quaternion.Slerp(a, b, Math.Clamp(t, -1f, 2f)), null);

    private static float Snap(float v) => MathF.Round(v, MidpointRounding.AwayFromZero);

    private static TweenRunner Runner => Runtime.Current.Service<TweenRunner>();

    internal static T Play<T>(T tween, object? target) where T : Tween
    {
        tween.SetTargetCore(target);
        Runner.Add(tween);
        return tween;
    }

    internal static void Unregister(Tween tween)
    {
        if (tween.registered) Runtime.TryCurrent?.Service<TweenRunner>().Remove(tween);
    }

    // ---- any value ------------------------------------------------------------------------------------

    /// <summary>Tweens any float from its current value (read at the start) to <paramref name="to"/>.</summary>
    public static ValueTween<float> To(Func<float> getter, Action<float> setter, float to, float duration, object? target = null) =>
        Play(new ValueTween<float>(getter, setter, to, duration, FloatMath), target);

    public static ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration, object? target = null) =>
        Play(new ValueTween<Vector2>(getter, setter, to, duration, Vector2Math), target);

    public static ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration, object? target = null) =>
        Play(new ValueTween<Vector3>(getter, setter, to, duration, Vector3Math), target);

    /// <summary>Counts whole numbers from <paramref name="from"/> to <paramref name="to"/>, handing each rounded value to <paramref name="write"/>.</summary>
    public static ValueTween<float> Count(int from, int to, float duration, Action<int> write, object? target = null)
    {
        ArgumentNullException.ThrowIfNull(write);
        return Play(new ValueTween<float>(() => from, v => write((int)MathF.Round(v, MidpointRounding.AwayFromZero)), to, duration, FloatMath), target);
    }

    public static Sequence Sequence() => Play(new Sequence(), null);

    // ---- transforms -----------------------------------------------------------------------------------

    /// <summary>World position.</summary>
    public static ValueTween<Vector3> MoveTo(this Transform t, Vector3 to, float duration) =>
        To(() => t.Position, v => t.Position = v, to, duration, t);

    public static ValueTween<Vector3> LocalMoveTo(this Transform t, Vector3 to, float duration) =>
        To(() => t.LocalPosition, v => t.LocalPosition = v, to, duration, t);

    public static ValueTween<float> LocalMoveXTo(this Transform t, float x, float duration) =>
        To(() => t.LocalPosition.X, v => t.LocalPosition = t.LocalPosition with { X = v }, x, duration, t);

    public static ValueTween<float> LocalMoveYTo(this Transform t, float y, float duration) =>
        To(() => t.LocalPosition.Y, v => t.LocalPosition = t.LocalPosition with { Y = v }, y, duration, t);

    /// <summary>World rotation to the Euler angles (degrees, z then x then y), by the shortest way round.</summary>
    public static ValueTween<Quaternion> RotateTo(this Transform t, Vector3 euler, float duration) =>
        Play(new ValueTween<Quaternion>(() => t.Rotation, q => t.Rotation = q, EulerMath.FromEuler(euler), duration, RotationMath), t);

    /// <summary>Local rotation to the Euler angles (degrees, z then x then y), by the shortest way round.</summary>
    public static ValueTween<Quaternion> LocalRotateTo(this Transform t, Vector3 euler, float duration) =>
        Play(new ValueTween<Quaternion>(() => t.LocalRotation, q => t.LocalRotation = q, EulerMath.FromEuler(euler), duration, RotationMath), t);

    /// <summary>Uniform local scale.</summary>
    public static ValueTween<Vector3> ScaleTo(this Transform t, float scale, float duration) =>
        To(() => t.LocalScale, v => t.LocalScale = v, new Vector3(scale), duration, t);

    public static ValueTween<Vector3> ScaleTo(this Transform t, Vector3 scale, float duration) =>
        To(() => t.LocalScale, v => t.LocalScale = v, scale, duration, t);

    // ---- bodies -----------------------------------------------------------------------------------------

    /// <summary>A body's position, moved through the body; use <c>SetUpdate(TweenUpdate.PhysicsStep)</c> to move it in step with the physics.</summary>
    public static ValueTween<Vector3> MoveTo(this ITweenBody body, Vector3 to, float duration) =>
        To(() => body.Position, body.MovePosition, to, duration, body);

    /// <summary>A rigid body's position, moved through the body (a kinematic body pushes what is in its way);
    /// use <c>SetUpdate(TweenUpdate.PhysicsStep)</c> to move it once per physics step.</summary>
    public static ValueTween<Vector3> MoveTo(this Rigidbody body, Vector3 to, float duration) =>
        To(() => body.Position, body.MovePosition, to, duration, body);

    // ---- queries and kills --------------------------------------------------------------------------

    /// <summary>True while a tween of <paramref name="target"/> is playing or waiting out its delay.</summary>
    public static bool IsTweening(object? target) =>
        target is not null && Runtime.TryCurrent is { } r && r.TryGetService<TweenRunner>(out var runner) && runner.IsTweening(target);

    /// <summary>Kills every tween of <paramref name="target"/> (and every sequence holding one); with
    /// <paramref name="complete"/> each first jumps to its end and completes. Returns how many were killed.</summary>
    public static int Kill(object? target, bool complete = false) =>
        target is not null && Runtime.TryCurrent is { } r && r.TryGetService<TweenRunner>(out var runner) ? runner.Kill(target, complete) : 0;

    public static int KillAll(bool complete = false) =>
        Runtime.TryCurrent is { } r && r.TryGetService<TweenRunner>(out var runner) ? runner.KillAll(complete) : 0;

    // ---- settings, chained ------------------------------------------------------------------------------

    public static T SetEase<T>(this T t, Ease ease) where T : Tween
    {
        t.SetEaseCore(ease);
        return t;
    }

    public static T SetDelay<T>(this T t, float seconds) where T : Tween
    {
        t.SetDelayCore(seconds);
        return t;
    }

    /// <summary>Plays <paramref name="loops"/> times (-1: without end). Two back-and-forth loops go out and come back.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        t.SetLoopsCore(loops, type);
        return t;
    }

    /// <summary>The value passed is an offset from the start value instead of an end value.</summary>
    public static T SetRelative<T>(this T t, bool relative = true) where T : Tween
    {
        t.SetRelativeCore(relative);
        return t;
    }

    /// <summary>Rounds every value shown to whole units.</summary>
    public static T SetSnapping<T>(this T t, bool snapping = true) where T : Tween
    {
        t.SetSnappingCore(snapping);
        return t;
    }

    public static T SetUpdate<T>(this T t, TweenUpdate mode) where T : Tween
    {
        t.SetUpdateCore(mode);
        return t;
    }

    public static T SetTarget<T>(this T t, object? target) where T : Tween
    {
        t.SetTargetCore(target);
        return t;
    }

    /// <summary>Runs after every change of the value.</summary>
    public static T OnUpdate<T>(this T t, Action callback) where T : Tween
    {
        t.AddOnUpdate(callback);
        return t;
    }

    /// <summary>Runs once, after the last loop (or when killed with completion).</summary>
    public static T OnComplete<T>(this T t, Action callback) where T : Tween
    {
        t.AddOnComplete(callback);
        return t;
    }
}
