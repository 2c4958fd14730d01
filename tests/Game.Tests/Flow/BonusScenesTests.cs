/*
 * Opens the scenes under content/ in a headless host and checks two things about them. The theory
 * enters a bonus level through the level loader, starts it, drags the dummy by its chest with a
 * scripted pointer, and measures how far the virtual camera travels along the course's free axis
 * and the locked ones. The fact takes the scene names from the loader's own lists, loads each one
 * and collects tag and layer mistakes in its box colliders. Lookups go through static engine
 * state, so a host must exist and a scene be loaded before them.
 */
using System.Numerics;
using TrapDummy.Engine;
using TrapDummy.Engine.Services;
using TrapDummy.Engine.UI;
using TrapDummy.Game.DummyControl;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Hazards;
using TrapDummy.Game.Persistence;
using TrapDummy.Game.Tests.Support;

namespace TrapDummy.Game.Tests.Flow;

/// <summary>The bonus scenes and the rooms of every level, as the loader opens them from content/.</summary>
public sealed class BonusScenesTests
{
    private static HeadlessHost Boot()
    {
        var host = new HeadlessHost().UseContent();
        // Saved before Start is loaded, so whatever the scene reads from the save while loading
        // already finds level 5.
        SaveManager.SaveCurrentLevel(5);
        Assert.True(host.LoadScene("Start"));
        host.RunFrames(3);
        return host;
    }

    /// <summary>Which way each course goes: the camera's free axis.</summary>
    [Theory]
    [InlineData(0, "BonusLevel1", true)]
    [InlineData(1, "BonusLevel2", false)]
    [InlineData(2, "BonusLevel3", false)]
    [InlineData(3, "BonusLevel4", true)]
    [InlineData(4, "BonusLevel5", true)]
    public void ABonusLevel_EnteredFromTheLoader_IsACourseOfCoins_WhoseCameraRidesWithTheDraggedDummy(int index, string scene, bool tall)
    {
        using var host = Boot();
        LevelLoader.instance!.LaunchBonusLevel(index);
        host.RunFrames(2);
        Assert.Equal(scene, SceneManager.ActiveSceneName);
        Assert.Equal("Bonus Level", GameObject.Find("Level/Canvas/Label/Text")!.GetComponent<Text>()!.text);
        Assert.True(SceneManager.FindObjectsOfType<CollectibleMoney>().Length >= 20);
        Assert.True(GameObject.Find("Level/Canvas/Picked/Panel")!.ActiveInHierarchy);   // "+0" from the start
        UiClick.Click(host, "Level/Canvas/StartPanel/Start");
        host.RunFrames(30);
        // the pipeline's own position, before any shake a hit adds
        var live = VirtualCameras.Active!;
        var start = live.State.RawPosition;
        var dummy = SceneManager.FindObjectOfType<Dummy>()!;
        var chest = dummy.GetComponentsInChildren<Rigidbody>().First(r => r.GameObject.Name == "Chest");
        var at = Camera.Main!.WorldToScreenPoint(chest.Position);
        host.Pointer.Press(at.X, at.Y);
        host.RunFrame();
        Assert.Same(GameObject.Find("Course/Cursor")!.Transform, VirtualCameras.Active!.Follow);
        // hold the pointer up (or to the right) of the screen's middle: the cursor, and the camera with it, keep going
        var aim = tall ? new Vector2(at.X, 620) : new Vector2(1150, at.Y);
        // Moves the pointer a twentieth of the way per frame: i = 1 covers 5% of the distance and
        // i = 20 lands exactly on the aim, so the drag is a steady pull, not a jump.
        for (int i = 1; i <= 20; i++)
        {
            var p = Vector2.Lerp(new Vector2(at.X, at.Y), aim, i / 20f);
            host.Pointer.Move(p.X, p.Y);
            host.RunFrame();
        }
        host.RunFrames(60);
        var moved = live.State.RawPosition - start;
        Assert.True((tall ? moved.Y : moved.X) > 2f, $"the camera moved only {moved}");
        // The other two axes must hold still to three decimals while the free one travels more
        // than 2 units.
        Assert.Equal(0f, tall ? moved.X : moved.Y, 3);
        Assert.Equal(0f, moved.Z, 3);
        host.Pointer.Release();
        host.RunFrame();
        Assert.Same(dummy.mainBody!.Transform, VirtualCameras.Active!.Follow);
    }

    private static IEnumerable<string> LevelScenes()
    {
        using var host = Boot();
        var l = LevelLoader.instance!;
        // ToList copies the names while the host still lives; Concat alone would read the loader's
        // lists only after the host is disposed.
        return l.warmupLevels.Concat(l.loopLevels).Concat(l.bonusLevels).ToList();
    }

    [Fact]
    public void EveryLevelsFloorCeilingAndWalls_CarryTheWallTag_AndALevelRoomsGlassLetsPointerRaysThrough()
    {
        var scenes = LevelScenes();
        using var host = new HeadlessHost().UseContent();
        var untagged = new List<string>();
        foreach (var scene in scenes)
        {
            Assert.True(host.LoadScene(scene), scene);
            // the idle trap rooms drag their items against their glass, so it stays where pointer rays meet it
            bool levelGame = SceneManager.FindObjectOfType<LevelManager>() is not null;
            foreach (var c in SceneManager.FindObjectsOfType<BoxCollider>())
            {
                var o = c.GameObject;
                // The or patterns bind to the name alone, so the layer and tag conditions apply to
                // all four names; a Floor on another layer is passed over.
                if (o.Name is "Floor" or "Ceiling" or "LeftWall" or "RightWall" && o.Layer == GameLayers.Walls && !o.CompareTag("Wall"))
                    untagged.Add($"{scene}: {o.DebugPath}");
                if (levelGame && o.Name == "Glass" && o.Layer != LayerMask.NameToLayer("Ignore Raycast"))
                    untagged.Add($"{scene}: {o.DebugPath} on layer {o.Layer}");
            }
        }
        Assert.Empty(untagged);
    }
}
