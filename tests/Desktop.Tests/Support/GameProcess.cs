/*
 * Starts the executable through the dotnet host and gives tests its exit code and output.
 * GameProcess.Run blocks until the process ends and returns everything at once as a RunResult,
 * while RunningGame leaves it running so that a test can poll its output, wait for its exit and
 * finally dispose it. Both read the two redirected streams while the process runs, because a child
 * that fills an unread pipe blocks on its next write and would not exit.
 */
using System.Diagnostics;

namespace TrapDummy.Desktop.Tests.Support;

public sealed record RunResult(int ExitCode, string Stdout, string Stderr);

/// <summary>Runs the real executable (the TrapDummy.Desktop.dll copied beside the tests) and collects its output.</summary>
public static class GameProcess
{
    public static string Dll => Path.Combine(AppContext.BaseDirectory, "TrapDummy.Desktop.dll");

    public static RunResult Run(IEnumerable<string> args, IDictionary<string, string?>? env = null, int timeoutMs = 90_000)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = Path.GetTempPath() };
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The display variables inherited from the test runner go first and env is applied after,
        // so a caller can still supply its own DISPLAY.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (env is not null)
            foreach (var (k, v) in env)
                if (v is null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(entireProcessTree: true);
            // Stderr is quoted only if its reader has already finished, so building the message
            // cannot block. The division drops fractions: 1500 ms reads as 1 s.
            throw new TimeoutException($"the game did not exit within {timeoutMs / 1000} s; stderr so far: {(stderr.IsCompleted ? stderr.Result : "")}");
        }
        p.WaitForExit();
        return new RunResult(p.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>The executable running in the background, its output collected as it comes.</summary>
public sealed class RunningGame : IDisposable
{
    private readonly System.Diagnostics.Process p;
    private readonly System.Text.StringBuilder stdout = new();

    public RunningGame(IEnumerable<string> args, IDictionary<string, string?> env)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = Path.GetTempPath() };
        psi.ArgumentList.Add(GameProcess.Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // A null value removes an inherited variable. Variables not named in env, DISPLAY
        // included, pass through unchanged, unlike in Run.
        foreach (var (k, v) in env)
            if (v is null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        p = System.Diagnostics.Process.Start(psi)!;
        // This runs on another thread, hence the lock shared with the Stdout getter; null data
        // marks the end of the stream.
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (stdout) stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
    }

    public string Stdout { get { lock (stdout) return stdout.ToString(); } }

    public bool WaitFor(string text, int timeoutMs)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < timeoutMs && !p.HasExited)
        {
            if (Stdout.Contains(text)) return true;
            Thread.Sleep(50);
        }
        // One last look catches text that arrived after the final poll, just before the exit or
        // the timeout.
        return Stdout.Contains(text);
    }

    /// <summary>The exit code, or null if it is still running after <paramref name="timeoutMs"/>.</summary>
    public int? WaitForExit(int timeoutMs)
    {
        if (!p.WaitForExit(timeoutMs)) return null;
        // The timed overload can return before the output handlers have run; this one waits for
        // them, so Stdout is complete afterwards.
        p.WaitForExit();
        return p.ExitCode;
    }

    public void Dispose()
    {
        if (!p.HasExited) p.Kill(entireProcessTree: true);
        p.Dispose();
    }
}
