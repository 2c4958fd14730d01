/*
 * Holds the registered tweens in one list and advances them from two runtime events. Attach must
 * run before Add, which reads the runtime's clock. Both event handlers lead to Pass, which picks
 * the tweens whose update mode fits, advances them and then drops the ended ones. The registered
 * flag on a tween mirrors its place in the list, so the methods that add or remove keep the two in
 * step.
 */
namespace TrapDummy.Engine.Services;

/// <summary>Advances the tweens of one runtime: frame tweens after the per-frame callbacks, step tweens in each physics step.</summary>
public sealed class TweenRunner : IRuntimeService, IDisposable
{
    private readonly List<Tween> tweens = new();
    private Tween[] snapshot = Array.Empty<Tween>();
    private Runtime? runtime;

    public int ActiveCount => tweens.Count(t => t.IsActive);

    public void Attach(Runtime r)
    {
        runtime = r;
        r.FrameServices += OnFrame;
        r.FixedStepServices += OnFixedStep;
    }

    internal void Add(Tween t)
    {
        var time = runtime!.Time;
        // Both stamps are taken because Tweens.Play adds the tween before a chained SetUpdate can
        // choose its mode.
        t.createdFrame = time.FrameCount;
        t.createdStepTime = time.FixedTime;
        t.registered = true;
        tweens.Add(t);
    }

    internal void Remove(Tween t)
    {
        if (!t.registered) return;
        t.registered = false;
        tweens.Remove(t);
    }

    private void OnFrame()
    {
        var time = runtime!.Time;
        Pass(fixedStep: false, time.FrameDeltaTime, time.UnscaledDeltaTime, time.FrameCount, 0);
    }

    private void OnFixedStep(float dt) => Pass(fixedStep: true, dt, dt, 0, runtime!.Time.FixedTime);

    // Tweens made during a pass (for example in a completion callback) wait for the next pass; so do tweens
    // made earlier in the same frame (frame tweens) or the same physics step (step tweens).
    private void Pass(bool fixedStep, float scaled, float unscaled, int frame, double stepTime)
    {
        int n = tweens.Count;
        if (n == 0) return;
        // The buffer is reused between passes and at least doubles when too short: length 4 with 5
        // tweens becomes 8.
        if (snapshot.Length < n) snapshot = new Tween[Math.Max(n, snapshot.Length * 2)];
        tweens.CopyTo(snapshot);
        bool anyEnded = false;
        for (int i = 0; i < n; i++)
        {
            var t = snapshot[i];
            snapshot[i] = null!;
            // A frame tween stamped 120 is skipped in frame 120 and first advances in 121.
            bool mine = fixedStep
                ? t.UpdateMode == TweenUpdate.PhysicsStep && t.createdStepTime != stepTime
                : t.UpdateMode != TweenUpdate.PhysicsStep && t.createdFrame != frame;
            // Checked here, not when copying, because a callback earlier in this pass may have
            // ended or removed this tween.
            if (mine && t.IsActive && t.registered) t.Advance(t.UpdateMode == TweenUpdate.UnscaledFrame ? unscaled : scaled);
            if (!t.IsActive) anyEnded = true;
        }
        if (anyEnded) RemoveEnded();
    }

    private void RemoveEnded()
    {
        // RemoveAll bypasses Remove, so the flags are cleared first.
        foreach (var t in tweens)
            if (!t.IsActive) t.registered = false;
        tweens.RemoveAll(t => !t.IsActive);
    }

    internal bool IsTweening(object target)
    {
        foreach (var t in tweens)
            if (t.IsActive && t.HasTarget(target)) return true;
        return false;
    }

    internal int Kill(object target, bool complete)
    {
        // Copied to an array because killing can change the list during the loop.
        var hits = tweens.Where(t => t.IsActive && t.HasTarget(target)).ToArray();
        foreach (var t in hits) t.Kill(complete);
        RemoveEnded();
        return hits.Length;
    }

    internal int KillAll(bool complete)
    {
        var all = tweens.Where(t => t.IsActive).ToArray();
        foreach (var t in all) t.Kill(complete);
        RemoveEnded();
        return all.Length;
    }

    public void Dispose()
    {
        if (runtime is not null)
        {
            runtime.FrameServices -= OnFrame;
            runtime.FixedStepServices -= OnFixedStep;
        }
        tweens.Clear();
    }
}
