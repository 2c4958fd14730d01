/*
 * Tests the host that the other engine tests run on: how many frames it runs, what it cleans up
 * when disposed, and how the log file it opens is written and rotated.
 */
namespace TrapDummy.Engine.Tests.Behavior;

public sealed class HeadlessHostTests
{
    /// <summary>
    /// The condition is checked before each frame, so one that already holds runs no frames, and
    /// one that never holds returns false after maxFrames.
    /// </summary>
    [Theory]
    [InlineData(5, 10, true, 5)]
    [InlineData(int.MaxValue, 10, false, 10)]
    [InlineData(0, 10, true, 0)]
    public void RunUntil_StopsWhenTheConditionHolds_OrAtTheFrameBound(int holdsAtFrame, int maxFrames, bool expected, int framesRun)
    {
        using var host = new HeadlessHost();
        bool held = host.RunUntil(() => Time.FrameCount >= holdsAtFrame, maxFrames);
        Assert.Equal((expected, framesRun), (held, host.FramesRun));
    }

    /// <summary>
    /// Stands for any static a test might leave changed; the reset registered below must set it
    /// back to 0 when the host is disposed.
    /// </summary>
    private static int leftOver;

    static HeadlessHostTests() => StaticState.Register(() => leftOver = 0);

    [Fact]
    public void Dispose_RemovesTheDataFolder_ResetsStatics_AndKeepsTheLogInTheFileUntilThen()
    {
        string dir, logFile;
        using (var host = new HeadlessHost(frameTime: 0.5f))
        {
            dir = host.DataDir;
            logFile = host.LogFile;
            host.RunFrames(2);
            Log.Line("two frames in");
            Log.Error("something broke");
            leftOver = 7;
            // Read while the host is still alive, so lines must reach the file as they are logged.
            // Skip(1) passes over the run header.
            Assert.Equal(new[] { "[frame 2] two frames in", "[frame 2] error: something broke" }, File.ReadAllLines(logFile).Skip(1));
            Assert.StartsWith("---- run started ", File.ReadAllLines(logFile)[0]);
            // A frame never counts more than 1/3 s, so two half-second frames make 2/3 s.
            Assert.Equal(2f / 3f, Time.RealTimeSinceStartup, 3);
        }
        Assert.False(Directory.Exists(dir));
        Assert.Equal(0, leftOver);
        using var next = new HeadlessHost();
        Assert.Empty(Log.Lines);
        Assert.Equal(0, Time.FrameCount);
    }

    [Fact]
    public void LogFile_LargerThanTheLimitAtStart_IsMovedAside_SoTheLogCannotGrowWithoutEnd()
    {
        using var host = new HeadlessHost();
        string path = Path.Combine(host.DataDir, "big.log");
        File.WriteAllText(path, new string('x', (int)Log.MaxFileBytes + 10));
        Log.OpenFile(path);
        Log.Line("fresh");
        Log.CloseFile();
        Assert.Equal(Log.MaxFileBytes + 10, new FileInfo(path + ".old").Length);
        // The header and "fresh"; opening the file again below appends a second header, which
        // makes three lines.
        Assert.Equal(2, File.ReadAllLines(path).Length);
        Log.OpenFile(path); // a small file is appended to, not moved
        Log.CloseFile();
        Assert.Equal(3, File.ReadAllLines(path).Length);
    }
}
