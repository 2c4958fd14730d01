using TrapDummy.Engine;
using TrapDummy.Engine.Services;
using TrapDummy.Engine.UI;
using TrapDummy.Game.DummyControl;
using TrapDummy.Game.Hazards;

namespace TrapDummy.Game.Tests.Hazards;

/// <summary>The crash replay of level 2 as the scene builds it: the recorded clips, the shared screen, the region of the hit.</summary>
public sealed class CrashReplayOverlayTests
{
    private static GameObject Find(string path) =>
        SceneManager.FindObjectsOfType<Transform>(includeInactive: true).Select(t => t.GameObject).First(g => g.DebugPath == path);

    private static void Hit(Dummy dummy, BodyParts? part)
    {
        var at = part is { } p ? dummy.GetComponentsInChildren<ConnectionToBodyPart>().First(c => c.bodyPartType == p) : null;
        using (at is null ? default : HitSource.Of(HitKind.Glove, at)) dummy.TakeDamage(2f);
    }

    [Theory]
    [InlineData(BodyParts.Head, "Head", "clips/CrashHead.asset.yml")]
    [InlineData(BodyParts.Pelvis, "Chest", "clips/CrashChest.asset.yml")]
    [InlineData(BodyParts.LeftForearm, "Arm", "clips/CrashArm.asset.yml")]
    [InlineData(BodyParts.RightLowLeg, "Leg", "clips/CrashLeg.asset.yml")]
    public void ATrapHitOnARegion_PlaysThatRegionsRecordedCrash_OnTheLevelsScreen(BodyParts part, string region, string clip)
    {
        using var host = new HeadlessHost().UseContent();
        Assert.True(host.LoadScene("Level2"));
        host.RunFrames(2);
        var dummy = Component.FindObjectOfType<Dummy>()!;
        var frame = Find("CrashReplay/Canvas/Frame");
        Assert.False(frame.ActiveSelf);

        Hit(dummy, null); // a wall's blunt knock has no part: nothing to replay
        host.RunFrames(2);
        Assert.False(frame.ActiveSelf);

        Hit(dummy, part);
        host.RunFrames(3);
        Assert.True(frame.ActiveSelf);
        var shown = new[] { "Head", "Chest", "Arm", "Leg" }.Where(r => Find($"CrashReplay/Canvas/Frame/{r}").ActiveSelf);
        Assert.Equal([region], shown);
        var player = Find($"CrashReplay/{region}Player").GetComponent<VideoPlayer>()!;
        Assert.True(player.IsPlaying);
        Assert.Equal(clip, player.clip!.AssetPath);
        var screen = Find("CrashReplay/Canvas/Frame/Screen").GetComponent<RawImage>()!;
        Assert.Same(player.targetTexture, screen.texture);
        var picture = Assert.IsType<RenderTexture>(screen.texture);
        Assert.Equal((320, 180), (picture.Width, picture.Height));
        Assert.Contains(picture.Pixels.ToArray(), c => c.a == 255 && c.b > 150);

        // another region's hit while this one plays is not queued
        Hit(dummy, part == BodyParts.Head ? BodyParts.Chest : BodyParts.Head);
        host.RunFrames(3);
        Assert.Equal([region], new[] { "Head", "Chest", "Arm", "Leg" }.Where(r => Find($"CrashReplay/Canvas/Frame/{r}").ActiveSelf));

        // the clip plays out on real time, even in the frozen level, and the screen goes away
        host.RunSeconds((float)player.Length + 0.2f);
        Assert.False(frame.ActiveSelf);
        Assert.False(player.IsPlaying);
    }
}
