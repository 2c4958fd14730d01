/*
 * Pins down when components get their callbacks, how time scale affects waits and physics steps,
 * and how transforms and destruction behave. Small components record what happens to them, a
 * headless host advances frames of a fixed length, and the tests compare the records with exact
 * lists or counts. Destruction is the recurring theme: Destroy only marks an object, which stays
 * usable until the end of the frame.
 */
using System.Collections;
using System.Numerics;
using TrapDummy.Engine;

namespace TrapDummy.Engine.Tests.Behavior;

public sealed class LifecycleTests
{
    private sealed class Recorder : Component, IUpdatable, IFixedUpdatable, ILateUpdatable
    {
        /// <summary>
        /// Static so that all recorders write into one ordered list. Each test that reads it puts
        /// in a new list first, because the old one outlives the test.
        /// </summary>
        public static List<string> Calls = new();
        public string Label = "";
        public bool SpawnOnFirstUpdate;
        public bool DestroySelfOnSecondUpdate;
        private int updates;

        private void Add(string what) => Calls.Add($"{Label}:{what}");
        protected internal override void Awake() => Add("Awake");
        protected internal override void OnEnable() => Add("OnEnable");
        protected internal override void Start() => Add("Start");
        public void FixedUpdate() => Add("FixedUpdate");
        public void Update()
        {
            Add("Update");
            updates++;
            // Spawns in the middle of a frame, so the list shows which callbacks a new object gets
            // at once and which wait for the next frame.
            if (SpawnOnFirstUpdate && updates == 1)
            {
                var go = new GameObject("spawned");
                go.AddComponent<Recorder>().Label = "S";
                Calls.Add("S:made");
            }
            // Destroy is deferred, so this object still gets its LateUpdate in the same frame,
            // before OnDisable and OnDestroy.
            if (DestroySelfOnSecondUpdate && updates == 2) Destroy(GameObject);
        }
        public void LateUpdate() => Add("LateUpdate");
        protected internal override void OnDisable() => Add("OnDisable");
        protected internal override void OnDestroy() => Add("OnDestroy");
    }

    [Fact]
    public void CallbackOrder_OfASmallScene_IncludingSpawnAndDestroyDuringAFrame()
    {
        // One frame is as long as one physics step here, so each frame has a single FixedUpdate.
        using var host = new HeadlessHost(frameTime: 0.02f);
        Recorder.Calls = new();
        SceneManager.Register("order", s =>
        {
            var a = new GameObject("A");
            var r = a.AddComponent<Recorder>();
            r.Label = "A";
            r.SpawnOnFirstUpdate = true;
            r.DestroySelfOnSecondUpdate = true;
        });
        host.LoadScene("order");
        Assert.Equal(new[] { "A:Awake", "A:OnEnable" }, Recorder.Calls);
        Recorder.Calls.Clear();
        // Frame 1 spawns S, which gets Awake and OnEnable inside AddComponent but no update yet.
        // Frame 2 opens with S's Start and ends with A's destruction, after every LateUpdate.
        // Frame 3 has S alone.
        host.RunFrames(3);
        // The label "S" has not been set yet when Awake runs: it is assigned after AddComponent returns.
        Assert.Equal(new[]
        {
            "A:Start", "A:FixedUpdate", "A:Update", ":Awake", ":OnEnable", "S:made", "A:LateUpdate",
            "S:Start", "A:FixedUpdate", "S:FixedUpdate", "A:Update", "S:Update", "A:LateUpdate", "S:LateUpdate", "A:OnDisable", "A:OnDestroy",
            "S:FixedUpdate", "S:Update", "S:LateUpdate",
        }, Recorder.Calls);
    }

    [Fact]
    public void DestroyedObject_ComparesAsNull_AndMisuseNamesThePath()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("Root");
        var child = new GameObject("Child");
        child.Transform.SetParent(parent.Transform);
        var rec = child.AddComponent<Recorder>();
        EngineObject.Destroy(parent);
        // Destroy has only marked the object; it compares as null once the frame has ended.
        Assert.False(child == null);
        host.RunFrame();
        Assert.True(child == null);
        Assert.True(rec == null);
        // The variable still refers to a real object although it equals null, so the call reaches
        // the engine, which can still name the full path.
        var e = Assert.Throws<InvalidOperationException>(() => child!.AddComponent<Recorder>());
        Assert.Contains("Root/Child", e.Message);
    }

    [Fact]
    public void HiddenObjects_AndDisabledComponents_GetNoFrameCallbacks()
    {
        using var host = new HeadlessHost();
        Recorder.Calls = new();
        var a = new GameObject("A");
        var r = a.AddComponent<Recorder>();
        r.Label = "A";
        // Uses up Start and the first updates, so they cannot appear in the lists checked below.
        host.RunFrame();
        a.SetActive(false);
        Recorder.Calls.Clear();
        host.RunFrames(2);
        Assert.Empty(Recorder.Calls);
        a.SetActive(true);
        r.Enabled = false;
        host.RunFrames(2);
        // Both switches call back at once, before any frame runs, and Start is not repeated when
        // the object is shown again.
        Assert.Equal(new[] { "A:OnEnable", "A:OnDisable" }, Recorder.Calls);
    }

    [Fact]
    public void ExceptionInOneComponent_IsLogged_AndOthersKeepRunning()
    {
        using var host = new HeadlessHost();
        Recorder.Calls = new();
        // Added before the good component, so its exception comes first in the frame and must not
        // stop the updates after it.
        new GameObject("Bad").AddComponent<Thrower>();
        var ok = new GameObject("Good").AddComponent<Recorder>();
        ok.Label = "G";
        host.RunFrames(2);
        Assert.Equal(2, Recorder.Calls.Count(c => c == "G:Update"));
        Assert.Contains(Log.Lines, l => l.Contains("Bad#Thrower") && l.Contains("error"));
    }

    private sealed class Thrower : Component, IUpdatable
    {
        public void Update() => throw new InvalidOperationException("boom");
    }

    private sealed class Waiter : Component
    {
        /// <summary>
        /// Stays null until the wait has ended, which lets a test tell "never finished" from any
        /// time.
        /// </summary>
        public float? ScaledDoneAt, RealDoneAt;
        public IEnumerator Scaled()
        {
            yield return new WaitForSeconds(1f);
            ScaledDoneAt = Time.RealTimeSinceStartup;
        }
        public IEnumerator Real()
        {
            yield return new WaitForSecondsRealtime(1.5f);
            RealDoneAt = Time.RealTimeSinceStartup;
        }
    }

    /// <summary>
    /// One scaled second takes 1 / scale real seconds: 5 at scale 0.2, and no end at scale 0. The
    /// real-time wait takes 1.5 seconds whatever the scale.
    /// </summary>
    [Theory]
    [InlineData(0f, null, 1.5f)]
    [InlineData(0.2f, 5f, 1.5f)]
    [InlineData(1f, 1f, 1.5f)]
    public void Waits_FollowScaledOrRealTime(float scale, float? scaledAfter, float realAfter)
    {
        using var host = new HeadlessHost(frameTime: 0.01f);
        var w = new GameObject("W").AddComponent<Waiter>();
        Time.TimeScale = scale;
        w.StartCoroutine(w.Scaled());
        w.StartCoroutine(w.Real());
        host.RunSeconds(8f);
        Assert.Equal(realAfter, w.RealDoneAt!.Value, 1);
        if (scaledAfter is null) Assert.Null(w.ScaledDoneAt);
        else Assert.Equal(scaledAfter.Value, w.ScaledDoneAt!.Value, 1);
    }

    private sealed class StepCounter : Component, IFixedUpdatable
    {
        public int Steps;
        public void FixedUpdate() => Steps++;
    }

    /// <summary>
    /// Scale and step shrink together, 0.2 / 0.004 = 1 / 0.02 = 50 steps per real second, so slow
    /// motion keeps the same physics load. The 600 frames must give 500 steps, with one either way
    /// for rounding.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.02f)]
    [InlineData(0.2f, 0.004f)]
    public void PhysicsStepsPerRealSecond_AreTheSameForBothPresets(float scale, float step)
    {
        using var host = new HeadlessHost();
        var c = new GameObject("C").AddComponent<StepCounter>();
        Time.TimeScale = scale;
        Time.FixedDeltaTime = step;
        host.RunFrames(600);
        Assert.InRange(c.Steps, 499, 501);
    }

    [Fact]
    public void Euler_AppliesZThenXThenY_AndRoundTrips()
    {
        var q = EulerMath.FromEuler(30, 40, 50);
        // A quaternion product applies its right-hand factor first, so this turns about z, then x,
        // then y.
        var byParts = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 40 * EulerMath.Deg2Rad)
                      * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 30 * EulerMath.Deg2Rad)
                      * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 50 * EulerMath.Deg2Rad);
        var v = new Vector3(0.3f, -1.2f, 2f);
        // Compares a rotated vector and not the components, since q and -q are the same rotation.
        Assert.True(Vector3.Distance(Vector3.Transform(v, q), Vector3.Transform(v, byParts)) < 1e-4f);
        var e = EulerMath.ToEuler(q);
        Assert.Equal(30, e.X, 2);
        Assert.Equal(40, e.Y, 2);
        Assert.Equal(50, e.Z, 2);
    }

    [Fact]
    public void Reparenting_KeepsOrResetsTheWorldPose()
    {
        using var host = new HeadlessHost();
        var p = new GameObject("P");
        p.Transform.Position = new Vector3(10, 0, 0);
        p.Transform.Rotation = EulerMath.FromEuler(0, 90, 0);
        var c = new GameObject("C");
        c.Transform.Position = new Vector3(1, 2, 3);
        c.Transform.SetParent(p.Transform, worldPositionStays: true);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), c.Transform.Position) < 1e-4f);
        var d = new GameObject("D");
        d.Transform.Position = new Vector3(0, 0, 1);
        // Without worldPositionStays, the position set before becomes the local one.
        d.Transform.SetParent(p.Transform, worldPositionStays: false);
        // local (0,0,1) under a parent turned 90° about y points along +x.
        Assert.True(Vector3.Distance(new Vector3(11, 0, 0), d.Transform.Position) < 1e-4f);
        Assert.Same(d, GameObject.Find("P/D"));
    }

    [Fact]
    public void ChildrenDueToBeDestroyed_LeaveTheRemainingCountAtOnce_AndTheChildListAtTheEndOfTheFrame()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("P");
        var kids = Enumerable.Range(0, 3).Select(i =>
        {
            var c = new GameObject($"C{i}");
            c.Transform.SetParent(parent.Transform);
            return c;
        }).ToArray();
        // a count-and-remove loop ends: each destroy is seen by the next count
        while (parent.Transform.RemainingChildCount > 1) EngineObject.Destroy(parent.Transform.LastRemainingChild!.GameObject);
        // The loop has destroyed C2 and then C1, so one child remains, but all three stay in the
        // list until the frame ends.
        Assert.Equal((1, 3), (parent.Transform.RemainingChildCount, parent.Transform.ChildCount));
        Assert.Same(kids[0].Transform, parent.Transform.LastRemainingChild);
        // Due and destroyed are separate states; a destroyed object is in both.
        Assert.True(kids[2].IsDestroyedOrDue && !kids[2].IsDestroyed);
        host.RunFrame();
        Assert.Equal((1, 1), (parent.Transform.RemainingChildCount, parent.Transform.ChildCount));
        EngineObject.Destroy(kids[0], 5f);   // a delayed destroy is not due this frame
        Assert.Equal(1, parent.Transform.RemainingChildCount);
    }
}
