using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

public static class Program
{
    // In-process: the generated out-of-process project cannot find an exe named after the project
    // (ours is TrapDummy.Bench), and the in-process runs measure the same code.
    public static void Main(string[] args)
    {
        if (args is ["projectiles"])
        {
            TrapDummy.Bench.Physics.ProjectileSteadyPlay.Run();
            return;
        }
        BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly)
            .Run(args, DefaultConfig.Instance.AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance)));
    }
}
