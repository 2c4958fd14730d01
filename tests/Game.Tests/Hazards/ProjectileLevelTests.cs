using TrapDummy.Engine;
using TrapDummy.Game.DummyControl;
using TrapDummy.Game.Hazards;
using TrapDummy.Game.Tests.Support;

namespace TrapDummy.Game.Tests.Hazards;

/// <summary>The projectile loop levels of content/: what their FIRE buttons fire, and when the button is there.</summary>
public sealed class ProjectileLevelTests
{
    private static int Flying(Type kind) =>
        SceneManager.ActiveScene.RootObjects.Count(o => o.GetComponent(kind) is not null && ProjectilePool.IsFlying(o));

    // The button appears with the level's start (before it, time is frozen and a shot could not leave) and goes
    // with the win; each press fires every launcher wired to it.
    [Theory]
    [InlineData("LoopDynamite", typeof(ArrowDynamite), 2)]
    [InlineData("LoopPistol", typeof(AcidBullet), 1)]
    public void TheFireButton_ShowsWhileTheLevelIsPlayed_AndFiresItsLaunchers(string scene, Type shot, int perPress)
    {
        using var host = new HeadlessHost().UseContent();
        Assert.True(host.LoadScene(scene));
        host.RunFrames(2);
        Assert.Null(GameObject.Find("Level/Canvas/Fire"));
        UiClick.Click(host, "Level/Canvas/StartPanel/Start");
        Assert.NotNull(GameObject.Find("Level/Canvas/Fire"));
        UiClick.Click(host, "Level/Canvas/Fire");
        host.RunFrames(3);
        Assert.Equal(perPress, Flying(shot));
        SceneManager.FindObjectOfType<Dummy>()!.TakeDamage(1000);
        host.RunFrame();
        Assert.Null(GameObject.Find("Level/Canvas/Fire"));
    }
}
