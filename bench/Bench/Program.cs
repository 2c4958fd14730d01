using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

public static class Program
{
    // In-process: the generated out-of-process project cannot find an exe named after the project
    // (ours is TrapDummy.Bench), and the in-process runs measure the same code.
    public static void Main(string[] args)
    {
        // "idle-soak [minutes]": ten minutes (by default) of idle cycles with the collection and memory figures.
        if (args.Length > 0 && args[0] == "idle-soak")
        {
            TrapDummy.Bench.IdleLocationBench.Soak(args.Length > 1 && int.TryParse(args[1], out int m) ? m : 10);
            return;
        }
        if (args.Length > 0 && args[0] == "idle-frame")
        {
            TrapDummy.Bench.IdleLocationBench.QuickFrame();
            return;
        }
        BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly)
            .Run(args, DefaultConfig.Instance.AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance)));
    }
}
