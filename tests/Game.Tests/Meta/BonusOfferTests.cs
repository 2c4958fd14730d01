using TrapDummy.Engine;
using TrapDummy.Engine.Stores;
using TrapDummy.Game.DummyControl;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Persistence;
using TrapDummy.Game.Tests.Support;

namespace TrapDummy.Game.Tests.Meta;

/// <summary>The bonus-level video on the win panel of the real levels, offered where the map has a bonus slot next.</summary>
public sealed class BonusOfferTests
{
    private const string Offer = "Level/Canvas/WinPanel/BonusOffer/Bonus";

    [Theory]
    [InlineData(3, false)]   // after level 3 comes level 4
    [InlineData(4, true)]    // after level 4 the map's first bonus slot
    [InlineData(5, false)]
    public void TheWinPanel_OffersTheBonusLevel_OnlyBeforeABonusSlot(int level, bool offered)
    {
        using var host = new HeadlessHost().UseContent();
        Build.IsDevelopment = true;   // the video is granted at once
        SaveFile.Save("level", level);
        Assert.True(host.LoadScene("Start"));
        host.RunFrames(2);
        UiClick.Click(host, "Level/Canvas/StartPanel/Start");
        SceneManager.FindObjectOfType<Dummy>()!.TakeDamage(1000);
        host.RunFrame();
        Assert.Equal(offered, GameObject.Find(Offer) is { ActiveInHierarchy: true });
        if (!offered) return;
        UiClick.Click(host, Offer);
        host.RunFrame();
        Assert.Equal(("BonusLevel1", true, 0), (SceneManager.ActiveSceneName, SaveManager.GetIsBonus, SaveManager.GetBonusLevelsList()[^1]));
    }
}
