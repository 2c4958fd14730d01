namespace TrapDummy.Engine.Services;

/// <summary>
/// Tweens played one after another (or at chosen times) as one tween, which can loop as a whole. Members
/// are added before the sequence starts playing; they then belong to it (killing one kills the sequence).
/// A sequence ends when any member's target is destroyed.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Member> members = new();
    private double end;

    internal Sequence() : base(0f) => SetEaseCore(Ease.Linear);

    public int Count => members.Count;

    /// <summary>Adds a tween after everything added so far.</summary>
    public Sequence Append(Tween tween) => Insert(end, tween);

    /// <summary>Adds a pause after everything added so far.</summary>
    public Sequence AppendInterval(float seconds)
    {
        CheckOpen();
        if (!float.IsFinite(seconds) || seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), $"interval {seconds} must be finite and at least 0");
        end += seconds;
        Duration = (float)end;
        return this;
    }

    /// <summary>Adds a tween that starts together with the last one added.</summary>
    public Sequence Join(Tween tween) => Insert(members.Count == 0 ? 0 : members[^1].Start, tween);

    /// <summary>Adds a tween that starts <paramref name="atTime"/> seconds into the sequence.</summary>
    public Sequence Insert(double atTime, Tween tween)
    {
        CheckOpen();
        ArgumentNullException.ThrowIfNull(tween);
        if (tween == this) throw new InvalidOperationException("a sequence cannot contain itself");
        if (tween.parent is not null) throw new InvalidOperationException("this tween already belongs to a sequence");
        if (tween.HasStarted || !tween.IsActive) throw new InvalidOperationException("only a tween that has not started playing can join a sequence");
        if (tween.Loops < 0) throw new InvalidOperationException("a tween that loops without end cannot join a sequence");
        tween.parent = this;
        Tweens.Unregister(tween);
        members.Add(new Member(tween, atTime));
        end = Math.Max(end, atTime + tween.SpanInSequence);
        Duration = (float)end;
        return this;
    }

    private void CheckOpen()
    {
        if (HasStarted) throw new InvalidOperationException("a sequence cannot change once it has started playing");
    }

    internal override void Begin() { }

    internal override bool RendersLoopEnds => true;

    internal override void Render(float fraction, int increments)
    {
        double t = EaseCurves.Evaluate(Ease, fraction) * end;
        // Members wholly before t show their end, those wholly after it (latest first) their start, and the
        // ones playing at t go last, so the member that owns the value at t has the final word.
        foreach (var m in members)
            if (t >= m.Start + m.Tween.SpanInSequence) Show(m, t);
        for (int i = members.Count - 1; i >= 0; i--)
            if (t < members[i].Start) Show(members[i], t);
        foreach (var m in members)
            if (t >= m.Start && t < m.Start + m.Tween.SpanInSequence) Show(m, t);
    }

    private static void Show(Member m, double t)
    {
        var tween = m.Tween;
        double local = t - m.Start;
        double span = tween.SpanInSequence;
        bool ended = local >= span;
        tween.SeekInSequence(Math.Min(local, span));
        if (local >= tween.Delay && !(ended && m.Ended)) tween.FireUpdate();
        if (ended && !m.Ended) tween.FireComplete();
        m.Ended = ended;
    }

    internal override bool TargetsAlive()
    {
        if (!TargetAlive(Target)) return false;
        foreach (var m in members)
            if (!m.Tween.TargetsAlive()) return false;
        return true;
    }

    internal override bool HasTarget(object target)
    {
        if (SameTarget(Target, target)) return true;
        foreach (var m in members)
            if (m.Tween.HasTarget(target)) return true;
        return false;
    }

    private sealed class Member(Tween tween, double start)
    {
        public Tween Tween { get; } = tween;
        public double Start { get; } = start;
        public bool Ended;
    }
}
