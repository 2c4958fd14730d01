/*
 * Checks which trap the unlock screen announces for a saved level, and that the map icons can be
 * told apart. The first test runs the shipped scene and compares the selector's answer with the
 * turntable, the message and the icon. The second feeds TrapVisualSelector small hand-made maps to
 * pin down the bonus and end-of-map rules. In both, the level is saved before the selector becomes
 * active.
 */
using TrapDummy.Engine;
using TrapDummy.Engine.UI;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Meta;
using TrapDummy.Game.Persistence;

namespace TrapDummy.Game.Tests.Meta;

/// <summary>The trap-unlock screen: the trap the next level brings, on its turntable, with its name.</summary>
public sealed class TrapUnlockTests
{
    [Theory]
    [InlineData(7, MapLevelType.Saw, "Turntable/Saw", "CIRCULAR SAW")]
    [InlineData(8, MapLevelType.Spikes, "Turntable/Spikes", "SPIKES")]
    [InlineData(9, MapLevelType.Button, "Turntable/Button", "RED BUTTON")]      // position 9 is a bonus slot: the level after it
    [InlineData(12, MapLevelType.DollHead, "Turntable/DollHead", "LASER HEAD")]
    [InlineData(13, MapLevelType.Mine, "Turntable/Mine", "LAND MINE")]          // past the third bonus slot
    [InlineData(15, MapLevelType.ElectricGates, "Turntable/ElectricGates", "ELECTRIC GATES")]
    public void TheScreen_ShowsTheComingTrapsTemplate_ItsNameAndItsIcon(int savedLevel, MapLevelType kind, string visual, string name)
    {
        using var host = new HeadlessHost().UseContent();
        SaveManager.SaveCurrentLevel(savedLevel);
        Assert.True(host.LoadScene("TrapUnlock"));
        // A few frames let the screen finish its start-up work before its objects are read.
        host.RunFrames(3);
        var selector = GameObject.Find("Screen")!.GetComponent<TrapVisualSelector>()!;
        Assert.Equal(kind, selector.ComingTrap());
        var turntable = GameObject.Find("Turntable")!;
        // Collects only the active children, so the comparison below fails both when the right
        // template is hidden and when a second one is left showing.
        var shown = turntable.Transform.Children.Select(c => c.GameObject).Where(g => g.ActiveSelf).Select(g => g.Path).ToList();
        Assert.Equal(new[] { visual }, shown);
        Assert.Equal(name, GameObject.Find("Screen/Card/Message")!.GetComponent<Text>()!.text);
        Assert.Same(SpriteLibrary.Get(MapIcons.IconName(kind)), GameObject.Find("Screen/Card/Icon")!.GetComponent<Image>()!.sprite);
        Assert.DoesNotContain(Log.Lines, l => l.Contains("error", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// The saved level serves as a zero-based index one lower. With Ordinary, Bonus, Mine and level
    /// 2, index 1 is Bonus, so the answer moves on to index 2, Mine. A second bonus slot or the end
    /// of the list gives Ordinary, which here means no trap to show.
    /// </summary>
    [Theory]
    // kinds of the map, saved level (position 1 for 2, …): the kind shown
    [InlineData(new[] { MapLevelType.Ordinary, MapLevelType.Saw }, 2, MapLevelType.Saw)]
    [InlineData(new[] { MapLevelType.Ordinary, MapLevelType.Bonus, MapLevelType.Mine }, 2, MapLevelType.Mine)]
    [InlineData(new[] { MapLevelType.Ordinary, MapLevelType.Bonus, MapLevelType.Bonus }, 2, MapLevelType.Ordinary)]   // two bonus slots in a row: nothing
    [InlineData(new[] { MapLevelType.Ordinary, MapLevelType.Bonus }, 2, MapLevelType.Ordinary)]                        // a bonus slot at the end: nothing
    [InlineData(new[] { MapLevelType.Ordinary }, 2, MapLevelType.Ordinary)]                                            // past the map: nothing
    [InlineData(new[] { MapLevelType.Ordinary, MapLevelType.Ordinary }, 2, MapLevelType.Ordinary)]
    public void TheComingTrap_SkipsOneBonusSlot_AndIsNoneOutsideTheMap(MapLevelType[] kinds, int savedLevel, MapLevelType expected)
    {
        using var host = new HeadlessHost();
        SaveManager.SaveCurrentLevel(savedLevel);
        var go = new GameObject("Screen");
        // The object stays inactive while its settings and visuals are filled in, so the selector
        // does not start with empty fields.
        go.SetActive(false);
        var selector = go.AddComponent<TrapVisualSelector>();
        selector.allLevelsTypeSettings = new AllLevelsTypeSettings { bonusFrequency = 50, allMapLevelTypes = kinds.ToList() };
        var visual = new GameObject("Picture");
        visual.SetActive(false);
        // The visual is registered under the expected kind even when that is Ordinary, so those
        // rows also prove that an Ordinary result never switches on a picture, even if one is
        // listed for it.
        selector.trapVisuals.Add(new TrapVisual { mapLevelType = expected, trapVisual = visual });
        go.SetActive(true);
        Assert.Equal(expected, selector.ComingTrap());
        Assert.Equal(expected != MapLevelType.Ordinary, visual.ActiveSelf);
    }

    [Fact]
    public void EveryKindOfMapPosition_HasItsOwnPicture()
    {
        using var host = new HeadlessHost().UseContent();
        var pictures = Enum.GetValues<MapLevelType>().Select(k => SpriteLibrary.Get(MapIcons.IconName(k))).ToList();
        Assert.All(pictures, p => Assert.Equal((MapIcons.IconSize, MapIcons.IconSize), (p.Width, p.Height)));
        // no two kinds share a picture: each differs from every other in a good part of its pixels
        for (int i = 0; i < pictures.Count; i++)
            for (int j = i + 1; j < pictures.Count; j++)
            {
                // Every second pixel in both directions is sampled, and the 4096 in the message is
                // 64 x 64, matching an icon size of 128. A pixel counts once its four channel
                // differences add up to more than 0.2, and more than 60 such pixels, about 1.5
                // percent, are required.
                int differ = 0;
                for (int y = 0; y < MapIcons.IconSize; y += 2)
                    for (int x = 0; x < MapIcons.IconSize; x += 2)
                    {
                        var a = pictures[i].GetPixel(x, y);
                        var b = pictures[j].GetPixel(x, y);
                        if (MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b) + MathF.Abs(a.a - b.a) > 0.2f) differ++;
                    }
                Assert.True(differ > 60, $"{(MapLevelType)i} and {(MapLevelType)j} look alike ({differ} of 4096 sampled pixels differ)");
            }
    }
}
