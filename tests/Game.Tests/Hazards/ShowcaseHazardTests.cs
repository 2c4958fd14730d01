/*
 * Checks how traps and announcements treat the player's dummy and bots that share one level. Each
 * test hands HazardStage a callback that builds its objects while the stage is being constructed,
 * then runs frames or delivers contacts by hand and reads health, velocity or counters. The
 * stage's own dummy is s.Dummy; the trap tests park it 50 m up, out of the line of fire.
 * Announcements travel over the static GlobalEventManager.
 */
using System.Numerics;
using TrapDummy.Engine;
using TrapDummy.Game.DummyControl;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Hazards;
using TrapDummy.Game.Persistence;
using TrapDummy.Game.Tests.Support;

namespace TrapDummy.Game.Tests.Hazards;

/// <summary>The showcase traps with the player's dummy and bot dummies side by side (one-body dummies, gravity off).</summary>
public sealed class ShowcaseHazardTests
{
    /// <summary>
    /// One body and one collider serve the whole dummy, with Dummy and ConnectionToBodyPart
    /// pointing at the same body. The glove test's 50 m/s rests on the mass of 10, so the two must
    /// change together.
    /// </summary>
    private static Dummy AddDummy(string name, Vector3 at, int layer)
    {
        var d = new GameObject(name) { Layer = layer };
        d.Transform.Position = at;
        var body = d.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Mass = 10f;
        d.AddComponent<SphereCollider>().Radius = 0.2f;
        var dummy = d.AddComponent<Dummy>();
        dummy.mainBody = body;
        d.AddComponent<ConnectionToBodyPart>().mainBody = body;
        return dummy;
    }

    /// <summary>Records, for each part-loss announcement it hears, whether the announcement concerns its own dummy.</summary>
    private sealed class SkinProbe : Component
    {
        public readonly List<bool> Heard = new();
        /// <summary>
        /// Concerns is asked while the announcement is being delivered, and one answer is added per
        /// announcement, so Heard[^1] belongs to the latest. That is why a probe may be parented
        /// after it is added.
        /// </summary>
        protected internal override void Awake() => GlobalEventManager.BodyPartKillRequest.AddListener(this, _ => Heard.Add(Dummy.Concerns(this)));
    }

    [Fact]
    public void TheGlove_PunchesAtAnyDummyAhead_EvenFarOrBehindAWall_AndHurtsEachDummyItTouches_EveryContact()
    {
        Creatives_BoxingGlove_For_MultipleDummies glove = null!;
        Dummy player = null!, bot = null!;
        using var s = new HazardStage(new Vector3(0, 50, 0), st =>
        {
            var g = new GameObject("Glove");
            var rb = g.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            g.AddComponent<SphereCollider>().Radius = 0.3f;
            glove = g.AddComponent<Creatives_BoxingGlove_For_MultipleDummies>();
            HazardStage.Solid("Wall", new Vector3(3, 0, 0), new Vector3(0.2f, 4, 4), layer: GameLayers.Walls);
            player = AddDummy("Player", new Vector3(50, 0, 0), GameLayers.Ragdoll);
            bot = AddDummy("Bot", new Vector3(52, 0, 0), GameLayers.BotRagdoll);
        });
        s.Host.RunFrames(3);
        Assert.True(glove.Punches >= 1, "a dummy 50 m ahead behind a wall sets the punch off");

        // two dummies in line: each contact hurts and pushes the dummy whose collider it is; 0.1 s apart, both push
        foreach (var d in new[] { player, bot, bot })
        {
            // Read anew for each contact, because the bot's second hit starts from the speed its
            // first one left.
            var before = d.mainBody!.Velocity;
            glove.OnCollisionEnter(HazardStage.Contact(d.GetComponent<SphereCollider>()!));
            Assert.Equal(50f, (d.mainBody.Velocity - before).X, 0.01f); // 500 on 10 kg along the glove's right
            s.Host.RunFrames(6);
        }
        // Each contact costs 1 of 100: the player was touched once, the bot twice.
        Assert.Equal((99f, 98f), (player.health, bot.health));

        // a collider on a dummy layer that is no dummy's deals nothing; the level dummy (s.Dummy) was never touched
        var loose = HazardStage.Solid("Loose", new Vector3(9, 9, 0), Vector3.One, layer: GameLayers.BotRagdoll);
        glove.OnCollisionEnter(HazardStage.Contact(loose.GetComponent<BoxCollider>()!));
        Assert.Equal(100f, s.Dummy.health);
    }

    /// <summary>
    /// The Walls row gets the same complete dummy, so its layer is what keeps the flame from
    /// bursting.
    /// </summary>
    [Theory]
    [InlineData(GameLayers.BotRagdoll, true)]
    [InlineData(GameLayers.Ragdoll, true)]
    [InlineData(GameLayers.Walls, false)]
    public void TheFlamethrower_BurstsAtADummyStraightAhead_PastWalls(int layer, bool bursts)
    {
        Creatives_AutoFlameThrower_For_MultipleDummies flame = null!;
        using var s = new HazardStage(new Vector3(0, 50, 0), st =>
        {
            var f = new GameObject("Flame");
            flame = f.AddComponent<Creatives_AutoFlameThrower_For_MultipleDummies>();
            flame.particlesGameObject = new GameObject("Fire");
            flame.particlesGameObject.SetActive(false);
            HazardStage.Solid("Wall", new Vector3(2, 0, 0), new Vector3(0.2f, 4, 4), layer: GameLayers.Walls);
            AddDummy("Target", new Vector3(6, 0, 0), layer);
        });
        s.Host.RunFrames(3);
        Assert.Equal(bursts ? 1 : 0, flame.Bursts);
        Assert.Equal(bursts, flame.particlesGameObject!.ActiveSelf);
    }

    [Fact]
    public void ABotsDeath_WinsNothing_CountsNoDamage_AndStripsOnlyItsOwnSkin()
    {
        Dummy bot = null!;
        SkinProbe onPlayer = null!, onBot = null!;
        var created = new List<Dummy>();
        int killed = 0;
        using var s = new HazardStage(new Vector3(0, 0, 0), st =>
        {
            // The level dummy exists by now but has yet to be announced, so the listeners must be
            // in place here for created to hold it.
            GlobalEventManager.DummyCreated.AddListener(d => created.Add(d));
            GlobalEventManager.DummyKilled.AddListener(() => killed++);
            onPlayer = new GameObject("PlayerSkin").AddComponent<SkinProbe>();
            onPlayer.Transform.SetParent(st.Dummy.Transform);
            bot = AddDummy("Bot", new Vector3(5, 0, 0), GameLayers.BotRagdoll);
            onBot = new GameObject("BotSkin").AddComponent<SkinProbe>();
            onBot.Transform.SetParent(bot.Transform);
        });
        s.Host.RunFrame();
        Assert.Equal(new[] { s.Dummy }, created); // the bot does not take the level's traps and input over
        // LevelDamage is static and may carry an earlier value, so it is compared with itself, not
        // with zero.
        float damageBefore = NewSaveManager.LevelDamage;
        var botDeaths = new List<Dummy>();
        bot.BotKilled += d => botDeaths.Add(d);
        bot.TakeDamage(30f);
        // The first hit leaves 70, so this one overshoots; the death must still be reported just
        // once.
        bot.TakeDamage(100f);
        Assert.Equal((0, 1), (killed, botDeaths.Count));
        Assert.False(bot.live);
        Assert.Equal(damageBefore, NewSaveManager.LevelDamage);
        Assert.All(onPlayer.Heard, Assert.False);
        Assert.All(onBot.Heard, Assert.True);
        // Assert.All passes on an empty list, so this makes sure that at least one announcement
        // was heard.
        Assert.NotEmpty(onBot.Heard);

        s.Dummy.TakeDamage(100f);
        Assert.Equal(1, killed);
        // Earlier entries come from the bot's death; the last one belongs to the player's, and
        // there the two answers swap.
        Assert.True(onPlayer.Heard[^1]);
        Assert.False(onBot.Heard[^1]);
    }

    [Fact]
    public void AGhostDummy_StaysStill_UntilReleased()
    {
        GhostDummyForLateral ghost = null!;
        using var s = new HazardStage(new Vector3(0, 0, 0), st =>
        {
            var g = new GameObject("Ghost");
            // Nothing here makes the body kinematic, so it is the ghost component that holds it
            // against the stage's gravity.
            var rb = g.AddComponent<Rigidbody>();
            g.AddComponent<SphereCollider>();
            ghost = g.AddComponent<GhostDummyForLateral>();
            g.Transform.Position = new Vector3(0, 5, 0);
        }, gravity: true);
        s.Host.RunFrames(30);
        var body = ghost.GetComponent<Rigidbody>()!;
        Assert.True(body.IsKinematic);
        Assert.Equal(5f, body.Position.Y, 0.001f);
        ghost.KinematickOff();
        s.Host.RunFrames(30);
        Assert.False(body.IsKinematic);
        // 30 frames are about half a second, in which free fall at normal gravity covers roughly
        // 1.2 m, so 4.5 is passed with room to spare.
        Assert.True(body.Position.Y < 4.5f, $"y {body.Position.Y}");
    }
}
