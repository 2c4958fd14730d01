namespace TrapDummy.Engine.Services;

/// <summary>What a tween does when a loop ends: start over, play backwards, or start over from where it ended.</summary>
public enum LoopType
{
    Restart,
    /// <summary>Back and forth: loop 1 goes out, loop 2 comes back, and so on.</summary>
    Yoyo,
    /// <summary>Each loop starts where the last one ended and moves by the same amount again.</summary>
    Incremental,
}

/// <summary>Which clock advances a tween.</summary>
public enum TweenUpdate
{
    /// <summary>Once per frame, in scaled time (stands still at time scale 0).</summary>
    Frame,
    /// <summary>Once per frame, in real time (menus that animate while the game is frozen).</summary>
    UnscaledFrame,
    /// <summary>Once per physics step, by the step length (moves bodies in step with the physics).</summary>
    PhysicsStep,
}

/// <summary>
/// A running animation of one value (or, for <see cref="Sequence"/>, of several tweens in a row). Tweens
/// play as soon as they are made; settings are chained right after creation:
/// <c>t.MoveTo(p, 0.3f).SetEase(Ease.InOutSine).SetLoops(2, LoopType.Yoyo).OnComplete(Done)</c>.
/// A tween counts its time from the frame (or physics step) after the one in which it was made. Its
/// start value is read when its delay has passed, so "from the current value" means the value then.
/// A tween ends when it completes, when it is killed, or when its target object is destroyed.
/// </summary>
public abstract class Tween
{
    /// <summary>Time left over by floating-point steps that still counts as having reached the end.</summary>
    internal const double EndTolerance = 1e-5;

    internal Sequence? parent;
    internal bool registered;
    internal int createdFrame;
    internal double createdStepTime;
    private double position = -1; // seconds after the delay; -1 until the delay has passed
    private double delayElapsed;
    private int renderedLoop = -1;
    private Action? onUpdate, onComplete;

    protected Tween(float duration)
    {
        if (!float.IsFinite(duration) || duration < 0)
            throw new ArgumentOutOfRangeException(nameof(duration), $"tween duration {duration} must be finite and at least 0");
        Duration = duration;
    }

    /// <summary>The object the tween animates (for <see cref="Tweens.IsTweening"/> and <see cref="Tweens.Kill"/>).</summary>
    public object? Target { get; internal set; }

    /// <summary>Seconds of one loop.</summary>
    public float Duration { get; protected set; }

    public float Delay { get; private set; }

    /// <summary>Number of loops; -1 loops without end.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; }

    public Ease Ease { get; private set; } = Tweens.DefaultEase;

    public bool IsRelative { get; private set; }

    public bool IsSnapping { get; private set; }

    public TweenUpdate UpdateMode { get; private set; }

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive { get; private set; } = true;

    public bool IsComplete { get; private set; }

    /// <summary>True once the delay has passed and the start value has been read.</summary>
    public bool HasStarted => position >= 0;

    /// <summary>Seconds played after the delay, over all loops.</summary>
    public float Elapsed => (float)Math.Max(0, position);

    /// <summary>Seconds of all loops after the delay (infinity for endless loops).</summary>
    public double TotalDuration => Loops < 0 ? double.PositiveInfinity : (double)Duration * Loops;

    // ---- settings (chained right after creation) ------------------------------------------------------

    internal void SetEaseCore(Ease ease) => Ease = ease;

    internal void SetDelayCore(float delay)
    {
        if (!float.IsFinite(delay) || delay < 0) throw new ArgumentOutOfRangeException(nameof(delay), $"tween delay {delay} must be finite and at least 0");
        Delay = delay;
    }

    internal void SetLoopsCore(int loops, LoopType type)
    {
        if (loops == 0 || loops < -1) throw new ArgumentOutOfRangeException(nameof(loops), $"loops {loops}: use a count of at least 1, or -1 for endless");
        if (loops < 0 && parent is not null) throw new InvalidOperationException("a tween inside a sequence cannot loop without end");
        Loops = loops;
        LoopType = type;
    }

    internal void SetRelativeCore(bool relative) => IsRelative = relative;

    internal void SetSnappingCore(bool snapping) => IsSnapping = snapping;

    internal void SetUpdateCore(TweenUpdate mode) => UpdateMode = mode;

    internal void SetTargetCore(object? target) => Target = target;

    internal void AddOnUpdate(Action a) => onUpdate += a;

    internal void AddOnComplete(Action a) => onComplete += a;

    // ---- control --------------------------------------------------------------------------------------

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to its end value and runs its completion callback.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (parent is not null)
        {
            parent.Kill(complete);
            return;
        }
        if (complete) Finish();
        else IsActive = false;
    }

    /// <summary>Jumps to the end value and completes (endless loops end after their current forward loop's end value).</summary>
    public void Complete() => Kill(complete: true);

    // ---- stepping ---------------------------------------------------------------------------------------

    /// <summary>Advances by <paramref name="dt"/> seconds; false once the tween is over.</summary>
    internal bool Advance(double dt)
    {
        if (!IsActive) return false;
        if (!TargetsAlive())
        {
            IsActive = false;
            return false;
        }
        if (position < 0)
        {
            delayElapsed += dt;
            if (delayElapsed < Delay - EndTolerance) return true;
            dt = Math.Max(0, delayElapsed - Delay);
            Begin();
            position = 0;
        }
        position += dt;
        double total = TotalDuration;
        bool done = position >= total - EndTolerance;
        if (done) position = total;
        Goto(position);
        Invoke(onUpdate, "OnUpdate");
        if (done && IsActive) Finish(alreadyAtEnd: true);
        return IsActive;
    }

    private void Finish(bool alreadyAtEnd = false)
    {
        if (position < 0)
        {
            Begin();
            position = 0;
        }
        if (alreadyAtEnd) { }
        else if (Loops < 0)
        {
            // An endless tween told to complete stops at the end value of its current (or next) forward loop.
            int loop = Duration <= 0 ? 0 : (int)Math.Floor(position / Duration);
            if (LoopType == LoopType.Yoyo && loop % 2 == 1) loop++;
            if (RendersLoopEnds && renderedLoop >= 0 && renderedLoop != loop) RenderLoop(renderedLoop, LoopEndFraction(renderedLoop));
            renderedLoop = loop;
            RenderLoop(loop, 1f);
        }
        else
        {
            position = TotalDuration;
            Goto(position);
        }
        IsActive = false;
        IsComplete = true;
        Invoke(onComplete, "OnComplete");
    }

    /// <summary>Shows the state at <paramref name="time"/> seconds after the delay.</summary>
    internal void Goto(double time)
    {
        (int loop, float fraction) = Locate(time);
        if (RendersLoopEnds && renderedLoop >= 0 && loop != renderedLoop)
        {
            // Let the previous loop reach its end first, so a sequence's members complete in order.
            RenderLoop(renderedLoop, LoopEndFraction(renderedLoop));
        }
        renderedLoop = loop;
        RenderLoop(loop, fraction);
    }

    private float LoopEndFraction(int loop) => LoopType == LoopType.Yoyo && loop % 2 == 1 ? 0f : 1f;

    private (int loop, float fraction) Locate(double time)
    {
        if (Duration <= 0)
        {
            int last = Loops < 0 ? 0 : Loops - 1;
            return (last, LoopEndFraction(last));
        }
        int loop = (int)Math.Floor(time / Duration);
        double local = time - (double)loop * Duration;
        if (Loops > 0 && loop >= Loops)
        {
            loop = Loops - 1;
            local = Duration;
        }
        else if (loop > 0 && local < EndTolerance && time >= TotalDuration - EndTolerance)
        {
            loop--;
            local = Duration;
        }
        float fraction = (float)Math.Clamp(local / Duration, 0, 1);
        if (LoopType == LoopType.Yoyo && loop % 2 == 1) fraction = 1f - fraction;
        return (loop, fraction);
    }

    private void RenderLoop(int loop, float fraction)
    {
        int increments = LoopType == LoopType.Incremental ? loop : 0;
        Render(fraction, increments);
    }

    /// <summary>Whether a loop change first shows the end of the loop left (sequences, so members complete).</summary>
    internal virtual bool RendersLoopEnds => false;

    /// <summary>Called once when the delay has passed: read the start value and work out the end value.</summary>
    internal abstract void Begin();

    /// <summary>Shows the state at <paramref name="fraction"/> (0–1, before easing) of one loop, moved on by
    /// <paramref name="increments"/> whole changes for incremental loops.</summary>
    internal abstract void Render(float fraction, int increments);

    internal abstract bool TargetsAlive();

    internal abstract bool HasTarget(object target);

    /// <summary>Shows the state at <paramref name="local"/> seconds after this member's start in its sequence
    /// (its own delay included). Before its start it shows its start value, once it has one.</summary>
    internal void SeekInSequence(double local)
    {
        double t = local - Delay;
        if (t < 0)
        {
            if (position >= 0) Goto(position = 0);
            return;
        }
        if (position < 0) Begin();
        position = Math.Min(t, TotalDuration);
        Goto(position);
    }

    /// <summary>Seconds this member takes in a sequence: its delay plus all its loops.</summary>
    internal double SpanInSequence => Delay + TotalDuration;

    internal void Invoke(Action? callbacks, string what)
    {
        if (callbacks is null) return;
        try { callbacks(); }
        catch (Exception e)
        {
            Log.HandlerThrew($"tween {what} callback", e);
        }
    }

    internal void FireUpdate() => Invoke(onUpdate, "OnUpdate");

    internal void FireComplete() => Invoke(onComplete, "OnComplete");

    internal static bool TargetAlive(object? target) => target is not EngineObject e || EngineObject.Alive(e);

    internal static bool SameTarget(object? a, object b) => a is not null && ReferenceEquals(a, b);
}
