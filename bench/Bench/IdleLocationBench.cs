using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using TrapDummy.Engine;
using TrapDummy.Engine.UI;
using TrapDummy.Game.Idle;
using TrapDummy.Game.Persistence;
using static TrapDummy.Game.Idle.BaseIdleTrap;

namespace TrapDummy.Bench;

/// <summary>
/// The first trap room with every slot open and filled (saw, flamethrower, bear trap, pistol, spikes, bow,
/// crossbow) and a cycle running, without drawing; the dummy has health enough never to die. Goals: one frame at
/// most 0.5 ms (median) and at most 256 bytes allocated per frame. IDLE_KINDS (seven kind names, "None" for an
/// empty slot, in the order Floor1, Floor2, Floor3, LeftRamp, RightRamp, LeftWall, RightWall) changes the traps.
/// </summary>
[MemoryDiagnoser]
public class IdleLocationBench
{
    private HeadlessHost host = null!;

    /// <summary>The room on a store where every slot of it is open and holds the given kinds in slot order.</summary>
    public static HeadlessHost FilledRoom(string? dataDir = null)
    {
        var host = new HeadlessHost(dataDir).UseContent();
        NewSaveManager.LoadAll();
        TrapType[] kinds = [TrapType.Saw, TrapType.Flamethrower, TrapType.BearTrap, TrapType.Pistol, TrapType.Spikes, TrapType.Bow, TrapType.Crossbow];
        if (Environment.GetEnvironmentVariable("IDLE_KINDS") is { } k) kinds = k.Split(',').Select(Enum.Parse<TrapType>).ToArray();
        int[] ids = [1, 2, 7, 3, 4, 5, 6];
        for (int i = 0; i < ids.Length; i++)
            NewSaveManager.SlotRecords.Add(new SlotSaveData { slotID = ids[i], slotType = Slot.SlotType.Regular, trapType = kinds[i] });
        NewSaveManager.SetTutorialStepCompleted(4);
        NewSaveManager.SaveSlots();
        if (!host.LoadScene("IdleRoom1")) throw new InvalidOperationException("IdleRoom1 did not load");
        host.RunFrames(3);
        var start = GameObject.Find("Hud/Canvas/StartPanel/Card/Start")!.GetComponent<RectTransform>()!.ScreenRect.center;
        host.Pointer.Press(start.X, start.Y);
        host.RunFrame();
        host.Pointer.Release();
        host.RunFrame();
        int filled = UISlotManager.Instance!.Slots.Count(s => s.IsOccupied());
        if (filled != kinds.Count(k => k != TrapType.None)) throw new InvalidOperationException($"{filled} slots filled, {ids.Length} expected");
        return host;
    }

    [GlobalSetup]
    public void Setup()
    {
        host = FilledRoom();
        var control = SceneManager.FindObjectOfType<IdleLevelManager>()!;
        control.SpawnDummy();
        host.RunFrame();
        control.CurrentDummy!.AddHP(1e9f); // the benchmark measures a running cycle, not its end
        host.RunFrames(600);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void Frame() => host.RunFrame();

    /// <summary>A quick look without BenchmarkDotNet: median frame time and bytes per frame over 3000 frames of a running cycle ("idle-frame").</summary>
    public static void QuickFrame()
    {
        var b = new IdleLocationBench();
        b.Setup();
        var times = new double[3000];
        long a0 = GC.GetTotalAllocatedBytes(precise: true);
        for (int i = 0; i < times.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            b.Frame();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long a = GC.GetTotalAllocatedBytes(precise: true) - a0;
        Array.Sort(times);
        Console.WriteLine($"idle frame: median {times[times.Length / 2]:F3} ms, p90 {times[times.Length * 9 / 10]:F3} ms, {a / (double)times.Length:F0} B per frame");
        b.Cleanup();
    }

    /// <summary>
    /// Ten minutes of cycles (36 000 frames headless, a new dummy whenever one dies) in the filled room: prints the
    /// cycles, the gen 0/1/2 collections and the managed heap at the start and end. Run with "idle-soak".
    /// </summary>
    public static void Soak(int minutes)
    {
        using var host = FilledRoom(Path.Combine(Path.GetTempPath(), "trapdummy-idle-soak-" + Environment.ProcessId));
        var control = SceneManager.FindObjectOfType<IdleLevelManager>()!;
        int frames = minutes * 3600, cycles = 0;
        // Warm up one cycle so first-use costs (templates, code paths) are behind us.
        NewSaveManager.LevelDamage = 0f;
        control.SpawnDummy();
        for (int f = 0; f < 7200 && control.State == IdleLevelManager.CycleState.Running; f++) host.RunFrame();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long heap0 = GC.GetTotalMemory(false);
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        long alloc0 = GC.GetTotalAllocatedBytes(precise: true);
        var sw = Stopwatch.StartNew();
        var heaps = new List<long>();
        for (int f = 0; f < frames; f++)
        {
            if (control.State == IdleLevelManager.CycleState.BetweenCycles)
            {
                // The room is never passed: ten minutes of cycles, not one room.
                NewSaveManager.LevelDamage = 0f;
                control.SpawnDummy();
                cycles++;
            }
            host.RunFrame();
            if (f % 3600 == 0) heaps.Add(GC.GetTotalMemory(false));
        }
        sw.Stop();
        long alloc = GC.GetTotalAllocatedBytes(precise: true) - alloc0;
        Console.WriteLine($"idle soak: {minutes} min of game time in {sw.Elapsed.TotalSeconds:F1} s, {cycles} cycles, state {control.State}");
        Console.WriteLine($"collections during the run: gen0 {GC.CollectionCount(0) - g0}, gen1 {GC.CollectionCount(1) - g1}, gen2 {GC.CollectionCount(2) - g2}");
        Console.WriteLine($"allocated {alloc / 1024.0:F0} KB in total, {alloc / (double)frames:F0} B per frame");
        Console.WriteLine($"managed heap (garbage included) each minute: {string.Join(", ", heaps.Select(h => h / 1024 + " KB"))}");
        Console.WriteLine($"live managed heap after a full collection: at start {heap0 / 1024} KB, at end {GC.GetTotalMemory(forceFullCollection: true) / 1024} KB");
    }
}
