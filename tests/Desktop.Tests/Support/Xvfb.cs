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
        alsaConfig = Path.Combine(Path.GetTempPath(), $"trapdummy-alsa-null-{Guid.NewGuid():N}.conf");
        File.WriteAllText(alsaConfig, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        if (Executable is null) return;
        // -displayfd: the server picks a free display itself and tells us which, so parallel test runs never race
        var psi = new ProcessStartInfo(Executable) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(15_000) || line.Result is not { } n || !int.TryParse(n.Trim(), out int display))
        {
            if (!p.HasExited) p.Kill();
            p.Dispose();
            throw new InvalidOperationException("Xvfb is installed but did not start (no display number within 15 s)");
        }
        process = p;
        Display = $":{display}";
    }

    public string Display { get; } = "";

    private const int SigTerm = 15;

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    public Dictionary<string, string?> Environment => new() { ["DISPLAY"] = Display, ["ALSA_CONFIG_PATH"] = alsaConfig };

    public void Dispose()
    {
        if (process is not null && !process.HasExited)
        {
            // A terminated server removes its lock file and socket; a killed one leaves them behind for every
            // later run on the machine to trip over.
            if (kill(process.Id, SigTerm) != 0 || !process.WaitForExit(5000))
            {
                process.Kill();
                process.WaitForExit(5000);
            }
        }
        process?.Dispose();
        try { File.Delete(alsaConfig); } catch (IOException) { }
    }
}
