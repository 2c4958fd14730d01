/*
 * Plays the real level scenes headlessly, with a scripted pointer doing what a player would do. A
 * test normally saves a level number, boots the start scene, clicks the start button to unfreeze
 * time, then presses, drags and releases on the dummy and looks at panels, saved progress or
 * physics. Screen positions come from projecting a body part through the main camera, and input
 * takes effect only when frames are run after it. The second class does the same for the arena
 * where parts break one at a time.
 */
using TrapDummy.Engine;
using TrapDummy.Engine.Stores;
using TrapDummy.Engine.UI;
using TrapDummy.Game.DummyControl;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Hazards;
using TrapDummy.Game.Persistence;
using TrapDummy.Game.Tests.Support;

namespace TrapDummy.Game.Tests.Flow;

/// <summary>The level scenes of content/, started from the start scene and played through the pointer.</summary>
public sealed class LevelScenesTests
{
    /// <summary>
    /// The level number must be saved before the start scene loads, because that scene picks the
    /// level to open from the save. The frames afterwards let the switch to the level scene happen.
    /// </summary>
    private static HeadlessHost Boot(int level)
    {
        var host = new HeadlessHost().UseContent();
        SaveFile.Save("level", level);
        Assert.True(host.LoadScene("Start"));
        host.RunFrames(3);
        return host;
    }

    /// <summary>
    /// Find gives null for a hidden panel as well as for a missing one, so a mistyped path reads as
    /// "not shown".
    /// </summary>
    private static bool Shown(string path) => GameObject.Find(path) is not null;

    /// <summary>
    /// Level 34 shows the same scene as level 4, so the repeating part is 30 levels long, 4 to 33,
    /// and levels 1 to 3 are played once.
    /// </summary>
    [Theory]
    [InlineData(1, "Level1", 3, true)]
    [InlineData(2, "Level2", 3, true)]
    [InlineData(3, "Level3", 4, false)]
    [InlineData(4, "Loop1", 3, false)]
    [InlineData(5, "Loop2", 4, false)]
    [InlineData(6, "Loop3", 3, false)]
    [InlineData(7, "Loop4", 0, false)]
    [InlineData(11, "LoopFlames", 0, false)]
    [InlineData(15, "LoopGates", 0, false)]
    [InlineData(16, "LoopInferno", 0, false)]
    [InlineData(21, "LoopArrows", 0, false)]   // after the three trap rooms of levels 17 to 19 and the swipe level 20
    [InlineData(25, "LoopSawGates", 0, false)]   // the combined levels follow the projectile levels
    [InlineData(33, "LoopWatchtower", 0, false)]
    [InlineData(34, "Loop1", 3, false)]   // and then the cycle starts again
    public void ANumberedLevel_WaitsFrozenBehindItsStartButton_ThenPlays(int level, string scene, int gloves, bool tutorial)
    {
        using var host = Boot(level);
        Assert.Equal((scene, 0f), (SceneManager.ActiveSceneName, Time.TimeScale));
        Assert.Equal($"Level {level}", GameObject.Find("Level/Canvas/Label/Text")!.GetComponent<Text>()!.text);
        Assert.Equal(gloves, SceneManager.FindObjectsOfType<BoxingGlove>().Length);
        Assert.Equal(tutorial, Shown("Level/Canvas/Tutorial"));
        UiClick.Click(host, "Level/Canvas/StartPanel/Start");
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(Shown("Level/Canvas/StartPanel"));
        var input = SceneManager.FindObjectOfType<InputManager>()!;
        Assert.True(input.levelPlaying);
        Assert.Equal(100f, input.CurrentDummy!.health);
        Assert.True(Shown("Level/Canvas/Restart") && !Shown("Level/Canvas/WinPanel"));
    }

    [Fact]
    public void Level1sHint_GoesAwayAfterTheFirstFling()
    {
        using var host = Boot(1);
        UiClick.Click(host, "Level/Canvas/StartPanel/Start");
        var dummy = SceneManager.FindObjectOfType<InputManager>()!.CurrentDummy!;
        // Index 1 among the dummy's rigidbodies is taken as the chest here and in the other tests,
        // so reordering the dummy's hierarchy changes what they grab.
        var chest = Camera.Main!.WorldToScreenPoint(dummy.GetComponentsInChildren<Rigidbody>()[1].Position);
        host.Pointer.Press(chest.X, chest.Y);
        host.RunFrames(5);
        // The hint must survive the press and the hold; it is the release that removes it.
        Assert.True(Shown("Level/Canvas/Tutorial"));
        host.Pointer.Release(chest.X + 20, chest.Y + 20);
        host.RunFrame();
        Assert.False(Shown("Level/Canvas/Tutorial"));
    }

    [Fact]
    public void TheDummysDeath_ShowsTheWinPanel_AndItsButtonLeadsToLevel2()
    {
        using var host = Boot(1);
        UiClick.Click(host, "Level/Canvas/StartPanel/Start");
        // 1000 damage is far above the 100 health a level starts with, so a single call kills.
        SceneManager.FindObjectOfType<Dummy>()!.TakeDamage(1000);
        host.RunFrame();
        Assert.True(Shown("Level/Canvas/WinPanel") && !Shown("Level/Canvas/Restart"));
        // Money and the next level are already saved when the panel appears, before its button is
        // clicked. Time is slowed to 0.2 rather than stopped.
        Assert.Equal((0.2f, 100, 2), (Time.TimeScale, SaveManager.GetMoneyAmount, SaveManager.GetCurrentLevel));
        UiClick.Click(host, "Level/Canvas/WinPanel/Card/Next");
        host.RunFrame();
        Assert.Equal(("Level2", 0f), (SceneManager.ActiveSceneName, Time.TimeScale));
        // Changing scene destroys the old level's objects, and none of them may stay subscribed to
        // an event afterwards.
        Assert.Empty(BusInventory.ListenersOfDestroyed());
    }

    [Fact]
    public void TheRestartButton_ReloadsTheLevel_WithoutChangingProgress()
    {
        using var host = Boot(2);
        UiClick.Click(host, "Level/Canvas/StartPanel/Start");
        // 30 damage leaves the dummy alive at 70, so the 100 read after the restart can only
        // belong to a freshly loaded dummy.
        SceneManager.FindObjectOfType<Dummy>()!.TakeDamage(30);
        UiClick.Click(host, "Level/Canvas/Restart");
        host.RunFrame();
        Assert.Equal(("Level2", 100f, 2), (SceneManager.ActiveSceneName, SceneManager.FindObjectOfType<Dummy>()!.health, SaveManager.GetCurrentLevel));
        Assert.True(Shown("Level/Canvas/StartPanel"));
    }

    [Theory]
    [InlineData("Level1")]
    [InlineData("Level3")]
    [InlineData("Loop1")]
    [InlineData("Loop2")]
    [InlineData("Loop3")]
    [InlineData("LoopMines")]
    public void ViolentFlingsInEveryDirection_NeverCarryAPartThroughAWall(string scene)
    {
        using var host = new HeadlessHost().UseContent();
        // Both random sources get fixed seeds, so a failing fling can be repeated exactly.
        Rng.Seed(3);
        Assert.True(host.LoadScene(scene));
        host.RunFrames(2);
        UiClick.Click(host, "Level/Canvas/StartPanel/Start");
        var dummy = SceneManager.FindObjectOfType<Dummy>()!;
        // The extra health keeps the dummy alive through all 30 rounds; a death would bring up the
        // win panel and slow time.
        dummy.AddHP(1e6f);
        var parts = dummy.GetComponentsInChildren<Rigidbody>();
        var random = new Random(7);
        float deepest = 0, settled = 0;
        for (int round = 0; round < 30; round++)
        {
            var at = Camera.Main!.WorldToScreenPoint(parts[random.Next(parts.Length)].Position);
            var p = new System.Numerics.Vector2(at.X, at.Y);
            var dir = System.Numerics.Vector2.Normalize(new((float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1));
            host.Pointer.Press(p.X, p.Y);
            host.RunFrame();
            for (int k = 0; k < 8; k++)
            {
                // The step grows from 20 to 300 px a frame, 1280 px in all if nothing stops it, so
                // the drag keeps accelerating. The clamp holds the pointer 5 px inside a 1280 by
                // 720 view.
                p = System.Numerics.Vector2.Clamp(p + dir * (20 + 40 * k), new(5, 5), new(1275, 715));
                host.Pointer.Move(p.X, p.Y);
                host.RunFrame();
            }
            host.Pointer.Release(p.X + dir.X * 300, p.Y + dir.Y * 300); // far beyond the strongest fling
            for (int f = 0; f < 50; f++)
            {
                host.RunFrame();
                foreach (var r in parts)
                {
                    var q = r.Position;
                    // how far the part is beyond the room's inner faces (x ±8, y 0 to 9.3, z ±0.55); the walls are 2 m thick
                    float beyond = MathF.Max(MathF.Max(MathF.Abs(q.X) - 8f, -q.Y), MathF.Max(q.Y - 9.3f, MathF.Abs(q.Z) - 0.55f));
                    deepest = MathF.Max(deepest, beyond);
                    // Only the last of the 50 frames counts as settled, so a brief dip into a wall
                    // during the impact is judged by the looser limit alone.
                    if (f == 49) settled = MathF.Max(settled, beyond);
                }
            }
        }
        // A part less than 1.5 m deep in a 2 m wall has not come out on the other side. After
        // settling, the limit is half that.
        Assert.True(deepest < 1.5f, $"a part went {deepest:F2} m into a 2 m wall");
        Assert.True(settled < 0.75f, $"a part stayed {settled:F2} m inside a wall");
    }

    [Fact]
    public void AQuickFlickOf1500PxPerSecond_ThrowsTheDummyAt10To15MetresPerSecond_AndASlowDragFollowsWithALag()
    {
        using var host = new HeadlessHost().UseContent();
        Rng.Seed(1);
        Assert.True(host.LoadScene("Level1"));
        host.RunFrames(2);
        UiClick.Click(host, "Level/Canvas/StartPanel/Start");
        var parts = SceneManager.FindObjectOfType<Dummy>()!.GetComponentsInChildren<Rigidbody>();
        var input = SceneManager.FindObjectOfType<InputManager>()!;
        var at = Camera.Main!.WorldToScreenPoint(parts[1].Position);
        var p = new System.Numerics.Vector2(at.X, at.Y);
        host.Pointer.Press(p.X, p.Y);
        host.RunFrame();
        for (int i = 0; i < 60; i++) // a slow lift: 3.6 px a frame, about 220 px/s
        {
            p += new System.Numerics.Vector2(3f, 2f);
            host.Pointer.Move(p.X, p.Y);
            host.RunFrame();
        }
        // The lag has to be read before the flick, while a body is still held and the drag is
        // steady.
        float lag = System.Numerics.Vector3.Distance(input.objectToAttach!.Position, input.HeldBody!.Position);
        for (int i = 0; i < 10; i++) // then a flick: 25 px a frame
        {
            p.X += 25;
            // The tenth step is delivered by the release itself, so the pointer is still moving at
            // 25 px a frame when it lets go. At 60 frames a second that is 1500 px/s.
            if (i < 9) host.Pointer.Move(p.X, p.Y);
            else host.Pointer.Release(p.X, p.Y);
            host.RunFrame();
        }
        host.RunFrames(3);
        float mass = parts.Sum(r => r.Mass);
        // Momentum divided by total mass is the speed of the centre of mass, so one whipping limb
        // does not pass for a fast throw.
        float speed = (parts.Aggregate(System.Numerics.Vector3.Zero, (sum, r) => sum + r.Velocity * r.Mass) / mass).Length();
        Assert.InRange(speed, 10f, 15f);
        Assert.InRange(lag, 0.1f, 0.5f); // heavy: it trails the cursor, but it follows
    }
}

/// <summary>The per-part arena: parts break one by one as they are pulled out of the spikes; all broken wins.</summary>
public sealed class PartsArenaTests
{
    [Fact]
    public void DippingTheDummyInTheSpikes_BreaksParts_AndBreakingAllOfThemShowsTheWinPanel()
    {
        using var host = new HeadlessHost().UseContent();
        Rng.Seed(2);
        Assert.True(host.LoadScene("PartsArena"));
        host.RunFrames(2);
        Assert.Equal(0f, Time.TimeScale);
        UiClick.Click(host, "Level/Canvas/StartPanel/Start");
        Assert.Equal(1f, Time.TimeScale);
        var status = SceneManager.FindObjectOfType<CharacterStatus>()!;
        var chest = status.GetComponentsInChildren<Rigidbody>()[1];
        var at = Camera.Main!.WorldToScreenPoint(chest.Position);
        var p = new System.Numerics.Vector2(at.X, at.Y);
        host.Pointer.Press(p.X, p.Y);
        host.RunFrame();
        // Screen y grows upwards here, so 40 steps of 8 px raise the pointer by 320 px.
        for (int i = 0; i < 40; i++) { p.Y += 8; host.Pointer.Move(p.X, p.Y); host.RunFrame(); }   // lifted out of the spikes it stands in
        host.RunFrames(30);
        int broken = status.bodyPartsList.Count(b => b.IsPartDead());
        Assert.Equal(13, status.bodyPartsList.Count);
        // At least one part must break and at least one must survive, otherwise the next check,
        // that the win panel is still hidden, would prove nothing.
        Assert.InRange(broken, 1, 12);
        Assert.False(GameObject.Find("Level/Canvas/WinPanel") is not null);
        // Parts that are already broken are hit again too, which must do no harm. The panel is
        // expected straight after the last hit, without running a frame.
        foreach (var part in status.bodyPartsList) part.DealDamage(1);
        Assert.True(GameObject.Find("Level/Canvas/WinPanel") is not null && GameObject.Find("Level/Canvas/Restart") is null);
        // Unlike the death of the dummy in a numbered level, winning here leaves time at full
        // speed.
        Assert.Equal(1f, Time.TimeScale);
    }
}
