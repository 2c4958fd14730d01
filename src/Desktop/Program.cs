/*
 * Starts the desktop game: an environment size such as "1280x720" leads to a bare window, anything
 * else to parsed arguments and then usage or the app, whose result is the exit code.
 */
using System.Diagnostics;

namespace TrapDummy.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var sinceStart = Stopwatch.StartNew();
        if (Environment.GetEnvironmentVariable(BenchRun.BareWindowVariable) is { Length: > 0 } size
            && size.Split('x') is [var w, var h] && int.TryParse(w, out int bw) && int.TryParse(h, out int bh))
            return BenchRun.BareWindow(bw, bh);
        Boot.WarmConsole();
        var options = CommandLine.Parse(args, out var error);
        if (options is null) return DesktopApp.Usage(error!);
        return DesktopApp.Run(options, sinceStart);
    }
}
