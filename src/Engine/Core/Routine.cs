/*
 * Runs iterator-based routines and delayed method calls for one runtime. Start runs a body at once
 * up to its first wait; Advance then parks the routine in the list for its kind of wait, and
 * RunFrame, RunEndOfFrame or RunFixedStep takes it out and advances it again. Stop only clears
 * IsRunning and leaves the scheduler's lists alone, so each pass skips and drops routines that
 * have ended. Delayed calls are kept apart from routines and run at the end of RunFrame.
 */
using System.Collections;
using System.Reflection;

namespace TrapDummy.Engine;

/// <summary>A running routine. Yield one from another routine to wait for it.</summary>
public sealed class Routine : YieldInstruction
{
    /// <summary>
    /// Nested iterators, innermost on top; only the top one is stepped, and the one below goes on
    /// when it runs out.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new();
    internal Component? owner;
    internal WaitKind wait;
    /// <summary>
    /// Due time in seconds on the clock that wait selects: FrameTime for ScaledTime, RealTime for
    /// RealTime.
    /// </summary>
    internal double until;
    internal Func<bool>? condition;
    /// <summary>
    /// True waits for condition to turn false, false waits for it to turn true.
    /// </summary>
    internal bool conditionWhile;
    internal Routine? waitingFor;

    public bool IsRunning { get; internal set; } = true;

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        owner?.routines?.Remove(this);
    }

    internal enum WaitKind { NextFrame, ScaledTime, RealTime, EndOfFrame, FixedStep, Condition, Routine }
}

/// <summary>Runs the routines and delayed calls of one runtime.</summary>
public sealed class RoutineScheduler
{
    private readonly Runtime runtime;
    private readonly List<Routine> frame = new();
    private readonly List<Routine> endOfFrame = new();
    private readonly List<Routine> fixedStep = new();
    /// <summary>
    /// The batch being resumed, held apart so that routines can park in the source list during the
    /// walk.
    /// </summary>
    private readonly List<Routine> scratch = new();
    private readonly List<DelayedCall> delayed = new();
    /// <summary>
    /// Shared by all schedulers, hence the lock in Invoke. A null value records a failed lookup, so
    /// it is not searched again.
    /// </summary>
    private static readonly Dictionary<(Type, string), MethodInfo?> methodCache = new();

    internal RoutineScheduler(Runtime runtime) => this.runtime = runtime;

    public int RunningCount => frame.Count + endOfFrame.Count + fixedStep.Count;

    /// <summary>
    /// The body runs here up to its first wait, so the returned routine may already have ended. The
    /// owner's list gets it before Advance, which removes it from there if it ends.
    /// </summary>
    internal Routine Start(Component? owner, IEnumerator body)
    {
        var r = new Routine { owner = owner };
        r.stack.Push(body);
        if (owner is not null) (owner.routines ??= new()).Add(r);
        Advance(r);
        return r;
    }

    /// <summary>Starts a routine not tied to any component (it ends only when it finishes or is stopped).</summary>
    public Routine StartUnowned(IEnumerator body) => Start(null, body);

    /// <summary>
    /// Steps the routine until it parks or ends. Nested iterators are entered and left within the
    /// loop, so they cost no frame of their own.
    /// </summary>
    private void Advance(Routine r)
    {
        while (r.IsRunning)
        {
            // Checked before each step: an owner that is destroyed or inactive ends the routine
            // for good rather than pausing it.
            if (r.owner is not null && (r.owner.destroyed || !r.owner.IsActiveAndEnabledForRoutines))
            {
                r.Stop();
                return;
            }
            var top = r.stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                // The exception ends the whole routine; the outer iterators on the stack are not
                // resumed.
                Log.HandlerThrew($"{r.owner?.DebugPath ?? "(no owner)"} routine", e);
                r.Stop();
                return;
            }
            if (!moved)
            {
                r.stack.Pop();
                if (r.stack.Count == 0)
                {
                    r.IsRunning = false;
                    r.owner?.routines?.Remove(r);
                    return;
                }
                continue;
            }
            switch (top.Current)
            {
                case null:
                    Park(r, Routine.WaitKind.NextFrame);
                    return;
                case WaitForSeconds w:
                    // At FrameTime 10.0, a wait of 0.5 is due at 10.5.
                    r.until = runtime.Time.FrameTime + w.Seconds;
                    Park(r, Routine.WaitKind.ScaledTime);
                    return;
                case WaitForSecondsRealtime w:
                    r.until = runtime.Time.RealTime + w.Seconds;
                    Park(r, Routine.WaitKind.RealTime);
                    return;
                case WaitForEndOfFrame:
                    Park(r, Routine.WaitKind.EndOfFrame);
                    return;
                case WaitForFixedUpdate:
                    Park(r, Routine.WaitKind.FixedStep);
                    return;
                case WaitUntil w:
                    r.condition = w.Condition;
                    r.conditionWhile = false;
                    Park(r, Routine.WaitKind.Condition);
                    return;
                case WaitWhile w:
                    r.condition = w.Condition;
                    r.conditionWhile = true;
                    Park(r, Routine.WaitKind.Condition);
                    return;
                case Routine other:
                    // A routine that has already ended costs no wait; the next step follows at
                    // once.
                    if (!other.IsRunning) continue;
                    r.waitingFor = other;
                    Park(r, Routine.WaitKind.Routine);
                    return;
                case IEnumerator nested:
                    r.stack.Push(nested);
                    continue;
                default:
                    Park(r, Routine.WaitKind.NextFrame); // any other value: wait one frame
                    return;
            }
        }
    }

    private void Park(Routine r, Routine.WaitKind kind)
    {
        r.wait = kind;
        (kind switch
        {
            Routine.WaitKind.EndOfFrame => endOfFrame,
            Routine.WaitKind.FixedStep => fixedStep,
            _ => frame,
        }).Add(r);
    }

    /// <summary>Frame phase: resumes routines waiting for a frame, for time or for a condition.</summary>
    internal void RunFrame()
    {
        if (frame.Count > 0)
        {
            scratch.Clear();
            scratch.AddRange(frame);
            // Emptied before the walk because Advance and the not-ready branch both add to it. A
            // routine parked during this pass is looked at again next frame.
            frame.Clear();
            foreach (var r in scratch)
            {
                if (!r.IsRunning) continue;
                if (Ready(r)) Advance(r);
                else frame.Add(r);
            }
            scratch.Clear();
        }
        RunDelayedCalls();
    }

    private bool Ready(Routine r)
    {
        switch (r.wait)
        {
            case Routine.WaitKind.NextFrame: return true;
            // The small slack keeps a rounding error from costing an extra frame.
            case Routine.WaitKind.ScaledTime: return runtime.Time.FrameTime >= r.until - 1e-9;
            case Routine.WaitKind.RealTime: return runtime.Time.RealTime >= r.until - 1e-9;
            // If the awaited routine ended earlier in this same pass, the waiter goes on this
            // frame; if it comes later in the list, next frame.
            case Routine.WaitKind.Routine: return r.waitingFor is null || !r.waitingFor.IsRunning;
            case Routine.WaitKind.Condition:
                try
                {
                    bool c = r.condition!();
                    return r.conditionWhile ? !c : c;
                }
                catch (Exception e)
                {
                    Log.HandlerThrew($"{r.owner?.DebugPath ?? "(no owner)"} wait condition", e);
                    r.Stop();
                    // RunFrame puts the routine back once more, and the next pass drops it because
                    // it no longer runs.
                    return false;
                }
            default: return true;
        }
    }

    internal void RunEndOfFrame() => ResumeAll(endOfFrame);

    internal void RunFixedStep() => ResumeAll(fixedStep);

    /// <summary>
    /// Being in the list is the whole condition, so Ready is not asked. A routine that yields the
    /// same wait again parks for the next pass.
    /// </summary>
    private void ResumeAll(List<Routine> list)
    {
        if (list.Count == 0) return;
        scratch.Clear();
        scratch.AddRange(list);
        list.Clear();
        foreach (var r in scratch)
            if (r.IsRunning) Advance(r);
        scratch.Clear();
    }

    internal void StopAll()
    {
        foreach (var l in new[] { frame, endOfFrame, fixedStep })
        {
            foreach (var r in l) r.IsRunning = false;
            l.Clear();
        }
        delayed.Clear();
    }

    // ---- delayed calls --------------------------------------------------------------------------------

    private sealed class DelayedCall
    {
        public required Component Owner;
        public required string Name;
        public required Action Call;
        public double Due;
    }

    internal void Invoke(Component owner, string methodName, float delay)
    {
        var type = owner.GetType();
        MethodInfo? m;
        lock (methodCache)
        {
            if (!methodCache.TryGetValue((type, methodName), out m))
            {
                m = FindMethod(type, methodName);
                methodCache[(type, methodName)] = m;
            }
        }
        if (m is null)
        {
            Log.Error($"{owner.DebugPath}: Invoke(\"{methodName}\"): no parameterless method of that name");
            return;
        }
        var call = (Action)m.CreateDelegate(typeof(Action), owner);
        // A negative delay counts as zero. Even then the call waits for the next RunDelayedCalls.
        delayed.Add(new DelayedCall { Owner = owner, Name = methodName, Call = call, Due = runtime.Time.FrameTime + Math.Max(0f, delay) });
    }

    /// <summary>
    /// Searches one class at a time from the concrete type upwards, since a lookup on a derived
    /// type does not return private methods of its bases. The most derived void match wins.
    /// </summary>
    private static MethodInfo? FindMethod(Type type, string name)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not null && m.ReturnType == typeof(void)) return m;
        }
        return null;
    }

    /// <summary>
    /// A null name cancels by owner alone. The cast to object forces a comparison by reference.
    /// </summary>
    internal void CancelInvoke(Component owner, string? methodName) =>
        delayed.RemoveAll(d => d.Owner == (object)owner && (methodName is null || d.Name == methodName));

    internal bool IsInvoking(Component owner, string methodName) =>
        delayed.Exists(d => ReferenceEquals(d.Owner, owner) && d.Name == methodName);

    private readonly List<DelayedCall> dueNow = new();

    private void RunDelayedCalls()
    {
        if (delayed.Count == 0) return;
        dueNow.Clear();
        double now = runtime.Time.FrameTime;
        for (int i = 0; i < delayed.Count; i++)
        {
            var d = delayed[i];
            // Stepping back after the removal keeps the entry that moved into this slot from being
            // skipped.
            if (d.Owner.destroyed) { delayed.RemoveAt(i--); continue; }
            if (now >= d.Due - 1e-9)
            {
                dueNow.Add(d);
                delayed.RemoveAt(i--);
            }
        }
        // Calls run after the collecting loop because they may change delayed. They go in the
        // order they were added, not by due time: with 1.2 added before 1.1 and both due, 1.2 runs
        // first.
        foreach (var d in dueNow)
        {
            // An earlier call in this batch may have destroyed the owner.
            if (d.Owner.destroyed) continue;
            try { d.Call(); }
            catch (Exception e) { Log.HandlerThrew($"{d.Owner.DebugPath}.{d.Name}", e); }
        }
        dueNow.Clear();
    }
}
