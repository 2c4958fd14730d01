using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

public static class Program
{
    // In-process: the generated out-of-process project cannot find an exe named after the project
    // (ours is TrapDummy.Bench), and the in-process runs measure the same code. A job asked for on the command
    // line (--job short, -j medium, ...) is made in-process too, instead of being added beside ours out of process.
    public static int Main(string[] args)
    {
        if (args is ["projectiles"])
        {
            TrapDummy.Bench.Physics.ProjectileSteadyPlay.Run();
            return 0;
        }
        // "idle-soak [minutes]": ten minutes (by default) of idle cycles with the collection and memory figures.
        if (args.Length > 0 && args[0] == "idle-soak")
        {
            TrapDummy.Bench.IdleLocationBench.Soak(args.Length > 1 && int.TryParse(args[1], out int m) ? m : 10);
            return 0;
        }
        // "idle-profile [frames]": where the filled trap room's frames go, by physics phase, and what they allocate.
        if (args.Length > 0 && args[0] == "idle-profile")
        {
            TrapDummy.Bench.IdleProfile.Run(args.Length > 1 && int.TryParse(args[1], out int n) ? n : 20000);
            return 0;
        }
        if (args.Length > 0 && args[0] == "idle-frame")
        {
            TrapDummy.Bench.IdleLocationBench.QuickFrame();
            return 0;
        }
        var rest = new List<string>();
        Job job = Job.Default;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] is not ("--job" or "-j"))
            {
                rest.Add(args[i]);
                continue;
            }
            string name = i + 1 < args.Length ? args[++i] : "";
            Job? asked = name.ToLowerInvariant() switch
            {
                "default" => Job.Default,
                "dry" => Job.Dry,
                "short" => Job.ShortRun,
                "medium" => Job.MediumRun,
                "long" => Job.LongRun,
                "verylong" => Job.VeryLongRun,
                _ => null,
            };
            if (asked is null)
            {
                Console.Error.WriteLine($"--job needs one of default, dry, short, medium, long, verylong; got \"{name}\"");
                return 2;
            }
            job = asked;
        }
        BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly)
            .Run(rest.ToArray(), DefaultConfig.Instance.AddJob(job.WithToolchain(InProcessEmitToolchain.Instance)));
        return 0;
    }
}
