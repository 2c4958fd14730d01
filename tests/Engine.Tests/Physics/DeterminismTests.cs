/*
 * Checks that one scripted physics run repeats bit for bit. RunProbe starts the probe program in a
 * fresh process and returns its printed text; the test compares two such outputs with each other,
 * then with FlingProbe.Run inside this process.
 */
using System.Diagnostics;

namespace TrapDummy.Engine.Tests.Physics;

public sealed class DeterminismTests
{
    private static string RunProbe()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "TrapDummy.PhysicsProbe.dll");
        Assert.True(File.Exists(dll), $"missing {dll}");
        // The argument 150 has to equal the one passed to FlingProbe.Run below, or the two texts
        // describe different runs.
        var psi = new ProcessStartInfo("dotnet", $"\"{dll}\" 150") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        string error = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60000), "the probe did not finish");
        Assert.True(p.ExitCode == 0, $"the probe failed: {error}");
        return output;
    }

    [Fact]
    public void SameScriptedFling_InTwoSeparateProcesses_GivesBitIdenticalPoses()
    {
        string first = RunProbe();
        string second = RunProbe();
        // Thirteen non-empty lines rule out outputs that match only because both are empty.
        Assert.Equal(13, first.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.Equal(first, second);
        // And the same inside this process, after other worlds have run (shifted ids and hash seeds).
        Assert.Equal(first, FlingProbe.Run(150));
    }
}
