using System.Globalization;
using System.Linq;
using System.Numerics;
using System.Text;
using TrapDummy.Engine;
using TrapDummy.Engine.UI;
using TrapDummy.Game.DummyControl;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Hazards;

namespace TrapDummy.Game.Tools;

/// <summary>
/// A player made of code: it reads the level in front of it (the dummy, the traps, the no-grab zones), presses
/// the start button, then grabs the dummy and carries it into one trap after another, letting go with a flick,
/// until the dummy dies; then it presses NEXT. It is the pointer of the run it plays, and writes down every
/// pointer change on its frame, so the same flings can be replayed as a pointer script.
/// </summary>
public sealed class PlaytestBot : IPointerDevice
{
    /// <summary>The frame length the bot plays (and its scripts are timed) at.</summary>
    public const float Frame = 1f / 60f;

    private const string StartButton = "Level/Canvas/StartPanel/Start";
    private const string NextButton = "Level/Canvas/WinPanel/Card/Next";
    /// <summary>The same NEXT where the win panel offers a bonus level for a video (never pressed) below it.</summary>
    private const string SkipButton = "Level/Canvas/WinPanel/BonusOffer/Skip";

    /// <summary>The trap kinds that hurt (the components that make an object a trap; launchers shoot what comes near).</summary>
    private static readonly Type[] TrapKinds =
    [
        typeof(BoxingGlove), typeof(Saw), typeof(CircleSaw), typeof(Spikes), typeof(Thorns), typeof(Laser), typeof(LaserHead),
        typeof(Flamethrower), typeof(AutoFlameThrower), typeof(AlwaysFlamethrower), typeof(ElectricArc), typeof(ElectricGates),
        typeof(Mine), typeof(LandMine), typeof(BearTrap), typeof(Spinner), typeof(BladeRotator),
        typeof(ArrowLauncher), typeof(BulletLauncher), typeof(BulletRepeatLauncher), typeof(MachineGun),
    ];

    private enum Phase { Starting, Settling, Pressing, Carrying, Holding, Won, Next, Done }

    private readonly List<(int frame, string action, Vector2 at, string? label)> events = new();
    private readonly Dictionary<string, float> damageByKind = new(StringComparer.Ordinal);
    private readonly List<Component> traps = new();
    private Phase phase = Phase.Starting;
    private int frame = -1, phaseFrame, flings, targetIndex, settleFrames, carryFrames, missedPresses, holdFrames = 4;
    private Vector2 position = new(640, 360), carryTo, holdAt;
    private readonly List<Vector2> carryPath = new();
    private bool held;
    private float startGameTime = float.NaN;
    private Dummy? watched;
    private string? levelScene;
    private readonly string header;
    private readonly bool pressNext;

    /// <param name="header">Comment lines put at the top of the script.</param>
    /// <param name="pressNext">False: the bot is done as soon as the dummy is dead, and leaves the win panel to its caller.</param>
    public PlaytestBot(string header = "", bool pressNext = true)
    {
        this.header = header;
        this.pressNext = pressNext;
    }

    /// <summary>Scene of the level played (once the level has shown).</summary>
    public string? LevelScene => levelScene;

    public bool Won { get; private set; }

    /// <summary>True when the level has no grab-and-fling play (an idle trap room, the swipe level): nothing for the bot to do.</summary>
    public bool NotAFlingLevel { get; private set; }
    public bool Finished => phase == Phase.Done;

    /// <summary>Between two flings, the pointer up: a moment a player could press another button.</summary>
    public bool Resting => phase == Phase.Settling && !held;
    public int Flings => flings;

    /// <summary>Game seconds from the press of the start button to the dummy's death.</summary>
    public float SecondsToWin { get; private set; } = float.NaN;

    /// <summary>The frame on which the dummy died.</summary>
    public int WinFrame { get; private set; } = -1;

    /// <summary>Damage dealt, by the kind of trap or projectile that dealt it ("walls" for hits from no trap).</summary>
    public IReadOnlyDictionary<string, float> DamageByKind => damageByKind;

    public PointerSample Sample()
    {
        frame++;
        try { Step(); }
        catch (Exception e) when (e is NullReferenceException or InvalidOperationException)
        {
            Log.Error($"playtest: the bot stopped at frame {frame}: {e.Message}");
            phase = Phase.Done;
        }
        return new PointerSample(position, held);
    }

    private void Set(Vector2 at, bool hold, string? label = null)
    {
        at = new Vector2(Math.Clamp(at.X, 1, Screen.Width - 2), Math.Clamp(at.Y, 1, Screen.Height - 2));
        at = new Vector2(MathF.Round(at.X), MathF.Round(at.Y));
        if (hold != held) events.Add((frame, hold ? "down" : "up", at, label));
        else if (at != position) events.Add((frame, "move", at, null));
        position = at;
        held = hold;
    }

    private void Enter(Phase p)
    {
        phase = p;
        phaseFrame = frame;
    }

    private int InPhase => frame - phaseFrame;

    private static RectTransform? Shown(string path) =>
        GameObject.Find(path) is { } go && go.ActiveInHierarchy ? go.GetComponent<RectTransform>() : null;

    private void Step()
    {
        var input = SceneManager.FindObjectOfType<InputManager>();
        // a filmed level has the recording input in charge of the grab (the level's own one only keeps track of the dummy)
        var filming = SceneManager.FindObjectOfType<RecordingInputManager>();
        var dummy = input ? input.CurrentDummy : null;
        bool LevelPlaying() => filming ? filming.levelPlaying : input!.levelPlaying;
        bool TimeNormalized() => filming ? filming.isTimeNormalized : input!.isTimeNormalized;
        Rigidbody? Held() => filming ? filming.HeldBody : input!.HeldBody;
        TrackDamage(dummy);
        switch (phase)
        {
            case Phase.Starting:
                if (held) { Set(position, false); return; }
                if (Shown(StartButton) is { } start && dummy && InPhase > 20)
                {
                    levelScene = SceneManager.ActiveSceneName;
                    FindTraps();
                    Set(start.ScreenRect.center, true, "press the start button");
                    startGameTime = float.NaN;
                    Enter(Phase.Settling);
                }
                else if (InPhase > 180 && !input)
                {
                    levelScene = SceneManager.ActiveSceneName;
                    NotAFlingLevel = true;
                    Enter(Phase.Done);
                }
                return;
            case Phase.Won:
                if (held) Set(position, false);
                else if (!pressNext) Enter(Phase.Done);
                else if (InPhase > 90 && (Shown(NextButton) ?? Shown(SkipButton)) is { } next)
                {
                    Set(next.ScreenRect.center, true, "the dummy is dead and the win panel is up: press NEXT");
                    Enter(Phase.Next);
                }
                else if (InPhase > 600) Enter(Phase.Done);
                return;
            case Phase.Next:
                if (held) Set(position, false);
                else if (InPhase > 30) Enter(Phase.Done);
                return;
            case Phase.Done:
                return;
        }
        if (dummy && !dummy.live)
        {
            Win();
            return;
        }
        if (!input || !dummy || !Hazard.MainBody(dummy))
        {
            if (Playtest.Verbose && frame % 60 == 0) Log.Line($"bot: no dummy to play with ({(bool)input}, {(bool)dummy})");
            return;
        }
        if (Playtest.Verbose && frame % 120 == 0)
            Log.Line($"bot: {phase} for {InPhase} frame(s); playing {LevelPlaying()}, normal time {TimeNormalized()}, held {Held() is not null}, dummy at {dummy.mainBody!.Position}, health {dummy.health:0}");
        if (float.IsNaN(startGameTime) && LevelPlaying()) startGameTime = Time.GameTime;
        var cam = Camera.Main;
        if (!cam) return;
        var body = dummy.mainBody!;
        switch (phase)
        {
            case Phase.Settling:
                if (held) { Set(position, false); return; }
                settleFrames = body.Velocity.Length() < 1.5f ? settleFrames + 1 : 0;
                if (LevelPlaying() && TimeNormalized() && (settleFrames > 8 || InPhase > 150))
                {
                    // a mine that went off is gone
                    traps.RemoveAll(t => !t || !t.GameObject.ActiveInHierarchy);
                    string aim = traps.Count > 0 ? traps[targetIndex % traps.Count].GameObject.Name : "the room";
                    // a press that keeps missing the middle (something in front of it) goes to another of its parts;
                    // never onto a button of the screen (a dummy lying under the HUD), which would take the press
                    var parts = dummy.GameObject.GetComponentsInChildren<Rigidbody>();
                    Vector2? press = null;
                    for (int k = 0; k <= parts.Length && press is null; k++)
                    {
                        var at = k == 0 && missedPresses <= 1 ? body.Position : parts[(missedPresses + k) % Math.Max(1, parts.Length)].Position;
                        var sp = Screen2(cam, at);
                        if (UiScene.Raycast(sp) is null) press = sp;
                    }
                    if (press is null) return;
                    Set(press.Value, true, $"fling {flings + 1}: grab the dummy's middle and carry it into {aim}");
                    Enter(Phase.Pressing);
                }
                return;
            case Phase.Pressing:
                if (Held() is null)
                {
                    // the press missed (the dummy moved, or something lies in front of it): lift and try again
                    missedPresses++;
                    Set(position, false);
                    Enter(Phase.Settling);
                    return;
                }
                missedPresses = 0;
                PlanCarry(cam, body.Position);
                Enter(Phase.Carrying);
                return;
            case Phase.Carrying:
            {
                if (Held() is null) { Release(); return; }
                float t = Math.Min(1f, (InPhase + 1) / (float)carryFrames);
                float eased = t * t * (3 - 2 * t);
                Set(AlongPath(eased), true);
                if (t >= 1f) Enter(Phase.Holding);
                return;
            }
            case Phase.Holding:
                if (Held() is null) { Release(); return; }
                // a short flick through the trap and let go while moving; in front of a launcher, a wait in its line of fire
                if (InPhase < holdFrames) Set(Vector2.Lerp(carryTo, holdAt, Math.Min(1f, (InPhase + 1) / 4f)), true);
                else Release();
                return;
        }
    }

    private void Release()
    {
        var dir = holdAt - carryTo;
        var len = dir.Length();
        var flick = len > 1 ? dir / len * 30f : Vector2.Zero;
        Set(position + flick, false);
        flings++;
        targetIndex++;
        settleFrames = 0;
        Enter(Phase.Settling);
    }

    private void Win()
    {
        Won = true;
        WinFrame = frame;
        SecondsToWin = float.IsNaN(startGameTime) ? float.NaN : Time.GameTime - startGameTime;
        Enter(Phase.Won);
    }

    private static Vector2 Screen2(Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    private void FindTraps()
    {
        traps.Clear();
        foreach (var kind in TrapKinds)
            foreach (var c in SceneManager.FindObjectsOfType<Component>())
                if (c.GetType() == kind && c.GameObject.ActiveInHierarchy && !traps.Exists(t => Vector3.Distance(t.Transform.Position, c.Transform.Position) < 0.5f))
                    traps.Add(c);
        traps.Sort((a, b) => a.Transform.Position.X.CompareTo(b.Transform.Position.X));
    }

    /// <summary>
    /// Carries the dummy to just short of the next trap and then through it. The pointer's way is kept off walls
    /// and no-grab zones (the grab would end there): straight when it can, else over or under at some height.
    /// </summary>
    private void PlanCarry(Camera cam, Vector3 from)
    {
        carryPath.Clear();
        var trap = traps.Count > 0 ? traps[targetIndex % traps.Count] : null;
        Vector3 target = trap is not null ? trap.Transform.Position : from + new Vector3(3, 2, 0);
        target.Z = 0;
        holdFrames = 4;
        // a launcher hurts what stands in its line of fire some way off, a gate what hangs in its arc: the dummy is
        // held there a while (every other fling; the others carry it through as through any trap)
        Vector3? hold = null;
        if (flings % 2 == 0 && trap is ArrowLauncher or BulletLauncher or BulletRepeatLauncher or MachineGun) hold = LineOfFire(cam, trap, target);
        if (flings % 2 == 0 && trap is ElectricGates or ElectricArc)
        {
            var mid = target + trap.Transform.Up * GateHoldHeight;
            if (Clear(cam, mid, mid)) hold = mid;
        }
        if (hold is { } spot)
        {
            carryPath.Add(position);
            if (Route(cam, new Vector3(from.X, from.Y, 0), spot) is { } way) carryPath.AddRange(way.Select(w => Screen2(cam, w)));
            else carryPath.Add(Screen2(cam, spot));
            carryTo = holdAt = carryPath[^1];
            holdFrames = trap is ElectricGates or ElectricArc ? GateHoldFrames : LauncherHoldFrames;
            float px = 0;
            for (int i = 1; i < carryPath.Count; i++) px += Vector2.Distance(carryPath[i - 1], carryPath[i]);
            carryFrames = Math.Clamp((int)(px / 14f), 12, 120);
            if (Playtest.Verbose) Log.Line($"bot: hold at {trap!.GameObject.Name} at {spot}");
            return;
        }
        var start = new Vector3(from.X, from.Y, 0);
        var toStart = start - target;
        toStart = toStart.Length() > 1e-3f ? Vector3.Normalize(toStart) : Vector3.UnitY;
        // every other fling goes straight at the trap, hard, whatever lies between: a way round that keeps
        // failing (the dummy stuck behind something) is then traded for a throw into the walls, which hurts too
        if (flings % 2 == 1)
        {
            carryPath.Add(position);
            carryPath.Add(Screen2(cam, target + toStart * 1.4f));
            carryTo = carryPath[^1];
            holdAt = Screen2(cam, target - toStart * 0.2f);
            carryFrames = Math.Clamp((int)(Vector2.Distance(carryPath[0], carryTo) / 14f), 12, 70);
            return;
        }
        Vector3[] sides = [toStart, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitX, -Vector3.UnitX];
        foreach (var side in sides)
            foreach (float reach in new[] { 1.4f, 2.2f })
            {
                var approach = target + side * reach;
                var through = target - side * 0.2f;
                // the last bit may run onto the trap itself (a glove or its mount can block the pointer): the
                // cursor then stops at it, which is as close as a player gets too
                if (!Clear(cam, approach, approach)) continue;
                if (Route(cam, start, approach) is { } way)
                {
                    carryPath.Add(position);
                    carryPath.AddRange(way.Select(w => Screen2(cam, w)));
                    carryTo = carryPath[^1];
                    holdAt = Screen2(cam, through);
                    float px = 0;
                    for (int i = 1; i < carryPath.Count; i++) px += Vector2.Distance(carryPath[i - 1], carryPath[i]);
                    carryFrames = Math.Clamp((int)(px / 14f), 12, 120);
                    if (Playtest.Verbose) Log.Line($"bot: carry {start} -> {approach} via {way.Count} point(s), {carryFrames} frames");
                    return;
                }
            }
        if (Playtest.Verbose) Log.Line($"bot: no way from {start} to {target}");
        // nothing clear: a short shake where it lies still moves the dummy somewhere new
        carryPath.Add(position);
        carryPath.Add(position + new Vector2(120, 80));
        carryTo = holdAt = carryPath[^1];
        carryFrames = 20;
    }

    /// <summary>How long the dummy is held in a launcher's line of fire (frames).</summary>
    private const int LauncherHoldFrames = 100;
    /// <summary>How long, and how high above its foot, the dummy is held in a gate's arc.</summary>
    private const int GateHoldFrames = 60;
    private const float GateHoldHeight = 1.2f;

    /// <summary>A point 2–3.5 m along the launcher's line of fire that the pointer can reach, or none.</summary>
    private static Vector3? LineOfFire(Camera cam, Component launcher, Vector3 at)
    {
        var dir = launcher.Transform.Up;
        dir.Z = 0;
        if (dir.LengthSquared() < 1e-4f) return null;
        dir = Vector3.Normalize(dir);
        foreach (float d in new[] { 3f, 2.5f, 3.5f, 2f })
        {
            // a little below the line: the shots drop on their way
            var spot = at + dir * d - Vector3.UnitY * 0.3f;
            if (Clear(cam, spot, spot) && !Physics.Raycast(at + dir * 0.5f, dir, d - 0.5f, GameLayers.WallsMask)) return spot;
        }
        return null;
    }

    /// <summary>A way from <paramref name="a"/> to <paramref name="b"/> on the drag plane that the pointer can follow, or none.</summary>
    private static List<Vector3>? Route(Camera cam, Vector3 a, Vector3 b)
    {
        if (Clear(cam, a, b)) return [b];
        for (float y = 1f; y <= 10f; y += 0.75f)
        {
            var up = new Vector3(a.X, y, 0);
            var over = new Vector3(b.X, y, 0);
            if (Clear(cam, a, up) && Clear(cam, up, over) && Clear(cam, over, b)) return [up, over, b];
        }
        return null;
    }

    private Vector2 AlongPath(float t)
    {
        float total = 0;
        for (int i = 1; i < carryPath.Count; i++) total += Vector2.Distance(carryPath[i - 1], carryPath[i]);
        float goal = t * total;
        for (int i = 1; i < carryPath.Count; i++)
        {
            float seg = Vector2.Distance(carryPath[i - 1], carryPath[i]);
            if (goal <= seg || i == carryPath.Count - 1) return seg > 0 ? Vector2.Lerp(carryPath[i - 1], carryPath[i], Math.Min(1f, goal / seg)) : carryPath[i];
            goal -= seg;
        }
        return carryPath[^1];
    }

    /// <summary>
    /// True when the held dummy can be carried straight between two drag-plane points as the grab works: no wall
    /// on the straight line between them (the grab ends when the pointer crosses one), no no-grab zone under the
    /// pointer on the way, and all of it on screen.
    /// </summary>
    private static bool Clear(Camera cam, Vector3 a, Vector3 b)
    {
        var d = b - a;
        float dist = d.Length();
        if (dist > 1e-4f && Physics.Raycast(a, d / dist, dist, GameLayers.WallsMask | GameLayers.AbortWallsMask)) return false;
        for (int i = 0; i <= 20; i++)
        {
            var s = Screen2(cam, Vector3.Lerp(a, b, i / 20f));
            if (s.X < 2 || s.Y < 2 || s.X > Screen.Width - 3 || s.Y > Screen.Height - 3) return false;
            if (Physics.Raycast(cam.ScreenPointToRay(s), InputManager.RayLength, GameLayers.AbortWallsMask)) return false;
        }
        return true;
    }

    private void TrackDamage(Dummy? dummy)
    {
        if (ReferenceEquals(dummy, watched)) return;
        if (watched is not null) watched.Damaged -= OnDamaged;
        watched = dummy;
        if (dummy is not null) dummy.Damaged += OnDamaged;
    }

    /// <summary>Each hit is put down to what dealt it: the trap or projectile, "walls" for a hit from no trap.</summary>
    private void OnDamaged(Dummy dummy, float amount)
    {
        string kind = HitSource.Current.Source is { } source && source ? source.GetType().Name : "walls";
        damageByKind[kind] = damageByKind.GetValueOrDefault(kind) + amount;
    }

    /// <summary>The pointer script of the run so far, with a header comment; events on their frames (times rounded down).</summary>
    public string Script()
    {
        var sb = new StringBuilder();
        foreach (var line in header.Split('\n', StringSplitOptions.RemoveEmptyEntries)) sb.Append("# ").Append(line.TrimEnd()).Append('\n');
        foreach (var (f, action, at, label) in events)
        {
            if (label is not null) sb.Append("# ").Append(label).Append('\n');
            // rounded down to 0.1 ms: a time a hair late would move the event to the following frame
            double t = Math.Floor(f * (double)Frame * 10000.0) / 10000.0;
            sb.Append(string.Format(CultureInfo.InvariantCulture, "{0:0.0000} {1} {2} {3}\n", t, action, (int)at.X, (int)at.Y));
        }
        return sb.ToString();
    }
}
