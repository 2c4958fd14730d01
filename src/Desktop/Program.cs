using System.Diagnostics;

namespace TrapDummy.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var sinceStart = Stopwatch.StartNew();
        var options = CommandLine.Parse(args, out var error);
        if (options is null) return DesktopApp.Usage(error!);
        return DesktopApp.Run(options, sinceStart);
    }
}
