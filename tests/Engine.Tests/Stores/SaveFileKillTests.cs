/*
 * Kills a separate child process while it saves and checks that the file it leaves still loads.
 * Four lanes run in parallel, each with its own folder; within a lane the kills follow one another
 * in that same folder, so damage from one kill would reach the next round. RunAndKill returns the
 * last value the child printed, and the test compares it with what a freshly opened store loads.
 */
using System.Diagnostics;
using TrapDummy.Engine.Stores;
using Xunit.Abstractions;

namespace TrapDummy.Engine.Tests.Stores;

public sealed class SaveFileKillTests(ITestOutputHelper output)
{
    private const int Lanes = 4;
    private const int KillsPerLane = 50;

    [Fact]
    public void AChildKilledWhileSaving_200Times_AlwaysLeavesALoadableFileWithEveryReportedSave()
    {
        using var host = new HeadlessHost();
        string child = ChildPath();
        var results = new (int Reported, int Loaded)[Lanes][];
        Parallel.For(0, Lanes, new ParallelOptions { MaxDegreeOfParallelism = Lanes }, lane =>
        {
            string dir = Path.Join(host.DataDir, "lane" + lane);
            Directory.CreateDirectory(dir);
            // Seeded by the lane number, so the requested save counts repeat between runs,
            // although the instant of each kill does not.
            var rng = new Random(lane);
            results[lane] = new (int, int)[KillsPerLane];
            for (int i = 0; i < KillsPerLane; i++)
            {
                // Next(40) yields 0 to 39, so the kill comes after 1 to 40 reported saves.
                int reported = RunAndKill(child, dir, savesBeforeKill: 1 + rng.Next(40));
                var store = new KeyValueFile(RealStoreFileSystem.Instance, Path.Join(dir, SaveFile.FileName), "save file");
                results[lane][i] = (reported, store.Load("counter", -1));
            }
        });

        var all = results.SelectMany(r => r).ToList();
        output.WriteLine($"kills: {all.Count}; load held the last reported save: {all.Count(r => r.Loaded == r.Reported)}, one more (killed between rename and report): {all.Count(r => r.Loaded == r.Reported + 1)}; restored from a copy: {Log.Lines.Count(l => l.Contains("restored", StringComparison.Ordinal))}");
        Assert.Equal(Lanes * KillsPerLane, all.Count);
        // A save can be complete on disk before its report is printed. After a last report of 17,
        // loading 17 or 18 passes, while 16 would mean a reported save was lost.
        Assert.All(all, r => Assert.InRange(r.Loaded, r.Reported, r.Reported + 1));
        Assert.DoesNotContain(Log.Lines, l => l.Contains("error:", StringComparison.Ordinal));
        Assert.All(results, lane => Assert.True(lane[^1].Loaded > lane[0].Loaded));
    }

    /// <summary>Starts the child, lets it report some saves, kills it (SIGKILL) and returns the last value it reported.</summary>
    private static int RunAndKill(string child, string dir, int savesBeforeKill)
    {
        // The test host usually runs under the dotnet executable; use the same one when it does.
        string host = Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? Environment.ProcessPath! : "dotnet";
        var info = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(child);
        info.ArgumentList.Add(dir);
        using var process = Process.Start(info)!;
        int last = -1, count = 0;
        var enough = new ManualResetEventSlim();
        // Reads on its own thread so that the wait below can time out. ReadLine returns null once
        // the output closes, and the final Set then wakes the wait even if the child stopped
        // early.
        var reader = new Thread(() =>
        {
            string? line;
            while ((line = process.StandardOutput.ReadLine()) is not null)
            {
                Volatile.Write(ref last, int.Parse(line));
                if (++count >= savesBeforeKill) enough.Set();
            }
            enough.Set();
        });
        reader.Start();
        bool reached = enough.Wait(TimeSpan.FromSeconds(20));
        process.Kill();
        process.WaitForExit();
        // Lines printed just before the kill may still be unread. Without this join, last could
        // lag behind the file by more than the one save the test allows.
        reader.Join();
        // The event is also set when output ends, so the count must be checked as well.
        Assert.True(reached && count >= savesBeforeKill, $"the child stopped early: {process.StandardError.ReadToEnd()}");
        return last;
    }

    private static string ChildPath()
    {
        // tests/Engine.Tests/bin/<configuration>/<framework>/ → tests/StoreKillChild/bin/<configuration>/<framework>/
        var baseDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = baseDir.Name, configuration = baseDir.Parent!.Name;
        // The four parents climb from the framework folder to configuration, bin, Engine.Tests and
        // then tests.
        string testsDir = baseDir.Parent!.Parent!.Parent!.Parent!.FullName;
        string path = Path.Join(testsDir, "StoreKillChild", "bin", configuration, framework, "TrapDummy.StoreKillChild.dll");
        Assert.True(File.Exists(path), $"{path} is missing; build the solution first");
        return path;
    }
}
