/*
 * Drives the debug options as a developer would, through the registered panel or directly on an
 * instance, and checks what they change in the running game. The level tests start from the real
 * start scene, because the jumps go through the level loader that lives there; the others need
 * only a bare host, or one loaded level. Scene changes show after the next frame, so those tests
 * run one before they look at the active scene. The remaining tests pin the panel's contents, the
 * change notifications and the effect on background, damage and camera.
 */
using System.ComponentModel;
using System.Numerics;
using TrapDummy.Engine;
using TrapDummy.Engine.Services;
using TrapDummy.Engine.Stores;
using TrapDummy.Engine.UI;
using TrapDummy.Game.DummyControl;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Persistence;
using TrapDummy.Game.Skins;
using TrapDummy.Game.Tools;

namespace TrapDummy.Game.Tests.Tools;

public sealed class DebugOptionsTests
{
    /// <summary>The real start scene at level 4 with the options registered as a development build does.</summary>
    private static HeadlessHost Game()
    {
        // The level is saved before the scene loads, so whatever the scene reads at its start
        // already sees level 4.
        var host = new HeadlessHost().UseContent();
        SaveFile.Save("level", 4);
        Assert.True(host.LoadScene("Start"));
        DebugOptions.OnStartup();
        host.RunFrames(2);
        return host;
    }

    [Fact]
    public void GoToLevel_StoresTheLevelFirst_ThenLoadsItsScene()
    {
        using var host = Game();
        // The value goes in through the panel's own setter because the range is applied there: 500
        // arrives in the option as 80.
        DebugPanel.Containers.Single(c => c.Target is DebugOptions).Find("ChangeLevel")!.SetInt(500);   // the panel holds it to 1–80
        var options = DebugOptions.Current!;
        Assert.Equal(80, options.ChangeLevel);
        options.GoToLevel();
        // No frame has run since the call, so the level must have been stored inside GoToLevel
        // itself, ahead of the scene change.
        Assert.Equal(80, SaveManager.GetCurrentLevel);
        host.RunFrame();
        Assert.Equal(LevelLoader.instance!.GetScene(80), SceneManager.ActiveSceneName);
        // The check above would also hold if the loader answered Loop1 for level 80, so that
        // answer is ruled out separately.
        Assert.NotEqual("Loop1", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void GoToBonusLevel_EntersItThroughTheLoader_SoItPlaysAsABonusLevel()
    {
        using var host = Game();
        var options = DebugOptions.Current!;
        options.ChangeBonusLevel = 2;
        options.GoToBonusLevel();
        host.RunFrame();
        Assert.Equal(("BonusLevel2", true), (SceneManager.ActiveSceneName, SaveManager.GetIsBonus));
        // The list holds 1 for BonusLevel2: it counts bonus levels from zero, while the option and
        // the scene name count from one.
        Assert.Equal(new[] { 1 }, SaveManager.GetBonusLevelsList());
        int past = LevelLoader.instance!.bonusLevels.Count + 1;   // one past the last bonus scene the loader has
        options.ChangeBonusLevel = past;
        options.GoToBonusLevel();
        host.RunFrame();
        // A number past the end leaves the current scene in place and logs the refused name
        // instead of loading anything.
        Assert.Equal("BonusLevel2", SceneManager.ActiveSceneName);
        Assert.True(Log.Contains($"\"BonusLevel{past}\" is not one of the loader's bonus levels"));
    }

    [Fact]
    public void TheBonusScenes_AreNamedByTheirNumberFromOne_InTheLoadersOrder()
    {
        using var host = Game();
        var bonus = LevelLoader.instance!.bonusLevels;
        Assert.NotEmpty(bonus);
        // GoToBonusLevel relies on this naming: number n must be the scene at index n - 1, so a
        // renamed or reordered bonus scene fails here.
        Assert.Equal(Enumerable.Range(1, bonus.Count).Select(n => $"BonusLevel{n}"), bonus);
    }

    [Fact]
    public void BuyAllSkins_BuysEverySectionOfEveryOtherSkin_InEnumOrder()
    {
        using var host = new HeadlessHost();
        new DebugOptions().BuyAllSkins();
        var others = Enum.GetValues<SkinName>().Where(s => s != SkinName.Default).ToList();
        // The fixed count makes a skin added to or removed from the enum show up here, where the
        // loops below would simply follow the enum.
        Assert.Equal(23, others.Count);
        foreach (var skin in others)
            foreach (var section in Enum.GetValues<SkinSectionType>())
                Assert.Equal(SkinSectionStatus.Purchased, SaveManager.GetSkinSection(skin, section));
        // The order counts as well: Default comes first, then the bought skins in the order the
        // enum gives them.
        Assert.Equal(others.Prepend(SkinName.Default), SaveManager.GetAvailableSkinsList());
    }

    [Fact]
    public void GreenScreen_ColoursTheBackgroundImageAndTheLevelBackground_AndOffRestoresThem()
    {
        using var host = new HeadlessHost();
        // The options get no reference to these objects and must find them in the scene, so the
        // object names and the parent link are part of the setup.
        var canvas = new GameObject("BackgroundCanvas");
        var picture = new GameObject("BGImage");
        picture.Transform.SetParent(canvas.Transform);
        var bg = picture.AddComponent<Image>();
        bg.color = new Color(0.2f, 0.2f, 0.2f, 1f);
        var sky = new GameObject("Sky").AddComponent<Background>();
        sky.color = new Color(0.5f, 0.7f, 0.9f, 1f);
        sky.bottomColor = new Color(0.8f, 0.9f, 1f, 1f);
        var options = new DebugOptions();
        options.GreenScreen = true;
        Assert.Equal((Color32)new Color(0, 1, 0, 1), (Color32)bg.color);
        // The gradient has to go off too, or the bottom colour would still show in the sky.
        Assert.Equal(((Color32)new Color(0, 1, 0, 1), false), ((Color32)sky.color, sky.gradient));
        // Applying the green a second time must not take green for the colours to restore; the
        // last check would then find a green sky.
        options.UpdateGreenSceen();
        options.GreenScreen = false;
        // The image goes to this fixed blue, not to the grey it had before, while the sky below
        // gets back its own two colours and its gradient.
        Assert.Equal(new Color32(57, 177, 254, 255), (Color32)bg.color);
        Assert.Equal(((Color32)new Color(0.5f, 0.7f, 0.9f, 1f), (Color32)new Color(0.8f, 0.9f, 1f, 1f), true), ((Color32)sky.color, (Color32)sky.bottomColor, sky.gradient));
    }

    [Theory]
    [InlineData("ChangeLevel")]
    [InlineData("ChangeBonusLevel")]
    [InlineData("Invincible")]
    [InlineData("GreenScreen")]
    [InlineData("CameraZPosition")]
    public void SettingAProperty_NotifiesBothListsWithExactlyItsName(string property)
    {
        using var host = new HeadlessHost();
        var options = new DebugOptions();
        var heard = new List<string>();
        // Both handlers write to one list, so the final comparison also fixes the order: the
        // panel's event first, the standard one second.
        options.OptionChanged += (_, name) => heard.Add("panel " + name);
        ((INotifyPropertyChanged)options).PropertyChanged += (_, e) => heard.Add("standard " + e.PropertyName);
        var p = typeof(DebugOptions).GetProperty(property)!;
        // The value is picked by property type and lies inside the panel's ranges: 3 for the level
        // numbers, -20 for the camera depth.
        object value = p.PropertyType == typeof(bool) ? true : p.PropertyType == typeof(int) ? (object)3 : (object)(-20f);
        p.SetValue(options, value);
        Assert.Equal(new[] { "panel " + property, "standard " + property }, heard);
    }

    [Fact]
    public void ThePanel_ListsTheOptionsByCategory_InDeclarationOrder()
    {
        using var host = new HeadlessHost();
        var c = DebugPanel.Register(new DebugOptions());
        Assert.Equal(new[] { "Level Pick", "Dummy settings", "Default", "Camera", "Skins" }, c.Categories.Select(g => g.Name));
        // Methods and properties share one list, so moving a member within DebugOptions moves its
        // entry in the panel and breaks this test.
        Assert.Equal(new[] { "ChangeLevel", "GoToLevel", "ChangeBonusLevel", "GoToBonusLevel", "Invincible", "GreenScreen", "UpdateGreenSceen", "CameraZPosition", "BuyAllSkins" },
            c.Options.Select(o => o.Name));
        Assert.Equal((1.0, 80.0), (c.Find("ChangeLevel")!.Min!.Value, c.Find("ChangeLevel")!.Max!.Value));
        Assert.Equal((-100.0, -10.0), (c.Find("CameraZPosition")!.Min!.Value, c.Find("CameraZPosition")!.Max!.Value));
    }

    [Theory]
    [InlineData(false, false, 60f)]   // no options registered: hits count as usual
    [InlineData(true, false, 60f)]
    [InlineData(true, true, 100f)]
    public void AnInvincibleDummy_TakesNoDamage(bool registered, bool invincible, float healthAfter)
    {
        using var host = new HeadlessHost().UseContent();
        Assert.True(host.LoadScene("Level2"));
        host.RunFrame();
        // The unregistered case leaves this line out, so the dummy has to cope with there being no
        // options at all.
        if (registered) DebugOptions.OnStartup().Invincible = invincible;
        var dummy = SceneManager.FindObjectOfType<Dummy>()!;
        // Health starts at 100, so a hit of 40 that counts leaves 60.
        dummy.TakeDamage(40);
        Assert.Equal(healthAfter, dummy.health);
    }

    [Fact]
    public void CameraDepth_MovesTheLiveVirtualCamera_OrItsFollowOffset_OrElseTheMainCamera()
    {
        using var host = new HeadlessHost();
        var main = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        main.Transform.Position = new Vector3(1, 2, -30);
        var options = new DebugOptions();
        Assert.Equal(-30f, options.CameraZPosition);
        options.CameraZPosition = -50f;
        // Only z changes; x and y stay at 1 and 2.
        Assert.Equal(new Vector3(1, 2, -50), main.Transform.Position);

        var vc = new GameObject("vcam").AddComponent<VirtualCamera>();
        vc.Transform.Position = new Vector3(3, 4, -12);
        // The frame lets the new virtual camera go live before the option is set; from then on the
        // option acts on it and not on the main camera.
        host.RunFrame();
        options.CameraZPosition = -40f;
        Assert.Equal(new Vector3(3, 4, -40), vc.Transform.Position);
        vc.Follow = new GameObject("target").Transform;
        // Once the camera follows a target, the option reads and writes the depth of the follow
        // offset in place of the camera's position.
        Assert.Equal(vc.FollowOffset.Z, options.CameraZPosition);
        options.CameraZPosition = -25f;
        Assert.Equal(-25f, vc.FollowOffset.Z);
    }
}
