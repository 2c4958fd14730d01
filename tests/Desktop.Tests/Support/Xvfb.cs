using System.Diagnostics;

namespace TrapDummy.Desktop.Tests.Support;

/// <summary>A window test: skipped, with the reason, only where Xvfb is not installed.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (XvfbServer.Executable is null) Skip = "Xvfb is not installed (Debian/Ubuntu: apt-get install xvfb); window tests need it";
    }
}

public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute()
    {
        if (XvfbServer.Executable is null) Skip = "Xvfb is not installed (Debian/Ubuntu: apt-get install xvfb); window tests need it";
    }
}

/// <summary>
/// A private X server on a free display number for the tests of one class, plus a null sound device so the
/// audio path runs without a sound card.
/// </summary>
public sealed class XvfbServer : IDisposable
{
    private readonly Process? process;
    private readonly string alsaConfig;

    public static string? Executable { get; } =
        (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, "Xvfb")).FirstOrDefault(File.Exists);

    public XvfbServer()
    {
        alsaConfig = Path.Combine(Path.GetTempPath(), $"trapdummy-alsa-null-{System.Environment.ProcessId}.conf");
        File.WriteAllText(alsaConfig, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        if (Executable is null) return;
        for (int n = 90; n < 190; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var psi = new ProcessStartInfo(Executable) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.OutputDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var sw = Stopwatch.StartNew();
            while (sw.ElapsedMilliseconds < 10_000 && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                process = p;
                Display = $":{n}";
                return;
            }
            if (!p.HasExited) p.Kill();
            p.Dispose();
        }
        throw new InvalidOperationException("Xvfb is installed but no display between :90 and :189 could be started");
    }

    public string Display { get; } = "";

    public Dictionary<string, string?> Environment => new() { ["DISPLAY"] = Display, ["ALSA_CONFIG_PATH"] = alsaConfig };

    public void Dispose()
    {
        if (process is not null && !process.HasExited)
        {
            process.Kill();
            process.WaitForExit(5000);
        }
        process?.Dispose();
        try { File.Delete(alsaConfig); } catch (IOException) { }
    }
}
