/*
 * Checks the tween engine by running frames of a fixed length and comparing the written values
 * with ones worked out by hand. A test makes a host, builds a tween through Tweens or an extension
 * method, chains its settings and then runs frames. Frame times such as 0.25 s divide the
 * durations evenly, so samples fall on exact fractions of a tween; changing a frame time or a
 * duration means recomputing the expected numbers. UI elements and physics bodies are checked
 * through the same calls that query and kill tweens by target.
 */
using System.Numerics;
using TrapDummy.Engine.Services;
using TrapDummy.Engine.UI;

namespace TrapDummy.Engine.Tests.Services;

public sealed class TweenTests
{
    private const float Tol = 1e-4f;

    private sealed class Box
    {
        public float Value;
    }

    /// <summary>
    /// Acts as a tween body without a simulation: a move is logged with its frame number and
    /// applied at once, so a test can check both when and where the tween moved it.
    /// </summary>
    private sealed class FakeBody : ITweenBody
    {
        public Vector3 Position { get; set; }
        public readonly List<(int frame, Vector3 p)> Moves = new();

        public void MovePosition(Vector3 position)
        {
            Moves.Add((Time.FrameCount, position));
            Position = position;
        }
    }

    /// <summary>
    /// Runs a frame before each read, so index i holds the value after i + 1 frames.
    /// </summary>
    private static List<float> Sample(HeadlessHost host, Func<float> read, int frames)
    {
        var seen = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            host.RunFrame();
            seen.Add(read());
        }
        return seen;
    }

    private static void AssertClose(IReadOnlyList<float> expected, IReadOnlyList<float> actual)
    {
        Assert.Equal(expected.Count, actual.Count);
        for (int i = 0; i < expected.Count; i++)
            Assert.True(MathF.Abs(expected[i] - actual[i]) < Tol, $"sample {i}: expected {expected[i]}, got {actual[i]} (all: {string.Join(", ", actual)})");
    }

    /// <summary>
    /// The arguments are the curve at 0.25, 0.5 and 0.75, scaled by the target 10. OutQuad at 0.25
    /// is 1 - 0.75² = 0.4375, so its first sample is 4.375. The fifth sample comes after the end
    /// and must still be 10.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.5f, 0.75f)]
    [InlineData(Ease.InQuad, 0.0625f, 0.25f, 0.5625f)]
    [InlineData(Ease.OutQuad, 0.4375f, 0.75f, 0.9375f)]
    [InlineData(Ease.InOutQuad, 0.125f, 0.5f, 0.875f)]
    [InlineData(Ease.InOutSine, 0.1464466f, 0.5f, 0.8535534f)]
    [InlineData(Ease.OutCubic, 0.578125f, 0.875f, 0.984375f)]
    [InlineData(Ease.InCubic, 0.015625f, 0.125f, 0.421875f)]
    [InlineData(Ease.OutSine, 0.3826834f, 0.7071068f, 0.9238795f)]
    public void EachEase_GivesItsCurveAtQuarterTimes_AndEndsOnTheTarget(Ease ease, float q1, float q2, float q3)
    {
        using var host = new HeadlessHost(frameTime: 0.25f);
        var box = new Box();
        Tweens.To(() => box.Value, v => box.Value = v, 10f, 1f).SetEase(ease);
        AssertClose(new[] { q1 * 10, q2 * 10, q3 * 10, 10f, 10f }, Sample(host, () => box.Value, 5));
    }

    [Fact]
    public void DefaultEase_IsOutQuad()
    {
        using var host = new HeadlessHost(frameTime: 0.25f);
        var box = new Box();
        var t = Tweens.To(() => box.Value, v => box.Value = v, 1f, 1f);
        Assert.Equal(Ease.OutQuad, t.Ease);
        host.RunFrame();
        Assert.Equal(0.4375f, box.Value, 5);
    }

    /// <summary>
    /// At a loop boundary Restart already shows the next loop's start (0 in the fourth sample), but
    /// its last loop ends on the target 4. Two Yoyo loops end on 0. Incremental starts its second
    /// loop from 4 and ends on 8.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 2, new[] { 1f, 2, 3, 0, 1, 2, 3, 4, 4 })]
    [InlineData(LoopType.Yoyo, 2, new[] { 1f, 2, 3, 4, 3, 2, 1, 0, 0 })]
    [InlineData(LoopType.Yoyo, 3, new[] { 1f, 2, 3, 4, 3, 2, 1, 0, 1 })]
    [InlineData(LoopType.Incremental, 2, new[] { 1f, 2, 3, 4, 5, 6, 7, 8, 8 })]
    [InlineData(LoopType.Restart, -1, new[] { 1f, 2, 3, 0, 1, 2, 3, 0, 1 })]
    [InlineData(LoopType.Yoyo, -1, new[] { 1f, 2, 3, 4, 3, 2, 1, 0, 1 })]
    public void Loops_RestartGoBackOrAddOn_AndStopAfterTheirCount(LoopType type, int loops, float[] expected)
    {
        using var host = new HeadlessHost(frameTime: 0.25f);
        var box = new Box();
        var t = Tweens.To(() => box.Value, v => box.Value = v, 4f, 1f).SetEase(Ease.Linear).SetLoops(loops, type);
        AssertClose(expected, Sample(host, () => box.Value, 9));
        // Nine frames are 2.25 s: two loops of 1 s are over, while three loops or endless ones
        // still run.
        Assert.Equal(loops < 0 || loops > 2, t.IsActive);
    }

    [Fact]
    public void RelativeBackAndForthPunch_OnABody_MovesEachPhysicsStep_AndEndsExactlyWhereItStarted()
    {
        using var host = new HeadlessHost(frameTime: 0.01f); // one physics step every second frame
        var start = new Vector3(1.3f, 2.7f, -4.1f);
        var body = new FakeBody { Position = start };
        var offset = new Vector3(0.8f, 0f, 0.2f);
        bool completed = false;
        body.MoveTo(offset, 0.2f).SetRelative().SetLoops(2, LoopType.Yoyo).SetUpdate(TweenUpdate.PhysicsStep).OnComplete(() => completed = true);

        var tweeningAt = new List<bool>();
        for (int i = 0; i < 44; i++)
        {
            host.RunFrame();
            tweeningAt.Add(Tweens.IsTweening(body));
        }

        // 20 steps of 0.02 s: out in 10, back in 10, each position given to the body once, on step frames only.
        Assert.Equal(20, body.Moves.Count);
        Assert.All(body.Moves, m => Assert.Equal(0, m.frame % 2));
        // Moves[n] is the position after step n + 1, so index 4 is halfway through the way out and
        // index 14 halfway through the way back. OutQuad gives 0.75 at one half, so both lie at
        // three quarters of offset.
        Vector3 At(float fraction) => start + offset * EaseCurves.Evaluate(Ease.OutQuad, fraction);
        Assert.True(Vector3.Distance(At(0.5f), body.Moves[4].p) < Tol);
        Assert.True(Vector3.Distance(start + offset, body.Moves[9].p) < Tol);
        Assert.True(Vector3.Distance(At(0.5f), body.Moves[14].p) < Tol);
        // Exact equality, unlike the tolerance above: the way back must land on the start without
        // rounding drift, or repeated punches would slowly shift the body.
        Assert.Equal(start, body.Moves[19].p);
        Assert.Equal(start, body.Position);
        Assert.True(completed);
        // Index 38 is frame 39, before the last step; step 20 falls on frame 40 and ends the tween
        // within that frame.
        Assert.True(tweeningAt[38]);
        Assert.False(tweeningAt[39]);
    }

    /// <summary>
    /// Two loops of 0.2 s take 0.4 s of scaled time: 0.4 / 0.02 = 20 steps, or 0.4 / 0.004 = 100.
    /// At time scale 0.2 a 0.02 s frame advances 0.004 s, so both rows run one step a frame.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.02f, 20)]
    [InlineData(0.2f, 0.004f, 100)]
    public void PhysicsStepTween_TakesItsDurationInSteps_AtEitherTimeSetting(float timeScale, float step, int steps)
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        host.Runtime.Time.TimeScale = timeScale;
        host.Runtime.Time.FixedDeltaTime = step;
        var body = new FakeBody();
        body.MoveTo(Vector3.UnitX, 0.2f).SetRelative().SetLoops(2, LoopType.Yoyo).SetUpdate(TweenUpdate.PhysicsStep);
        Assert.True(host.RunUntil(() => !Tweens.IsTweening(body), 500));
        Assert.Equal(steps, body.Moves.Count);
        Assert.Equal(Vector3.Zero, body.Position);
    }

    /// <summary>
    /// The kill at 0.5 s finds the mover at 5. Without complete it stays there and OnComplete isn't
    /// called; with complete it jumps to 10 and the callback runs once. The four further frames
    /// would expose a tween that survived.
    /// </summary>
    [Theory]
    [InlineData(false, 5f, 0)]
    [InlineData(true, 10f, 1)]
    public void KillByTarget_StopsWhereItIs_OrJumpsToTheEndAndCompletes(bool complete, float expected, int completions)
    {
        using var host = new HeadlessHost(frameTime: 0.25f);
        var t = new GameObject("mover").Transform;
        int done = 0;
        t.LocalMoveTo(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => done++);
        host.RunFrames(2);
        Assert.True(Tweens.IsTweening(t));
        Assert.Equal(1, Tweens.Kill(t, complete));
        Assert.False(Tweens.IsTweening(t));
        host.RunFrames(4);
        Assert.Equal(expected, t.LocalPosition.X, 4);
        Assert.Equal(completions, done);
    }

    /// <summary>
    /// Seven frames pass the tween's 1 s, so one that outlived its target would have completed by
    /// then. Destruction counts as a kill, not a completion: done stays 0.
    /// </summary>
    [Fact]
    public void DestroyingTheTarget_EndsItsTweens_WithoutErrors()
    {
        using var host = new HeadlessHost(frameTime: 0.25f);
        var go = new GameObject("doomed");
        int done = 0;
        go.Transform.ScaleTo(3f, 1f).OnComplete(() => done++);
        host.RunFrame();
        EngineObject.Destroy(go);
        host.RunFrames(6);
        Assert.False(Tweens.IsTweening(go.Transform));
        Assert.Equal(0, done);
        Assert.DoesNotContain(Log.Lines, l => l.Contains("error:"));
    }

    /// <summary>
    /// From 350 to 10 the turn is 20 degrees up through 0, not 340 down, so a quarter of the time
    /// gives 355 and half gives 0.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 355f, 0f)]
    [InlineData(10f, 350f, 5f, 0f)]
    [InlineData(90f, -89f, 45.25f, 0.5f)] // 179 degrees away: the short way through 0
    public void LocalRotation_TurnsTheShortWayToTheEulerTarget(float fromZ, float toZ, float quarterZ, float halfZ)
    {
        using var host = new HeadlessHost(frameTime: 0.25f);
        var t = new GameObject("blade").Transform;
        t.LocalEulerAngles = new Vector3(0, 0, fromZ);
        t.LocalRotateTo(new Vector3(0, 0, toZ), 1f).SetEase(Ease.Linear);
        host.RunFrame();
        // Compares by the angle between rotations, since one rotation can have several Euler
        // readings, such as 350 and -10.
        Assert.True(EulerMath.Angle(EulerMath.FromEuler(0, 0, quarterZ), t.LocalRotation) < 0.01f, $"at a quarter: {t.LocalEulerAngles}");
        host.RunFrame();
        Assert.True(EulerMath.Angle(EulerMath.FromEuler(0, 0, halfZ), t.LocalRotation) < 0.01f, $"at a half: {t.LocalEulerAngles}");
        host.RunFrames(2);
        Assert.True(EulerMath.Angle(EulerMath.FromEuler(0, 0, toZ), t.LocalRotation) < 0.01f);
    }

    /// <summary>
    /// The half at 4.5 must become 5: rounding to the nearest even number, the .NET default, would
    /// give 4.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 2.25f, 4.5f, 6.75f, 9f })]
    [InlineData(true, new[] { 2f, 5f, 7f, 9f })]
    public void Snapping_RoundsEveryShownValueToWholeUnits(bool snap, float[] expected)
    {
        using var host = new HeadlessHost(frameTime: 0.25f);
        var t = new GameObject("ui").Transform;
        t.LocalMoveXTo(9f, 1f).SetEase(Ease.Linear).SetSnapping(snap);
        AssertClose(expected, Sample(host, () => t.LocalPosition.X, 4));
    }

    /// <summary>
    /// The 1 s delay ends on the fourth frame, which writes the start value and raises the first
    /// OnUpdate. The start is read then, as 0.5, so the halfway value is 0.75; a start read at
    /// creation would give 0.5 there.
    /// </summary>
    [Fact]
    public void Delay_HoldsTheValue_AndTheStartValueIsReadWhenTheDelayEnds()
    {
        using var host = new HeadlessHost(frameTime: 0.25f);
        var box = new Box { Value = 0f };
        var updates = new List<float>();
        Tweens.To(() => box.Value, v => box.Value = v, 1f, 0.5f).SetDelay(1f).SetEase(Ease.Linear).OnUpdate(() => updates.Add(box.Value));
        host.RunFrames(2);
        box.Value = 0.5f; // changed during the delay
        var seen = Sample(host, () => box.Value, 4);
        AssertClose(new[] { 0.5f, 0.5f, 0.75f, 1f }, seen);
        AssertClose(new[] { 0.5f, 0.75f, 1f }, updates);
    }

    /// <summary>
    /// Under OutQuad the quarter points from 350 to 150 are 262.5, 200, 162.5 and 150, and the
    /// halves go up to 263 and 163. Six frames run but four values arrive, so nothing is written
    /// after the end.
    /// </summary>
    [Fact]
    public void Counter_WritesRoundedWholeNumbersFromTheShownValueToTheTarget()
    {
        using var host = new HeadlessHost(frameTime: 0.125f);
        var shown = new List<string>();
        var target = new object();
        Tweens.Count(350, 150, 0.5f, v => shown.Add(v.ToString(System.Globalization.CultureInfo.InvariantCulture)), target);
        host.RunFrames(6);
        Assert.Equal(new[] { "263", "200", "163", "150" }, shown);
        Assert.False(Tweens.IsTweening(target));
    }

    /// <summary>
    /// Two frames of 0.25 s cover half of the tween. Time scale 0 stops Frame and PhysicsStep but
    /// not UnscaledFrame. The fixed step equals the frame time, so at scale 1 a frame gives one
    /// physics step.
    /// </summary>
    [Theory]
    [InlineData(TweenUpdate.Frame, 1f, 0.5f)]
    [InlineData(TweenUpdate.Frame, 0f, 0f)]
    [InlineData(TweenUpdate.UnscaledFrame, 0f, 0.5f)]
    [InlineData(TweenUpdate.PhysicsStep, 0f, 0f)]
    [InlineData(TweenUpdate.PhysicsStep, 1f, 0.5f)]
    public void UpdateMode_ChoosesTheClock(TweenUpdate mode, float timeScale, float expected)
    {
        using var host = new HeadlessHost(frameTime: 0.25f);
        host.Runtime.Time.TimeScale = timeScale;
        host.Runtime.Time.FixedDeltaTime = 0.25f;
        var box = new Box();
        Tweens.To(() => box.Value, v => box.Value = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(mode);
        host.RunFrames(2);
        Assert.Equal(expected, box.Value, 4);
    }

    private sealed class Starter : Component, IUpdatable
    {
        public Box Box = new();
        public List<float> Seen = new();
        private bool made;

        public void Update()
        {
            if (!made) Tweens.To(() => Box.Value, v => Box.Value = v, 1f, 1f).SetEase(Ease.Linear);
            made = true;
            Seen.Add(Box.Value);
        }
    }

    /// <summary>
    /// Frame 1 makes the tween without advancing it. Update in frame 2 still sees 0, then the tween
    /// moves to 0.25, which Update sees in frame 3. This pins the order within a frame: component
    /// updates first, tweens after.
    /// </summary>
    [Fact]
    public void TweenMadeDuringAFrame_StartsCountingInTheNextFrame()
    {
        using var host = new HeadlessHost(frameTime: 0.25f);
        var s = new GameObject("s").AddComponent<Starter>();
        host.RunFrames(3);
        AssertClose(new[] { 0f, 0f, 0.25f }, s.Seen);
        Assert.Equal(0.5f, s.Box.Value, 4);
    }

    /// <summary>
    /// The second member must read its start when its turn comes, at 1.1, not when it is built at
    /// scale 1; otherwise the third sample would be 1 instead of 1.05. Killing by the members'
    /// transform ends the whole sequence and counts as one.
    /// </summary>
    [Fact]
    public void EndlessSequence_ScalesUpThenBack_RestartsEachLoop_AndKillByMemberTargetStopsIt()
    {
        using var host = new HeadlessHost(frameTime: 0.25f);
        var t = new GameObject("slot").Transform;
        var seq = Tweens.Sequence()
            .Append(t.ScaleTo(1.1f, 0.5f).SetEase(Ease.InOutSine))
            .Append(t.ScaleTo(1f, 0.5f).SetEase(Ease.InOutSine))
            .SetLoops(-1, LoopType.Restart);
        var seen = Sample(host, () => t.LocalScale.X, 7);
        AssertClose(new[] { 1.05f, 1.1f, 1.05f, 1f, 1.05f, 1.1f, 1.05f }, seen);
        Assert.Equal(new Vector3(seen[^1]), t.LocalScale);
        Assert.True(Tweens.IsTweening(t));
        Assert.Equal(1, Tweens.Kill(t));
        Assert.False(seq.IsActive);
        host.RunFrames(2);
        Assert.Equal(1.05f, t.LocalScale.X, 4);
    }

    /// <summary>
    /// The members span 0 to 0.5 s and 0.75 to 1.25 s. Three frames reach 0.75 s, where a is done
    /// and b still 0; the fifth completes b, then the sequence. The recorded values show that a
    /// member's end value is written before its OnComplete runs.
    /// </summary>
    [Fact]
    public void Sequence_CompletesItsMembersInOrder_ThenItself()
    {
        using var host = new HeadlessHost(frameTime: 0.25f);
        var a = new Box();
        var b = new Box();
        var order = new List<string>();
        Tweens.Sequence()
            .Append(Tweens.To(() => a.Value, v => a.Value = v, 1f, 0.5f).OnComplete(() => order.Add($"a {a.Value} {b.Value}")))
            .AppendInterval(0.25f)
            .Append(Tweens.To(() => b.Value, v => b.Value = v, 2f, 0.5f).OnComplete(() => order.Add($"b {a.Value} {b.Value}")))
            .OnComplete(() => order.Add("sequence"));
        host.RunFrames(3);
        Assert.Equal(new[] { "a 1 0" }, order);
        host.RunFrames(3);
        Assert.Equal(new[] { "a 1 0", "b 1 2", "sequence" }, order);
    }

    /// <summary>
    /// Join starts Z together with X, and Y follows alone. On the way back Y is undone first, so
    /// frame 6 is (1, 0, 2) before X and Z return. The setters replace a single component, or the
    /// joined members would overwrite each other.
    /// </summary>
    [Fact]
    public void BackAndForthSequence_PlaysItsMembersInReverseOnTheWayBack_AndJoinedMembersRunTogether()
    {
        using var host = new HeadlessHost(frameTime: 0.25f);
        var t = new GameObject("p").Transform;
        Tweens.Sequence()
            .Append(Tweens.To(() => t.LocalPosition.X, v => t.LocalPosition = t.LocalPosition with { X = v }, 1f, 0.5f).SetEase(Ease.Linear))
            .Join(Tweens.To(() => t.LocalPosition.Z, v => t.LocalPosition = t.LocalPosition with { Z = v }, 2f, 0.5f).SetEase(Ease.Linear))
            .Append(t.LocalMoveYTo(1f, 0.5f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Yoyo);
        var seen = new List<Vector3>();
        for (int i = 0; i < 9; i++)
        {
            host.RunFrame();
            seen.Add(t.LocalPosition);
        }
        var expected = new[]
        {
            new Vector3(0.5f, 0, 1), new Vector3(1, 0, 2), new Vector3(1, 0.5f, 2), new Vector3(1, 1, 2),
            new Vector3(1, 0.5f, 2), new Vector3(1, 0, 2), new Vector3(0.5f, 0, 1), new Vector3(0, 0, 0), new Vector3(0, 0, 0),
        };
        for (int i = 0; i < expected.Length; i++)
            Assert.True(Vector3.Distance(expected[i], seen[i]) < 1e-4f, $"frame {i}: expected {expected[i]}, got {seen[i]}");
    }

    /// <summary>
    /// An endless tween has no last loop to end on, so Complete takes the forward end, 4, even
    /// while the value is on its way back to 0.
    /// </summary>
    [Fact]
    public void CompletingAnEndlessYoyo_StopsOnItsForwardEndValue()
    {
        using var host = new HeadlessHost(frameTime: 0.25f);
        var box = new Box();
        var t = Tweens.To(() => box.Value, v => box.Value = v, 4f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        host.RunFrames(5); // coming back, at 3
        t.Complete();
        Assert.Equal(4f, box.Value, 4);
        Assert.True(t.IsComplete);
    }

    /// <summary>
    /// Bad settings throw at the call that makes them, not in a later frame. A loop count of -1 is
    /// valid on a tween by itself, but a sequence could never get past an endless member.
    /// </summary>
    [Fact]
    public void BadSettings_AreRefusedWithAClearMessage()
    {
        using var host = new HeadlessHost();
        var box = new Box();
        Assert.Throws<ArgumentOutOfRangeException>(() => Tweens.To(() => box.Value, v => box.Value = v, 1f, -1f));
        var t = Tweens.To(() => box.Value, v => box.Value = v, 1f, 1f);
        Assert.Contains("loops 0", Assert.Throws<ArgumentOutOfRangeException>(() => t.SetLoops(0)).Message);
        var endless = Tweens.To(() => box.Value, v => box.Value = v, 1f, 1f).SetLoops(-1);
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(endless));
    }
}

public sealed class UiTweenTests
{
    /// <summary>
    /// After 0.5 s the anchor is halfway, the fill has only used up its delay, and the label shows
    /// 350 - 200 × 0.5 = 250. The next frame brings the label to 200, where the kill freezes it,
    /// while the panel's tweens run on to their ends.
    /// </summary>
    [Fact]
    public void AnchoredPositionFillAndCounter_TweenTheirUiElement_AndAreKilledByIt()
    {
        using var host = new HeadlessHost(frameTime: 0.25f);
        var canvas = UiBuilder.Canvas();
        var panel = UiBuilder.Panel(canvas, "bar", Color.White, new Vector2(100, 10));
        var label = UiBuilder.Label(canvas, "money", "350");
        panel.RectTransform.AnchorTo(new Vector2(40, -20), 1f).SetEase(Ease.Linear);
        panel.fillAmount = 0f;
        panel.FillTo(0.5f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        label.CountTo(350, 150, 1f).SetEase(Ease.Linear);
        host.RunFrames(2);
        Assert.Equal(new Vector2(20, -10), panel.RectTransform.anchoredPosition);
        Assert.Equal(0f, panel.fillAmount, 4);
        Assert.Equal("250", label.text);
        host.RunFrame();
        Assert.Equal(0.125f, panel.fillAmount, 4);
        Assert.Equal(1, Tweens.Kill(label));
        host.RunFrames(4);
        Assert.Equal("200", label.text);
        Assert.Equal(0.5f, panel.fillAmount, 4);
        Assert.Equal(new Vector2(40, -20), panel.RectTransform.anchoredPosition);
    }
}


public sealed class RigidbodyTweenTests
{
    /// <summary>
    /// Repeats the FakeBody punch on a Rigidbody. Index 9 is the tenth step, fully out at 1 + 0.8;
    /// index 4 is halfway out in time, where OutQuad gives 0.75. Twenty steps end in twenty frames,
    /// so the host must run one 0.02 s step a frame.
    /// </summary>
    [Fact]
    public void RelativePunch_OnAKinematicBody_GoesOutAndBackInPhysicsSteps_AndEndsWhereItStarted()
    {
        using var host = TrapDummy.Engine.Tests.Physics.PhysicsScene.Host();
        var start = new Vector3(1f, 2f, 3f);
        var rb = TrapDummy.Engine.Tests.Physics.PhysicsScene.Ball("glove", start, gravity: false);
        rb.IsKinematic = true;
        host.RunFrame();
        rb.MoveTo(rb.Transform.Right * 0.8f, 0.2f).SetRelative().SetLoops(2, LoopType.Yoyo).SetUpdate(TweenUpdate.PhysicsStep);
        var xs = new List<float>();
        var tweening = new List<bool>();
        for (int i = 0; i < 22; i++)
        {
            host.RunFrame();
            xs.Add(rb.Transform.Position.X);
            tweening.Add(Tweens.IsTweening(rb));
        }
        Assert.Equal(1.8f, xs[9], 3);
        Assert.Equal(1f + 0.8f * 0.75f, xs[4], 3);
        Assert.True(Vector3.Distance(start, rb.Transform.Position) < 1e-4f, $"ended at {rb.Transform.Position}");
        Assert.True(tweening[18]);
        Assert.False(tweening[19]);
    }

    /// <summary>
    /// The tween's target is the Rigidbody, but Destroy is given its GameObject, so the tween must
    /// end when its target goes with the object, and without logging an error.
    /// </summary>
    [Fact]
    public void DestroyingTheBody_EndsItsTween()
    {
        using var host = TrapDummy.Engine.Tests.Physics.PhysicsScene.Host();
        var rb = TrapDummy.Engine.Tests.Physics.PhysicsScene.Ball("glove", Vector3.Zero, gravity: false);
        rb.IsKinematic = true;
        rb.MoveTo(Vector3.UnitX, 1f).SetUpdate(TweenUpdate.PhysicsStep);
        host.RunFrames(3);
        EngineObject.Destroy(rb.GameObject);
        host.RunFrames(3);
        Assert.False(Tweens.IsTweening(rb));
        Assert.DoesNotContain(Log.Lines, l => l.Contains("error:"));
    }
}
