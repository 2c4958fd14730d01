/*
 * Checks how the map reports progress after a win, at three depths. The schedule tests feed
 * counters to MapSkinUnlockerSettings and compare the bar and the section it gives. The win panel
 * tests call WinLevel, which plays saved level N to its win and so leaves N + 1 stored, then
 * inspect the real panel. The remaining tests build a bare Map for its position lists, or write
 * small content folders for the linter and delete them afterwards.
 */
using System.Numerics;
using TrapDummy.Engine;
using TrapDummy.Engine.Data;
using TrapDummy.Engine.Stores;
using TrapDummy.Engine.UI;
using TrapDummy.Game.DummyControl;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Meta;
using TrapDummy.Game.Persistence;
using TrapDummy.Game.Skins;
using TrapDummy.Game.Tests.Support;

namespace TrapDummy.Game.Tests.Meta;

/// <summary>The map after a win: its icons, its continue buttons and the bar towards the next free skin section.</summary>
public sealed class MapTests
{
    private const string Panel = "Level/Canvas/WinPanel";

    /// <summary>
    /// Makes a new object on each call, so a test can tell sections apart by reference.
    /// </summary>
    private static SkinPartSettings Part(SkinName skin, SkinSectionType section) =>
        new() { skinName = skin, skinSectionType = section, icon = SpriteLibrary.Get(SkinIcons.IconName(skin, section)) };

    /// <summary>The schedule 3, 4 (clown head, then panda body) and two bonus sections.</summary>
    private static MapSkinUnlockerSettings Schedule() => new()
    {
        mapSkinParts =
        {
            new MapSkinPart { skinPartSettings = Part(SkinName.Clown, SkinSectionType.Head), levelsToUnlock = 3 },
            new MapSkinPart { skinPartSettings = Part(SkinName.Panda, SkinSectionType.Body), levelsToUnlock = 4 },
        },
        bonusSkinParts = { Part(SkinName.Santa, SkinSectionType.Head), Part(SkinName.Punk, SkinSectionType.Legs) },
    };

    /// <summary>
    /// The stored level is the next one to play, so level - 1 are done. At 5, four are done: the
    /// first step used 3, leaving 1 of 4, or 1/4. The fill before is 1/4 - 1/7 = 3/28, where 7 is
    /// the running total 3 + 4. A step that is exactly full is still the current one, so level 4
    /// gives the clown head at 1.0 and level 5 moves on to the panda body.
    /// </summary>
    [Theory]
    // stored level, after a bonus level, launched bonus levels, bar before, bar now, the section given (none: -1)
    [InlineData(1, false, 0, 0.0, 0.0, 0)]                 // nothing done yet
    [InlineData(3, false, 0, 1 / 3.0, 2 / 3.0, 0)]         // 2 of 3 done: 33 % animating to 67 %
    [InlineData(4, false, 0, 2 / 3.0, 1.0, 0)]             // 3 of 3: the clown head is earned
    [InlineData(5, false, 0, 3 / 28.0, 1 / 4.0, 1)]        // 1 of the next 4; the previous fill subtracts 1/7
    [InlineData(8, false, 0, 6 / 7.0, 1.0, 1)]             // 4 of 4: the panda body is earned
    [InlineData(9, false, 0, -1.0, -1.0, -1)]              // the schedule is used up
    [InlineData(0, false, 0, 0.0, 0.0, 0)]                 // a counter below 1 counts as nothing done
    [InlineData(6, true, 2, 0.0, 1.0, 3)]                  // after the second bonus level: the second bonus section
    [InlineData(6, true, 3, 0.0, 1.0, -1)]                 // more bonus levels than bonus sections: none
    [InlineData(6, true, 0, 0.0, 1.0, -1)]                 // a bonus flag with no bonus level launched: none
    public void TheSkinBar_FollowsTheSchedule_AndTheBonusLevels(int level, bool bonus, int launched, double before, double now, int given)
    {
        using var host = new HeadlessHost();
        SaveManager.SaveCurrentLevel(level);
        SaveManager.SaveIsBonus(bonus);
        // Two entries select the second bonus section, so the number of launched bonus levels
        // picks the section: none launched, or more than there are sections, gives nothing.
        for (int i = 0; i < launched; i++) SaveManager.AddBonusLevelToList(i);
        var s = Schedule();
        Assert.Equal(before, s.GetProgress(true), 5);
        Assert.Equal(now, s.GetProgress(false), 5);
        // A fill of -1 marks a finished schedule. After a bonus level the fill is 1, so this stays
        // true even in the rows where no section is left to give.
        Assert.Equal(now >= 0, s.IsAnySkinAvailable());
        // Puts both lists in one row so that the given number can index it: 0 and 1 are the
        // scheduled sections, 2 and 3 the bonus ones.
        var all = s.mapSkinParts.Select(p => p.skinPartSettings).Concat(s.bonusSkinParts).ToList();
        Assert.Same(given < 0 ? null : all[given], s.GetSkinPart());
    }

    [Fact]
    public void AScheduleStepOfNoLevels_OrWithoutASection_IsRefusedByTheLint()
    {
        var root = Directory.CreateTempSubdirectory("skin-schedule").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "settings"));
            File.WriteAllText(Path.Combine(root, "settings", "clown_head.asset.yml"), "format: 1\ntype: SkinPartSettings\nskinName: Clown\nskinSectionType: Head\n");
            // Entry 0 is valid, entry 1 takes no levels and entry 2 names no section. Entries are
            // counted from 0 in the messages.
            File.WriteAllText(Path.Combine(root, "settings", "unlock.asset.yml"),
                "format: 1\ntype: MapSkinUnlockerSettings\nmapSkinParts:\n  - { skinPartSettings: settings/clown_head.asset.yml, levelsToUnlock: 3 }\n"
                + "  - { skinPartSettings: settings/clown_head.asset.yml, levelsToUnlock: 0 }\n  - { levelsToUnlock: 2 }\n");
            var issues = ContentLinter.Check(root).Select(i => i.ToString()).ToList();
            // Exactly two issues also proves that the valid entry 0 is accepted.
            Assert.Equal(2, issues.Count);
            Assert.Contains(issues, i => i.Contains("unlock.asset.yml(3,1)") && i.Contains("entry 1 takes 0 levels"));
            Assert.Contains(issues, i => i.Contains("entry 2 names no section"));
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    // ---- the map on the real win panel -------------------------------------------------------------------

    /// <summary>Starts the saved level <paramref name="level"/> from the start scene and wins it at once.</summary>
    private static HeadlessHost WinLevel(int level, Action? before = null, int w = 1280, int h = 720)
    {
        var host = new HeadlessHost().UseContent();
        // The window size is set before any scene loads, so the panel is laid out for it from the
        // start.
        host.Runtime.ScreenWidth = w;
        host.Runtime.ScreenHeight = h;
        // The level has to be in the save before the start scene loads, because that scene leads
        // on to the saved level.
        SaveFile.Save("level", level);
        before?.Invoke();
        Assert.True(host.LoadScene("Start"));
        host.RunFrames(2);
        UiClick.Click(host, "Level/Canvas/StartPanel/Start");
        // This much damage wins the level at once; the frame after it lets the win panel come up
        // before a test looks at it.
        SceneManager.FindObjectOfType<Dummy>()!.TakeDamage(1000);
        host.RunFrame();
        return host;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(640, 480)]
    [InlineData(2560, 1080)]
    public void TheWinPanelsParts_StayOnScreen_AndClearOfEachOther(int w, int h)
    {
        // Winning level 4 puts a bonus slot next, which brings up the bonus offer. The saved Dino
        // section is a second available skin, which the locker button needs to show. With both,
        // the listed parts are on screen together.
        using var host = WinLevel(4, () => SaveManager.SaveSkinSection(SkinName.Dino, SkinSectionType.Body, SkinSectionStatus.Unlocked), w, h);
        string[] parts = { "Card/Title", "Card/Reward", "Card/Map", "Card/Skin", "BonusOffer/Skip", "BonusOffer/Bonus", "Locker" };
        Rect At(string p) => GameObject.Find(Panel + "/" + p)!.GetComponent<RectTransform>()!.ScreenRect;
        var rects = parts.Select(At).ToArray();
        for (int i = 0; i < rects.Length; i++)
        {
            var r = rects[i];
            // Half a pixel of slack on each side allows for rounding in the layout.
            Assert.True(r.xMin >= -0.5f && r.yMin >= -0.5f && r.xMax <= w + 0.5f && r.yMax <= h + 0.5f, $"{parts[i]} {r} leaves the {w}x{h} window");
            // Starts after i so each pair is compared once. Two rectangles overlap when their
            // ranges cross on both axes; the comparisons are strict, so parts that merely touch
            // pass.
            for (int j = i + 1; j < rects.Length; j++)
                Assert.False(rects[i].xMin < rects[j].xMax && rects[j].xMin < rects[i].xMax && rects[i].yMin < rects[j].yMax && rects[j].yMin < rects[i].yMax,
                    $"{parts[i]} {rects[i]} overlaps {parts[j]} {rects[j]}");
        }
    }

    /// <summary>
    /// A path that finds nothing counts as not shown, so a misspelt path would satisfy an assertion
    /// that expects false.
    /// </summary>
    private static bool Shown(string path) => GameObject.Find(path) is { ActiveInHierarchy: true };

    /// <summary>
    /// The last column is a position among the shown icons, bonus icons included. After level 4 the
    /// row starts 2 3 4 B1, so position 3 is the first bonus. Bonus icons are numbered from 1 but
    /// bonus levels from 0, so B1 opens level 0 and B2 level 1. Winning level 9 ends the section,
    /// and the map turns to the one that starts at 10 with nothing passed.
    /// </summary>
    [Theory]
    // won level, shown numbers (B = bonus), passed, bonus continue, video level, the icon ringed as next
    [InlineData(1, "2 3 4 B1 5 6 7 8 B2 9", 0, false, -1, 0)]
    [InlineData(3, "2 3 4 B1 5 6 7 8 B2 9", 2, false, -1, 2)]
    [InlineData(4, "2 3 4 B1 5 6 7 8 B2 9", 3, true, 0, 3)]       // a bonus slot next: its video opens bonus level 0
    [InlineData(8, "2 3 4 B1 5 6 7 8 B2 9", 7, true, 1, 8)]
    [InlineData(9, "10 11 12 B3 13 14 15 16 B4 17", 0, false, -1, 0)]
    public void AfterAWin_TheMapShowsTheSection_ThePassedLevels_AndTheRightContinueButton(int won, string numbers, int passed, bool bonus, int videoLevel, int next)
    {
        using var host = WinLevel(won);
        var map = GameObject.Find(Panel + "/Card/Map")!.GetComponent<Map>()!;
        // Hidden icons are dropped first, so the numbers, the passed count and the position of the
        // next icon all refer to what the player sees.
        var icons = map.mapLevels.Where(l => l.GameObject.ActiveInHierarchy).ToList();
        Assert.Equal(numbers, string.Join(" ", icons.Select(i => (i.Kind == MapLevelType.Bonus ? "B" : "") + i.Level)));
        Assert.Equal(passed, icons.Count(i => i.IsPassed));
        // Exactly one of the two ways to continue may be on offer.
        Assert.Equal((bonus, !bonus), (Shown(Panel + "/BonusOffer"), Shown(Panel + "/Card/Next")));
        Assert.Equal(videoLevel, map.bonusLevelRVButton!.Level);
        Assert.True(map.currentMarker!.ActiveSelf);
        // The ring carries no level number, so the icon it marks is recognised by sharing its
        // position.
        Assert.Equal(RectTransform.Of(icons[next].GameObject).anchoredPosition, RectTransform.Of(map.currentMarker).anchoredPosition);
    }

    [Fact]
    public void IconsAtStoredLevel6_TickTheLevelsPlayed_AndTagTheComingTrapWithoutANumber()
    {
        using var host = WinLevel(5);   // stored level 6
        var map = GameObject.Find(Panel + "/Card/Map")!.GetComponent<Map>()!;
        // Bonus icons have numbers of their own that can equal those of ordinary levels, such as 2
        // and B2, so the number alone does not identify an icon.
        MapLevel Icon(int number) => map.mapLevels.First(l => l.Level == number && l.Kind != MapLevelType.Bonus);
        var four = Icon(4);
        Assert.Equal((true, true, false, true), (four.IsPassed, four.passedLevelLabel!.ActiveSelf, four.newTrapLabel!.ActiveSelf, four.levelNumberText!.GameObject.ActiveSelf));
        // An icon that announces a coming trap shows the tag in place of its number.
        var saw = Icon(7);   // the saws come with level 7
        Assert.Equal((MapLevelType.Saw, false, false, true, false),
            (saw.Kind, saw.IsPassed, saw.passedLevelLabel!.ActiveSelf, saw.newTrapLabel!.ActiveSelf, saw.levelNumberText!.GameObject.ActiveSelf));
        Assert.Same(SpriteLibrary.Get("map_saw"), saw.bg!.sprite);
        var bonus = map.mapLevels.First(l => l.Kind == MapLevelType.Bonus);
        // This icon stands before level 5 on the map and is still not passed: a bonus level is
        // judged by the list of launched ones and not by the stored level.
        Assert.False(bonus.IsPassed);   // bonus level 0 was never launched
    }

    [Fact]
    public void TheEarnedSection_IsStoredWhenTheMapIsMade_AndTheAnimationOnlyShowsIt()
    {
        using var host = WinLevel(3);   // the third win fills the first step of the schedule
        // Takes the section from the loaded content, so the test holds whichever skin the schedule
        // puts first.
        var first = Assert.IsType<MapSkinUnlockerSettings>(GameObject.Find(Panel + "/Card/Skin")!.GetComponent<MapSkinUnlocker>()!.mapSkinUnlockerSettings).mapSkinParts[0].skinPartSettings!;
        // Checked before any animation time has run. The reward must already be in the save here,
        // or a player who leaves the panel early would lose it.
        Assert.Equal(SkinSectionStatus.Purchased, SaveManager.GetSkinSection(first.skinName, first.skinSectionType));
        Assert.Contains(first.skinName, SaveManager.GetAvailableSkinsList());
        Assert.True(Shown(Panel + "/Card/Skin/Bar"));
        Assert.False(Shown(Panel + "/Card/Skin/Unlocked"));
        // The bar waits, then fills, and just then gives way to the unlocked section; 0.2 s is
        // added to be past the end of both.
        host.RunSeconds(MapSkinProgressBar.AnimationDelay + MapSkinProgressBar.AnimationSeconds + 0.2f);
        Assert.False(Shown(Panel + "/Card/Skin/Bar"));
        Assert.True(Shown(Panel + "/Card/Skin/Unlocked"));
        Assert.Same(first.icon, GameObject.Find(Panel + "/Card/Skin/Unlocked/Icon")!.GetComponent<Image>()!.sprite);
    }

    [Fact]
    public void TheBar_JumpsToTheFillBeforeTheWin_ThenCountsToTheFillNow()
    {
        using var host = WinLevel(2);   // stored level 3: 2 of 3 done
        var percent = GameObject.Find(Panel + "/Card/Skin/Bar/Back/Percent")!.GetComponent<Text>()!;
        // One level of three was done before this win, and 1/3 is shown as 33%. The rounded 67%
        // later stands for 2/3, which is why the fill itself is compared as a fraction.
        Assert.Equal("33%", percent.text);
        host.RunSeconds(MapSkinProgressBar.AnimationDelay + MapSkinProgressBar.AnimationSeconds + 0.2f);
        Assert.Equal("67%", percent.text);
        Assert.Equal(2 / 3f, GameObject.Find(Panel + "/Card/Skin/Bar/Back/Fill")!.GetComponent<Image>()!.fillAmount, 3);
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(6, 6)]
    [InlineData(7, 7)]
    [InlineData(8, 8)]
    [InlineData(9, 9)]
    [InlineData(10, 10)]
    [InlineData(4, 10)]    // any other count uses the ten list
    [InlineData(12, 10)]
    public void ASectionOfNPositions_UsesTheListMadeForN(int positions, int list)
    {
        using var host = new HeadlessHost();
        var map = new GameObject("Map").AddComponent<Map>();
        // Ordered by size from five to ten, so the list for N positions is at index N - 5. The
        // comparison is by reference, which tells the lists apart even though they are empty.
        var lists = new[] { map.fiveLevelsPositions, map.sixLevelsPositions, map.sevenLevelsPositions, map.eightLevelsPositions, map.nineLevelsPositions, map.tenLevelsPositions };
        Assert.Same(lists[list - 5], map.PositionsFor(positions));
    }

    /// <summary>
    /// Ten icons, a section of 7 and 5 places: the first five icons show, two are hidden for lack
    /// of a place and three because the section does not reach them.
    /// </summary>
    [Fact]
    public void APositionListShorterThanTheSection_HidesTheIconsItCannotPlace()
    {
        using var host = new HeadlessHost();
        var levels = new AllLevelsTypeSettings { mapSectionLength = 7 };
        var go = new GameObject("Map") { };
        // The map stays inactive until its settings, icons and places are set, as it lays out its
        // icons on activation.
        go.SetActive(false);
        var map = go.AddComponent<Map>();
        map.allLevelsTypeSettings = levels;
        for (int i = 0; i < 10; i++)
        {
            var icon = new GameObject("Icon" + i).AddComponent<MapLevel>();
            icon.Transform.SetParent(go.Transform);
            map.mapLevels.Add(icon);
        }
        // The places are 100 apart, so the fifth and last icon placed has to stand at x = 400.
        map.sevenLevelsPositions.AddRange(Enumerable.Range(0, 5).Select(i => new Vector2(i * 100, 0)));
        go.SetActive(true);
        Assert.Equal(new[] { true, true, true, true, true, false, false, false, false, false }, map.mapLevels.Select(l => l.GameObject.ActiveSelf));
        Assert.Equal(new Vector2(400, 0), RectTransform.Of(map.mapLevels[4].GameObject).anchoredPosition);
        Assert.Contains(Log.Lines, l => l.Contains("7 positions to show but 5 places"));
    }

    [Fact]
    public void APositionListTooShortForItsSize_IsRefusedByTheLint()
    {
        var root = Directory.CreateTempSubdirectory("map-places").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "scenes"));
            File.WriteAllText(Path.Combine(root, "scenes", "M.scene.yml"),
                "format: 1\nobjects:\n  - path: Map\n    components:\n      - type: Map\n        sixLevelsPositions: [[0, 0], [1, 0]]\n        tenLevelsPositions: []\n");
            var issues = ContentLinter.Check(root).Select(i => i.ToString()).ToList();
            // Accepts an issue that either names the six list or states the shortage, 2 places
            // where 6 are needed.
            Assert.Contains(issues, i => i.Contains("sixLevelsPositions") || i.Contains("holds 2 places; a section of 6 positions needs 6"));
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}
