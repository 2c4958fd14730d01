/*
 * Plays level 1 twice and compares the runs. The first run takes its pointer from a script while
 * the filming writes a record to a temporary folder; the second loads that record and gets from
 * its own script nothing but the start press. Both go through Play, which returns the glove
 * punches and the dummy's death as frames counted from the level's start, so the later start of
 * the replay does not matter. A last test feeds the loader a faulty file and a missing one.
 */
using TrapDummy.Engine;
using TrapDummy.Game.DummyControl;
using TrapDummy.Game.Hazards;
using TrapDummy.Game.Persistence;
using TrapDummy.Game.Tools;

namespace TrapDummy.Game.Tests.Tools;

/// <summary>Level 1 reached through the start scene, its grab input recorded from a pointer script and then replayed from the record alone.</summary>
public sealed class InputFilmingTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test, so each gets a folder of its own.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "trapdummy-filming-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder exists only once a test or the recording has made it, and deleting a missing
        // one would throw.
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    private static string Script(string name) => Path.Combine(ContentPaths.Locate()!, "scripts", name);

    /// <summary>Which glove punched, frame by frame from the level's start, and the frame the dummy died on.</summary>
    private static (List<string> punches, int died) Play(string script, Action<Runtime> film, int frames = 900)
    {
        using var host = new HeadlessHost().UseContent();
        // The same seed in both runs keeps random choices from making them differ.
        Rng.Seed(1);
        SaveManager.SaveCurrentLevel(1);
        film(host.Runtime);
        int frame = 0, started = -1, died = -1;
        // The script's clock is the loop counter at 60 frames a second, not real time, so a slow
        // machine plays the same input on the same frames.
        host.Runtime.Pointer = new ScriptedPointerDevice(InputScript.Load(script), () => frame * (double)(1f / 60f));
        Assert.True(host.LoadScene("Start"));
        TrapDummy.Game.Flow.GlobalEventManager.LevelStarted.AddListener(_ => started = frame);
        var seen = new Dictionary<BoxingGlove, int>();
        var punches = new List<string>();
        for (; frame < frames && died < 0; frame++)
        {
            host.RunFrame();
            foreach (var glove in Component.FindObjectsOfType<BoxingGlove>())
            {
                // The counter is compared with its value one frame earlier, with 0 for a glove not
                // seen before, so a punch is noted on the frame it happens.
                if (glove.Punches > seen.GetValueOrDefault(glove)) punches.Add($"{frame - started} {glove.GameObject.Name}");
                seen[glove] = glove.Punches;
            }
            if (Component.FindObjectOfType<Dummy>() is { live: false }) died = frame - started;
        }
        return (punches, died);
    }

    [Fact]
    public void ARecordedLevel1_ReplaysFromTheRecordAlone_TheSameGlovesOnTheSameFrames_AndTheSameWin()
    {
        string record = Path.Combine(dir, "level1.asset.yml");
        var recorded = Play(Script("level1_filming.input"), r => InputFilming.Record(r, record));
        // died stays -1 if the dummy outlives the 900 frames, which are 15 seconds of play.
        Assert.True(recorded.died > 0, "the filmed play wins");
        Assert.True(File.Exists(record));

        // the replay's script only presses START, later than the recording did
        var replayed = Play(Script("replay_start.input"), r => InputFilming.Replay(r, InputFilming.Load(record), "level1.asset.yml"));
        Assert.Equal(recorded.died, replayed.died);
        // Two empty lists would be equal as well, so the comparison needs a run with real punches
        // in it.
        Assert.True(recorded.punches.Count >= 3, string.Join(", ", recorded.punches));
        Assert.Equal(recorded.punches, replayed.punches);
    }

    [Fact]
    public void ABrokenRecordFile_IsRefusedWithItsLine()
    {
        Directory.CreateDirectory(dir);
        string bad = Path.Combine(dir, "bad.asset.yml");
        File.WriteAllText(bad, "format: 1\ntype: InputRecord\nrecord:\n  screenWidth: 1280\n  positionInTime: [[1, 2, 0]]\n  mouseUp: [false]\n  mouseHold: [false]\n  mouseDown: [false]\n");
        var e = Assert.Throws<DataException>(() => InputFilming.Load(bad));
        Assert.Contains(e.Issues, i => i.Line == 3 && i.Message.Contains("give both screenWidth and screenHeight"));
        Assert.Throws<FileNotFoundException>(() => InputFilming.Load(Path.Combine(dir, "none.asset.yml")));
    }
}
