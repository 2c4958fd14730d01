/*
 * Checks the command line, the pointer script and the raylib log rules in process, without
 * starting the game. CommandLine.Parse gets split argument strings and hands back either options
 * with a null error, or null with a reason. InputScript.Parse turns timed lines or a stream into
 * events, or throws a DataException whose Issues name the bad lines. ScriptedPointerDevice then
 * plays such events against a clock that the test moves by hand.
 */
using System.Numerics;
using TrapDummy.Engine;

namespace TrapDummy.Desktop.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void EveryOption_IsRead()
    {
        // The text is split at single spaces, so no value in it may contain one. --level is absent
        // because it cannot be combined with --scene.
        var o = CommandLine.Parse(("--frames 90 --screenshot out/a.png --data-dir /tmp/d --scene Level1 --input s.txt " +
                                   "--seed -3 --dev --size 1600x900 --fullscreen --exit-after-input").Split(' '), out var error);
        Assert.Null(error);
        // The whole object is compared, so an option that also changed a field not listed here
        // would fail the test.
        Assert.Equal(new LaunchOptions
        {
            Frames = 90, Screenshot = "out/a.png", DataDir = "/tmp/d", Scene = "Level1", InputScript = "s.txt",
            Seed = -3, Dev = true, Width = 1600, Height = 900, SizeGiven = true, Fullscreen = true, ExitAfterInput = true,
        }, o);
        // --lint may stand without a value, also as the last argument. --level comes with --dev
        // because it is refused without it.
        Assert.Equal((7, ""), (CommandLine.Parse(["--dev", "--level", "7", "--lint"], out _)!.Level, CommandLine.Parse(["--lint"], out _)!.Lint));
        Assert.Equal("content2", CommandLine.Parse(["--lint", "content2"], out _)!.Lint);
        Assert.Equal(("a.asset.yml", "b.asset.yml"),
            (CommandLine.Parse(["--record-input", "a.asset.yml"], out _)!.RecordInput, CommandLine.Parse(["--replay-input", "b.asset.yml"], out _)!.ReplayInput));
    }

    [Fact]
    public void TheReadme_ListsEveryOptionTheUsagePrints()
    {
        // Climbs from the test binaries to the folder that holds the solution. If no parent has
        // it, dir ends as null and the read below throws.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "TrapDummy.sln"))) dir = dir.Parent;
        string readme = File.ReadAllText(Path.Combine(dir!.FullName, "README.md"));
        // The last [a-z] keeps a trailing hyphen out of the match, and Distinct drops options that
        // the usage text mentions more than once.
        var options = System.Text.RegularExpressions.Regex.Matches(CommandLine.Usage, @"--[a-z-]+[a-z]").Select(m => m.Value).Distinct().ToList();
        // Assert.All passes on an empty list, so this makes sure that the pattern really found the
        // options.
        Assert.True(options.Count > 15, string.Join(' ', options));
        // Only the opening backtick and the name are matched, which lets the README write a value
        // after the name inside the same backticks.
        Assert.All(options, o => Assert.Contains($"`{o}", readme));
    }

    /// <summary>
    /// A bare --playtest gives an empty array, not null. Ranges include both ends: 4-6 becomes 4,
    /// 5, 6.
    /// </summary>
    [Theory]
    [InlineData("--playtest", new int[0])]
    [InlineData("--playtest 3", new[] { 3 })]
    [InlineData("--playtest 2,4-6,9", new[] { 2, 4, 5, 6, 9 })]
    public void PlaytestLevels_AreRead(string args, int[] levels) =>
        Assert.Equal(levels, CommandLine.Parse(args.Split(' '), out _)!.Playtest);

    /// <summary>
    /// Each reason is only a fragment of the message. In "--frames --dev" the next option is not
    /// taken as the value, hence "got nothing"; 639x360 has the right form but is refused for its
    /// size.
    /// </summary>
    [Theory]
    [InlineData("--frames", "--frames needs a whole number of frames of at least 1, got nothing")]
    [InlineData("--frames 0", "got \"0\"")]
    [InlineData("--frames --dev", "got nothing")]
    [InlineData("--seed 1.5", "--seed needs a whole number")]
    [InlineData("--size 1280", "--size needs WIDTHxHEIGHT")]
    [InlineData("--size 639x360", "got \"639x360\"")]
    [InlineData("--screenshot shot.jpg", "ending in .png")]
    [InlineData("--scene", "--scene needs a scene name")]
    [InlineData("--dev --dev", "--dev is given more than once")]
    [InlineData("frames", "unexpected argument \"frames\"")]
    [InlineData("--headless --fullscreen", "--fullscreen needs a window")]
    [InlineData("--bench --frames 10", "--bench plays the recorded play of its scene")]
    [InlineData("--level 3", "--level is a development option: it needs --dev")]
    [InlineData("--dev --level 0", "--level needs a level number of at least 1, got \"0\"")]
    [InlineData("--dev --level 2 --scene Loop1", "--level and --scene both choose the first scene")]
    [InlineData("--exit-after-input", "--exit-after-input needs --input")]
    [InlineData("--playtest 5-2", "--playtest takes level numbers")]
    [InlineData("--playtest 0", "--playtest takes level numbers")]
    [InlineData("--playtest-scripts out", "--playtest-scripts needs --playtest")]
    [InlineData("--record-input level1.yml", "--record-input needs a record file name ending in .asset.yml, got \"level1.yml\"")]
    [InlineData("--replay-input", "--replay-input needs a record file name ending in .asset.yml, got nothing")]
    [InlineData("--record-input a.asset.yml --replay-input b.asset.yml", "give one of them")]
    public void Malformed_IsRefusedWithAReason(string args, string reason)
    {
        // Null options mark the refusal; the reason must then fit on one line.
        Assert.Null(CommandLine.Parse(args.Split(' '), out var error));
        Assert.Contains(reason, error);
        Assert.DoesNotContain('\n', error!);
    }
}

public sealed class InputScriptTests
{
    [Fact]
    public void Parse_ReportsEveryBadLine_WithFileAndLine()
    {
        var e = Assert.Throws<DataException>(() => InputScript.Parse(new[]
        {
            "# a comment", "0.1 down 10 20", "0.2 push 1 1", "0.3 move 1", "0.05 up 3 4", "-1 up 0 0", "", "0.5 up 7 8 # trailing comment",
        }, "s.txt"));
        Assert.Equal(new[] { "s.txt(3,1)", "s.txt(4,1)", "s.txt(5,1)", "s.txt(6,1)" }, e.Issues.Select(i => $"{i.File}({i.Line},{i.Column})"));
        Assert.Contains("expected down, move or up, found \"push\"", e.Issues[0].Message);
        Assert.Contains("earlier than the line before", e.Issues[2].Message);
    }

    // A stream that never ends: what reading /dev/zero or a pipe that keeps writing looks like.
    private sealed class Endless(byte fill) : Stream
    {
        /// <summary>
        /// Counts the bytes handed out, so the test can see how far the parser read before it gave
        /// up.
        /// </summary>
        public long Served;
        public override int Read(byte[] buffer, int offset, int count)
        {
            // Fills the whole request and never returns 0, so the reader never sees an end of
            // stream and has to stop by itself.
            Array.Fill(buffer, fill, offset, count);
            Served += count;
            return count;
        }
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        /// <summary>
        /// With no length to ask for, the size limit can only be noticed while reading.
        /// </summary>
        public override long Length => throw new NotSupportedException();
        public override long Position { get => Served; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long o, SeekOrigin s) => throw new NotSupportedException();
        public override void SetLength(long v) => throw new NotSupportedException();
        public override void Write(byte[] b, int o, int c) => throw new NotSupportedException();
    }

    [Theory]
    [InlineData((byte)0)]      // one endless line of NULs
    [InlineData((byte)'\n')]   // endless empty lines
    [InlineData((byte)'x')]    // endless garbage
    public void EndlessInput_StopsAtTheSizeLimit_WithAShortReport(byte fill)
    {
        var source = new Endless(fill);
        var e = Assert.Throws<DataException>(() => InputScript.Parse(source, "zero"));
        // The parser must read up to the limit, but may overshoot it by no more than 64 KiB of
        // buffering.
        Assert.InRange(source.Served, InputScript.MaxBytes, InputScript.MaxBytes + 64 * 1024);
        // The two extra places leave room for the line that counts the unlisted issues and for the
        // one about the size.
        Assert.InRange(e.Issues.Count, 1, InputScript.ReportedIssues + 2);
        Assert.Contains(e.Issues, i => i.Message.Contains("larger than 8 MiB"));
    }

    [Fact]
    public void ManyBadLines_ListsTheFirstFew_AndCountsTheRest()
    {
        // Times that go backwards after the first line: every later line is out of order.
        var lines = new[] { "100 move 1 1" }.Concat(Enumerable.Range(0, 25).Select(i => $"{i} move 1 1")).ToArray();
        // The times 0 to 24 all lie before 100, which makes 25 bad lines. Ten are listed and one
        // more issue counts the other 25 − 10 = 15.
        var e = Assert.Throws<DataException>(() => InputScript.Parse(lines, "s.txt"));
        Assert.Equal(InputScript.ReportedIssues + 1, e.Issues.Count);
        Assert.Equal("15 more malformed line(s) not listed", e.Issues[^1].Message);
        Assert.All(e.Issues.Take(InputScript.ReportedIssues), i => Assert.Contains("earlier than the line before", i.Message));
    }

    [Fact]
    public void Replay_SplitsAPressAndReleaseThatFallInOneFrame()
    {
        var events = InputScript.Parse(new[] { "0.01 down 5 6", "0.02 move 7 8", "0.03 up 9 9", "0.5 move 1 1" }, "s.txt");
        // At 0.04 the first three events are due at once, and the one at 0.5 is not.
        double now = 0.04;
        var device = new ScriptedPointerDevice(events, () => now);
        // The first sample takes the press and the move but stops before the release, giving (7,
        // 8) held; otherwise the press would never be seen. The second takes the release at (9,
        // 9), and the third finds nothing due and repeats that state.
        var samples = new[] { device.Sample(), device.Sample(), device.Sample() };
        Assert.Equal(new[] { (new Vector2(7, 8), true), (new Vector2(9, 9), false), (new Vector2(9, 9), false) },
            samples.Select(s => (s.Position, s.Held)));
        now = 1;
        // This sample takes the last event, so Finished is asked only after it.
        Assert.Equal(new Vector2(1, 1), device.Sample().Position);
        Assert.True(device.Finished);
    }
}

/// <summary>
/// Only a warning's outcome changes with dev. The error and fatal rows use dev false, the case in
/// which warnings are dropped.
/// </summary>
public sealed class RaylibLogTests
{
    // raylib's own lines: errors always reach the log (as errors), warnings only in a development run, chatter never
    [Theory]
    [InlineData(Raylib_cs.TraceLogLevel.Info, false, false, false)]
    [InlineData(Raylib_cs.TraceLogLevel.Info, true, false, false)]
    [InlineData(Raylib_cs.TraceLogLevel.Warning, false, false, false)]
    [InlineData(Raylib_cs.TraceLogLevel.Warning, true, true, false)]
    [InlineData(Raylib_cs.TraceLogLevel.Error, false, true, true)]
    [InlineData(Raylib_cs.TraceLogLevel.Fatal, false, true, true)]
    public void RaylibsLines_ReachTheLog_ByLevel(Raylib_cs.TraceLogLevel level, bool dev, bool shown, bool error) =>
        Assert.Equal((shown, error), Platform.RaylibLog.Routing(level, dev));
}
