/*
 * Runs the sectioned dummy skin on a small hand-built dummy and checks which dress pieces and
 * bones are visible after events. Rig builds the scene, keeps every piece and bone in dictionaries
 * and loads it. The tests then raise requests on GlobalEventManager or SkinEventManager and read
 * the result through HiddenDefault and ShownBones. Stored skins must be set through the Rig
 * constructor, because the dummy picks them up when the scene loads.
 */
using TrapDummy.Engine;
using TrapDummy.Game.DummyControl;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Persistence;
using TrapDummy.Game.Skins;
using TrapDummy.Game.Tests.Support;

namespace TrapDummy.Game.Tests.SkinSections;

public sealed class SectionSkinTests
{
    /// <summary>
    /// These limbs are stripped before the chest and head. The hands are absent because a kill
    /// request never removes them.
    /// </summary>
    private static readonly BodyParts[] Nine =
    [
        BodyParts.Pelvis, BodyParts.LeftArm, BodyParts.LeftForearm, BodyParts.RightArm, BodyParts.RightForearm,
        BodyParts.LeftUpLeg, BodyParts.LeftLowLeg, BodyParts.RightUpLeg, BodyParts.RightLowLeg,
    ];

    /// <summary>A dummy with a Default visual in every section, a Clown head, and a skeleton of every section.</summary>
    private sealed class Rig : GameStage
    {
        public readonly Dictionary<(SkinName, BodyParts), GameObject> Dress = new();
        public readonly Dictionary<BodyParts, GameObject> Bones = new();

        public Rig(Action? beforeLoad = null)
        {
            // The base constructor has already run, so the store is usable here, while the dummy
            // does not exist yet. This is the only point where a saved skin can affect its first
            // appearance.
            beforeLoad?.Invoke();
            SceneManager.Register("Rig", _ =>
            {
                var root = new GameObject("Dummy");
                root.AddComponent<DummySkinSectionManager>();
                var items = new Dictionary<(SkinName, SkinSectionType), List<BodyItem>>();
                var bones = new Dictionary<SkinSectionType, List<BodyItem>>();
                foreach (var part in Enum.GetValues<BodyParts>())
                {
                    var limb = new GameObject(part.ToString());
                    limb.Transform.SetParent(root.Transform, false);
                    var section = DummySkinSectionManager.GetSectionTypeOfBodyPart(part);
                    // Only the head gets a second outfit, so a change to Clown has something to
                    // show there. Any skin without a piece, such as Panda, leaves its section
                    // bare.
                    foreach (var skin in section == SkinSectionType.Head ? new[] { SkinName.Default, SkinName.Clown } : [SkinName.Default])
                    {
                        var piece = Child(limb, skin.ToString());
                        // Dress pieces are left active, so a hidden Clown head at the start is the
                        // work of the skin code and not of this set-up.
                        Dress[(skin, part)] = piece;
                        Add(items, (skin, section), new BodyItem { bodyGameObject = piece, partType = part });
                    }
                    var bone = Child(limb, "Bone");
                    // Bones start hidden, so any bone seen active later was switched on by a kill.
                    bone.SetActive(false);
                    Bones[part] = bone;
                    Add(bones, section, new BodyItem { bodyGameObject = bone, partType = part });
                }
                // One component is made per skin and section, holding all the pieces of that
                // group: three for Default and one for the Clown head.
                foreach (var ((skin, section), list) in items)
                {
                    var s = Child(root, $"{skin} {section}").AddComponent<IngameSkinSection>();
                    (s.skinName, s.skinSectionType, s.skinBodyItems) = (skin, section, list.ToArray());
                }
                foreach (var (section, list) in bones)
                {
                    var s = Child(root, $"Skeleton {section}").AddComponent<IngameSkeletonSection>();
                    (s.skinSectionType, s.skinBodyItems) = (section, list.ToArray());
                }
            });
            Host.LoadScene("Rig");
        }

        private static GameObject Child(GameObject parent, string name)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(parent.Transform, false);
            return go;
        }

        private static void Add<TK>(Dictionary<TK, List<BodyItem>> d, TK key, BodyItem item) where TK : notnull
        {
            if (!d.TryGetValue(key, out var list)) d[key] = list = new();
            list.Add(item);
        }

        /// <summary>
        /// ActiveSelf reads the piece's own flag. Sorting by enum value lets the result be compared
        /// with ShownBones and with expected sets whatever the order of the kills.
        /// </summary>
        public BodyParts[] HiddenDefault => Dress.Where(kv => kv.Key.Item1 == SkinName.Default && !kv.Value.ActiveSelf).Select(kv => kv.Key.Item2).Order().ToArray();

        public BodyParts[] ShownBones => Bones.Where(kv => kv.Value.ActiveSelf).Select(kv => kv.Key).Order().ToArray();
    }

    [Fact]
    public void AFreshStore_ShowsTheDefaultVisualInEverySection_AndNoSkeleton()
    {
        using var rig = new Rig();
        Assert.Empty(rig.HiddenDefault);
        Assert.Empty(rig.ShownBones);
        Assert.False(rig.Dress[(SkinName.Clown, BodyParts.Head)].ActiveSelf);
    }

    [Fact]
    public void AStoredClownHead_IsWornFromTheStart()
    {
        using var rig = new Rig(() => SaveManager.SaveCurrentHead(SkinName.Clown));
        Assert.True(rig.Dress[(SkinName.Clown, BodyParts.Head)].ActiveSelf);
        Assert.Equal(new[] { BodyParts.Head }, rig.HiddenDefault);
    }

    /// <summary>
    /// Which three limbs go is left open. The test asks only that they are distinct, belong to Nine
    /// and match the bones shown.
    /// </summary>
    [Fact]
    public void KillRequestOf3_HidesThreeDistinctLimbs_AndShowsTheirBones()
    {
        using var rig = new Rig();
        GlobalEventManager.SendBodyPartKillRequest(3);
        Assert.Equal(3, rig.HiddenDefault.Length);
        Assert.All(rig.HiddenDefault, p => Assert.Contains(p, Nine));
        Assert.Equal(rig.HiddenDefault, rig.ShownBones);
    }

    /// <summary>
    /// Nine limbs, the chest and the head make 11 removable parts, so a request for 13 or 40 ends
    /// after 11 kills.
    /// </summary>
    [Theory]
    [InlineData(13)]
    [InlineData(40)]
    public void KillRequestOf13OrMore_StripsNineLimbsThenChestThenHead_AndKeepsTheHands(int count)
    {
        using var rig = new Rig();
        var order = new List<BodyParts>();
        SkinEventManager.SectionPartKillRequest.AddListener((_, p) => order.Add(p));
        GlobalEventManager.SendBodyPartKillRequest(count);
        // The nine limbs are sorted before comparing since their order is free, but the two parts
        // after them must come as chest, then head.
        Assert.Equal(Nine.Order(), order.Take(9).Order());
        Assert.Equal(new[] { BodyParts.Chest, BodyParts.Head }, order.Skip(9));
        Assert.Equal(Nine.Append(BodyParts.Chest).Append(BodyParts.Head).Order(), rig.HiddenDefault);
        Assert.True(rig.Dress[(SkinName.Default, BodyParts.LeftHand)].ActiveSelf && rig.Dress[(SkinName.Default, BodyParts.RightHand)].ActiveSelf);
    }

    [Fact]
    public void Revive_AfterAFullStrip_RestoresTheDress_HidesTheBones_AndStartsAgainFromTheLimbs()
    {
        using var rig = new Rig();
        GlobalEventManager.SendBodyPartKillRequest(13);
        GlobalEventManager.SendDummyReviveRequest();
        Assert.Empty(rig.HiddenDefault);
        Assert.Empty(rig.ShownBones);
        // A request for exactly nine shows that the revive refilled the set of limbs: had it not,
        // chest or head would be hit or fewer parts hidden.
        GlobalEventManager.SendBodyPartKillRequest(9);
        Assert.Equal(Nine.Order(), rig.HiddenDefault);
    }

    /// <summary>
    /// A section change is only a preview on the dummy. The stored head stays Default.
    /// </summary>
    [Fact]
    public void SectionChangeToClownHead_SwapsOnlyTheHead_AndLeavesTheStore()
    {
        using var rig = new Rig();
        SkinEventManager.SectionChangeRequest.Invoke(SkinSectionType.Head, SkinName.Clown);
        Assert.True(rig.Dress[(SkinName.Clown, BodyParts.Head)].ActiveSelf);
        Assert.Equal(new[] { BodyParts.Head }, rig.HiddenDefault);
        Assert.Equal(SkinName.Default, SaveManager.GetCurrentHead);
    }

    [Fact]
    public void KillWhileASectionsVisualIsHidden_LeavesThatVisual_ButStillShowsTheBone()
    {
        using var rig = new Rig();
        SkinEventManager.SectionChangeRequest.Invoke(SkinSectionType.Head, SkinName.Panda); // no such visual: the head shows nothing
        SkinEventManager.SectionPartKillRequest.Invoke(SkinSectionType.Head, BodyParts.Head);
        // Going back to Default shows whether the kill touched the piece while it was not worn. It
        // comes back visible, yet the bone from the kill stays shown.
        SkinEventManager.SectionChangeRequest.Invoke(SkinSectionType.Head, SkinName.Default);
        Assert.Empty(rig.HiddenDefault);
        Assert.False(rig.Dress[(SkinName.Clown, BodyParts.Head)].ActiveSelf);
        Assert.Equal(new[] { BodyParts.Head }, rig.ShownBones);
    }

    [Fact]
    public void Destroyed_LeavesNoListenerOnAnyBus()
    {
        using var rig = new Rig();
        EngineObject.Destroy(GameObject.Find("Dummy"));
        // Destruction takes effect with the frame, so the listeners are counted only after one has
        // run.
        rig.Host.RunFrame();
        Assert.DoesNotContain(BusInventory.Listeners(), l => l.Bus == "SkinEventManager" || l.Event is "BodyPartKillRequest" or "DummyReviveRequest");
    }

    /// <summary>
    /// The last two rows use values outside the enum, which fall back to Body instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(BodyParts.Pelvis, SkinSectionType.Legs)]
    [InlineData(BodyParts.Chest, SkinSectionType.Body)]
    [InlineData(BodyParts.RightHand, SkinSectionType.Body)]
    [InlineData(BodyParts.Head, SkinSectionType.Head)]
    [InlineData(BodyParts.LeftUpLeg, SkinSectionType.Legs)]
    [InlineData(BodyParts.RightLowLeg, SkinSectionType.Legs)]
    [InlineData((BodyParts)13, SkinSectionType.Body)]
    [InlineData((BodyParts)(-1), SkinSectionType.Body)]
    public void SectionOfBodyPart(BodyParts part, SkinSectionType section) =>
        Assert.Equal(section, DummySkinSectionManager.GetSectionTypeOfBodyPart(part));
}
