/*
 * Drives whole-skin wearing, buying and part loss through the real components. Most tests build a
 * Stage, which prepares the save, loads a scene with the shipped dummy and optional buttons, and
 * runs two frames. They then act through button handlers or GlobalEventManager requests and
 * compare the save, the manager's current skin and the log. The last two tests need other scenes,
 * one built by hand and one shipped, and so open their own host.
 */
using TrapDummy.Engine;
using TrapDummy.Engine.Data;
using TrapDummy.Engine.UI;
using TrapDummy.Game.DummyControl;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Persistence;
using TrapDummy.Game.Skins;
using TrapDummy.Game.Tests.Support;

namespace TrapDummy.Game.Tests.Wardrobe;

public sealed class WholeSkinTests
{
    /// <summary>The shipped whole-skin dummy in a scene of its own, with a skin button per given skin.</summary>
    private sealed class Stage : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the host already exists when the
        /// before action writes to the save.
        /// </summary>
        public readonly HeadlessHost Host = new HeadlessHost().UseContent();
        /// <summary>
        /// Filled by the scene callback during LoadScene, hence null only until the constructor has
        /// loaded the scene.
        /// </summary>
        public DummySkinManager Manager = null!;
        public readonly Dictionary<SkinName, SkinButton> Buttons = new();

        /// <summary>
        /// The before action must come ahead of the load, because the manager picks the worn skin
        /// from the save when the scene starts. A balance or skin saved later would miss that
        /// start.
        /// </summary>
        public Stage(Action? before = null, params SkinName[] buttons)
        {
            before?.Invoke();
            SceneManager.Register("WholeSkinStage", _ =>
            {
                Manager = Component.Instantiate(Content.Template("templates/skins/whole_skin_dummy.template.yml")).GetComponent<DummySkinManager>()!;
                foreach (var skin in buttons)
                {
                    var go = new GameObject(skin + " button");
                    var b = go.AddComponent<SkinButton>();
                    b.skinName = skin;
                    b.buyButton = new GameObject("buy");
                    // The label sits on the buy object itself, so hiding that object hides the
                    // price with it.
                    b.priceLabel = b.buyButton.AddComponent<Text>();
                    b.skinIcon = go.AddComponent<Image>();
                    // The sprites differ only by name, which is what the tests read to tell a
                    // selected button from a deselected one.
                    b.SelectedBg = new Sprite("sel", new Texture2D(1, 1));
                    b.DeselectedBg = new Sprite("desel", new Texture2D(1, 1));
                    b.background = new GameObject("bg").AddComponent<Image>();
                    Buttons[skin] = b;
                }
            });
            Host.LoadScene("WholeSkinStage");
            Host.RunFrames(2);
        }

        /// <summary>
        /// Single throws when a name is absent or used twice, so a wrong skin name fails at once.
        /// </summary>
        public GameSkin Skin(string name) => Manager.skins.Single(s => s.skinName == name);

        /// <summary>
        /// Lists the hidden parts in enum order, which lets tests compare two results directly as
        /// sequences.
        /// </summary>
        public BodyParts[] Missing(string skin) => Enum.GetValues<BodyParts>().Where(p => !Skin(skin).IsBodyPartEnabled(p)).ToArray();

        /// <summary>
        /// The mirror of Missing: a bone is hidden while its part is whole and shown once the part
        /// is gone, so both lists should match.
        /// </summary>
        public BodyParts[] Bones => Enum.GetValues<BodyParts>().Where(p => Manager.skeleton!.IsBodyPartEnabled(p)).ToArray();

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void FreshStore_WearsDefault_AndTheButtonsOfferEveryOtherSkinAtItsPrice()
    {
        using var s = new Stage(null, SkinName.Default, SkinName.Clown, SkinName.Rich);
        Assert.Same(s.Skin("Default"), s.Manager.currentSkin);
        Assert.All(s.Manager.skins, k => Assert.Equal(k.skinName == "Default", k.GameObject.ActiveSelf));
        Assert.True(Log.Contains("SKIN NAME Default"));
        var d = s.Buttons[SkinName.Default];
        Assert.Equal(("sel", false), (d.background!.sprite!.Name, d.buyButton!.ActiveSelf));
        // An unowned skin has a black icon, the deselected background and a visible buy object
        // with the price as plain digits.
        foreach (var skin in new[] { SkinName.Clown, SkinName.Rich })
        {
            var b = s.Buttons[skin];
            Assert.Equal(("desel", true, Color.Black), (b.background!.sprite!.Name, b.buyButton!.ActiveSelf, b.skinIcon!.color));
            Assert.Equal(BalanceDataManager.GetSkinPrice(skin).ToString(), b.priceLabel!.text);
        }
    }

    /// <summary>
    /// The Clown costs 300, so 299 is one short and 300 is exactly enough, leaving a balance of 0.
    /// </summary>
    [Theory]
    [InlineData(299, false)]
    [InlineData(300, true)]
    public void BuyingTheClown_NeedsItsWholePrice(int balance, bool bought)
    {
        using var s = new Stage(() => SaveManager.SaveMoneyAmount(balance), SkinName.Clown);
        s.Buttons[SkinName.Clown].HandleSkinChoose();
        s.Host.RunFrames(1);

        // A refused purchase must leave no trace: the balance, ownership, worn skin, event log and
        // buy object are each checked on both outcomes.
        Assert.Equal(bought ? 0 : balance, SaveManager.GetMoneyAmount);
        Assert.Equal(bought, SaveManager.GetSkinAvailability(SkinName.Clown));
        Assert.Equal(bought ? "Clown" : "Default", SaveManager.GetCurrentSkin);
        Assert.Equal(bought, Log.Contains("custom event unlock_skin_001"));
        Assert.Same(s.Skin(bought ? "Clown" : "Default"), s.Manager.currentSkin);
        Assert.Equal(!bought, s.Buttons[SkinName.Clown].buyButton!.ActiveSelf);
    }

    [Theory]
    [InlineData(SkinName.Default, "unlock_skin_000")]
    [InlineData(SkinName.Policeman, "unlock_skin_007")]
    [InlineData(SkinName.Rich, "unlock_skin_023")]
    public void UnlockEvent_NamesTheSkinNumberInThreeDigits(SkinName skin, string name) =>
        Assert.Equal(name, SkinButton.UnlockEventName(skin));

    /// <summary>
    /// The cases cover an unknown name, a wrong letter case, a number and empty text. The number
    /// matters because Enum.TryParse accepts digits as a value, so parsing alone would let "3"
    /// through.
    /// </summary>
    [Theory]
    [InlineData("Nobody")]
    [InlineData("clown")]
    [InlineData("3")]
    [InlineData("")]
    public void AStoredTextThatNamesNoSkin_IsRefusedOnce_AndDefaultIsWorn(string stored)
    {
        using var s = new Stage(() => SaveManager.SaveCurrentSkin(stored));
        Assert.Same(s.Skin("Default"), s.Manager.currentSkin);
        Assert.True(s.Skin("Default").GameObject.ActiveSelf);
        // Two frames have run by now, so a refusal repeated per frame would show up as more than
        // one line.
        Assert.Single(Log.Lines, l => l.Contains("names no skin"));
    }

    [Fact]
    public void ChooseButton_RefusesALabelThatNamesNoSkin_AndWearsOneThatDoes()
    {
        using var s = new Stage();
        var label = new GameObject("label").AddComponent<Text>();
        var choose = new GameObject("choose").AddComponent<ChooseSkinBtn>();
        choose.skinName = label;

        // One letter too many: the label must match a skin name exactly, and a refusal leaves the
        // saved skin alone.
        label.text = "Astronauts";
        choose.HandleSkinChoose();
        Assert.Equal("Default", SaveManager.GetCurrentSkin);
        Assert.Single(Log.Lines, l => l.Contains("\"Astronauts\" names no skin"));

        label.text = "Astronaut";
        choose.HandleSkinChoose();
        Assert.Equal("Astronaut", SaveManager.GetCurrentSkin);
        Assert.Same(s.Skin("Astronaut"), s.Manager.currentSkin);
    }

    [Fact]
    public void PartsGo_RandomFirst_ThenChest_ThenHead_WithABurstEach_AndAReviveBringsThemBack()
    {
        using var s = new Stage(() => SaveManager.SaveCurrentSkin("Knight"));
        Rng.Seed(3);
        GlobalEventManager.SendBodyPartKillRequest(2);
        s.Host.RunFrames(1);
        var gone = s.Missing("Knight");
        Assert.Equal(2, gone.Length);
        Assert.DoesNotContain(BodyParts.Chest, gone);
        Assert.DoesNotContain(BodyParts.Head, gone);
        // Each lost part shows its bone, and no other bone appears.
        Assert.Equal(gone, s.Bones);
        Assert.Equal(gone, s.Missing("Default")); // hidden in every skin, so a change keeps them missing
        Assert.Equal(2, SceneManager.FindObjectsOfType<ParticleSystem>().Count(p => p.GameObject.Name.StartsWith("PartBurst")));

        // There are 13 parts and 2 are gone, so 11 more takes the rest, Chest and Head included.
        GlobalEventManager.SendBodyPartKillRequest(11);
        Assert.Equal(Enum.GetValues<BodyParts>(), s.Missing("Knight"));
        // One request more than there are parts: with nothing left to take it must pass quietly,
        // and the revive after it must still work.
        GlobalEventManager.SendBodyPartKillRequest(1);

        GlobalEventManager.SendDummyReviveRequest();
        Assert.Empty(s.Missing("Knight"));
        Assert.Empty(s.Bones);
        // The random order is refilled on revive with 11 parts, the 13 less Chest and Head, which
        // go last and are not drawn.
        Assert.Equal(11, s.Manager.bpOrder.Count);
    }

    [Fact]
    public void RandomOrder_DiffersBetweenSeeds()
    {
        var orders = new HashSet<string>();
        foreach (int seed in new[] { 1, 2, 3, 4 })
        {
            using var s = new Stage();
            // Seeded after the scene stands and right before the first request, so random numbers
            // drawn during loading cannot shift the order.
            Rng.Seed(seed);
            var seen = new List<BodyParts>();
            for (int i = 0; i < 13; i++)
            {
                GlobalEventManager.SendBodyPartKillRequest(1);
                // Removing the parts already seen must leave exactly one, which proves that each
                // request takes a single new part.
                seen.Add(s.Missing("Default").Except(seen).Single());
            }
            Assert.Equal([BodyParts.Chest, BodyParts.Head], seen[^2..]);
            orders.Add(string.Join(",", seen));
        }
        // Two seeds may happen to give the same order, so it is enough that the four runs are not
        // all alike.
        Assert.True(orders.Count > 1);
    }

    [Fact]
    public void InGameManager_WithoutADefaultVisual_SaysSo_AndABrokenPartShowsItsBone()
    {
        using var host = new HeadlessHost().UseContent();
        InGameSkinManager manager = null!;
        GameSkin bones = null!, dress = null!;
        CharacterStatus status = null!;
        SceneManager.Register("PerPart", _ =>
        {
            var root = new GameObject("Ragdoll");
            manager = root.AddComponent<InGameSkinManager>();
            status = root.AddComponent<CharacterStatus>();
            status.skinManager = manager;
            GameSkin Visual(string name)
            {
                var go = new GameObject(name);
                go.Transform.SetParent(root.Transform, false);
                var g = go.AddComponent<GameSkin>();
                g.skinName = name;
                g.skinBodyItems = [new BodyItem { bodyGameObject = new GameObject(name + " arm"), partType = BodyParts.LeftArm }];
                return g;
            }
            bones = Visual("Skeleton");
            // The bone starts hidden, so finding it enabled at the end can only come from
            // DeactivatePart.
            bones.skinBodyItems[0].bodyGameObject!.SetActive(false);
            dress = Visual("Clown");
            manager.skeleton = bones;
            // The only dress is called Clown, so the manager's search for a Default visual fails
            // and is logged.
            manager.skins = [dress];
        });
        host.LoadScene("PerPart");
        host.RunFrames(1);
        Assert.True(Log.Contains("SKIN WAS NOT FOUND"));

        // The failed search left no usable skin, so the dress is renamed and put on by hand before
        // the part breaks.
        dress.skinName = "Default";
        manager.currentSkin = dress;
        // The call goes from the status through its skinManager, which hides the arm of the
        // current skin and shows the skeleton's arm instead.
        status.DeactivatePart(BodyParts.LeftArm);
        Assert.False(dress.IsBodyPartEnabled(BodyParts.LeftArm));
        Assert.True(bones.IsBodyPartEnabled(BodyParts.LeftArm));
    }

    [Fact]
    public void TheArenasSkinButton_OpensTheWholeSkinScreen_WhereAPressBuysAndWears_AndBackReturns()
    {
        using var host = new HeadlessHost().UseContent();
        // Panda costs 600, so 650 leaves the 50 checked after the press.
        SaveManager.SaveMoneyAmount(650);
        Assert.True(host.LoadScene("PartsArena"));
        host.RunFrames(2);
        UiClick.Click(host, "Level/Canvas/StartPanel/Skins");
        host.RunFrames(2);
        Assert.Equal("WholeSkins", SceneManager.ActiveSceneName);
        var dummy = SceneManager.FindObjectOfType<DummySkinManager>()!;
        Assert.Equal("Default", dummy.currentSkin!.skinName);

        UiClick.Click(host, "UI/Grid/Panda");
        host.RunFrames(1);
        Assert.Equal((50, "Panda"), (SaveManager.GetMoneyAmount, dummy.currentSkin!.skinName));
        var panda = GameObject.Find("UI/Grid/Panda")!;
        Assert.Equal("panel_selected", panda.GetComponent<Image>()!.sprite!.Name);
        Assert.False(panda.Transform.Find("Buy")!.GameObject.ActiveSelf);

        // Goes back to Default by its own button, and both the save and the dummy have to follow.
        UiClick.Click(host, "UI/PlainLook");
        host.RunFrames(1);
        Assert.Equal(("Default", "Default"), (SaveManager.GetCurrentSkin, dummy.currentSkin!.skinName));

        UiClick.Click(host, "UI/Back");
        host.RunFrames(2);
        Assert.Equal("PartsArena", SceneManager.ActiveSceneName);
    }
}
