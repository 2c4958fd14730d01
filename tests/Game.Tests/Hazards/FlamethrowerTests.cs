/*
 * Checks the flame nozzles and the particle listeners that turn a flame's touch into damage. Flame
 * and Nozzle build the two halves of a hazard inside a FlameStage, whose dummy announces itself at
 * scene start and so gets bound to the hazards beside it. The nozzle tests then run the clock and
 * read the flame object's active state, isPlaying and the Bursts count. Damage is checked twice:
 * by calling the collision listener directly, and with the level's real template, where particles
 * have to reach the dummy.
 */
using System.Numerics;
using TrapDummy.Engine;
using TrapDummy.Engine.Data;
using TrapDummy.Game.DummyControl;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Hazards;

namespace TrapDummy.Game.Tests.Hazards;

public sealed class FlamethrowerTests
{
    /// <summary>
    /// The flame is switched off after its damage component is added, so if it is active later, a
    /// nozzle turned it on.
    /// </summary>
    private static GameObject Flame(out AutoFlameThrowerParticles damage)
    {
        var flame = new GameObject("Flame");
        damage = flame.AddComponent<AutoFlameThrowerParticles>();
        flame.SetActive(false);
        return flame;
    }

    /// <summary>
    /// Only nozzles derived from BoundFlameNozzle take particles and reach; for a plain
    /// Flamethrower both arguments are ignored. Passing null particles to a bound nozzle leaves it
    /// without them, which one test relies on.
    /// </summary>
    private static T Nozzle<T>(Vector3 at, GameObject flame, AutoFlameThrowerParticles? particles, float reach = 3f) where T : FlameNozzle, new()
    {
        var go = new GameObject(typeof(T).Name);
        go.Transform.Position = at;
        var n = go.AddComponent<T>();
        n.particlesGameObject = flame;
        if (n is BoundFlameNozzle b)
        {
            b.particles = particles;
            b.punchRadius = reach;
        }
        return n;
    }

    /// <summary>
    /// A burst is 2 s of scaled time: 2 s x 1, or 10 s x 0.2. The second play comes halfway
    /// through, so a restart would keep the flame burning until 3 scaled seconds, and it would fail
    /// the check made just after 2.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f)]
    [InlineData(0.2f, 10f)]   // slow motion after a win: five times as long in real time
    public void ABurstLastsItsDurationOfScaledTime_AndAPlayDuringItNeitherRestartsNorLengthensIt(float timeScale, float realSeconds)
    {
        Flamethrower nozzle = null!;
        GameObject flame = null!;
        using var s = new FlameStage(new Vector3(20, 0, 0), () => nozzle = Nozzle<Flamethrower>(Vector3.Zero, flame = Flame(out _), null));
        Time.TimeScale = timeScale;
        nozzle.PlayFlamethrower();
        s.Host.RunSeconds(realSeconds / 2);
        nozzle.PlayFlamethrower();
        s.Host.RunSeconds(realSeconds / 2 - 0.05f);
        Assert.True(flame.ActiveSelf && nozzle.isPlaying, "still burning just before the end");
        s.Host.RunSeconds(0.1f);
        Assert.False(flame.ActiveSelf || nozzle.isPlaying, "out right after it");
        Assert.Equal(1, nozzle.Bursts);
    }

    /// <summary>
    /// A layer of -1 builds no box at all. The one-second run is shorter than a burst, so a nozzle
    /// that fires can reach a count of 1 but not 2.
    /// </summary>
    [Theory]
    [InlineData(GameLayers.Walls, 0)]   // a line-of-sight blocker hides the dummy, however close it is
    [InlineData(0, 1)]                  // a wall on another layer does not
    [InlineData(-1, 1)]                 // nothing in between
    public void TheAutomaticNozzle_BurstsAtADummyInReach_UnlessABlockerIsInTheWay(int blockerLayer, int bursts)
    {
        AutoFlameThrower nozzle = null!;
        using var s = new FlameStage(new Vector3(1f, 0, 0), () =>
        {
            nozzle = Nozzle<AutoFlameThrower>(Vector3.Zero, Flame(out var p), p);
            if (blockerLayer >= 0) FlameStage.Box("Blocker", blockerLayer, new Vector3(0.5f, 0, 0), new Vector3(0.05f, 1, 1));
        });
        s.Host.RunSeconds(1f);
        Assert.Equal(bursts, nozzle.Bursts);
    }

    [Fact]
    public void TheAutomaticNozzle_AimsItsRightAtTheDummy_AndFiresAgainTheMomentABurstEnds()
    {
        AutoFlameThrower nozzle = null!;
        using var s = new FlameStage(new Vector3(0, 2f, 0), () => nozzle = Nozzle<AutoFlameThrower>(Vector3.Zero, Flame(out var p), p));
        // Bursts of 2 s back to back start at about 0, 2 and 4 s, which makes three within 4.5 s.
        // A pause of more than a quarter second between them would leave only two.
        s.Host.RunSeconds(4.5f);
        Assert.True(Vector3.Distance(Vector3.UnitY, nozzle.Transform.Right) < 1e-3f, $"right {nozzle.Transform.Right}");
        Assert.Equal(3, nozzle.Bursts);
    }

    [Theory]
    [InlineData(false, true, 95f, 10f)]    // whole-dummy flame on a dummy part: 5 off the dummy
    [InlineData(false, false, 100f, 10f)]  // whole-dummy flame on a wall: nothing, wherever the dummy is
    [InlineData(true, true, 100f, 5f)]     // body-part flame on a part: 5 off that part
    [InlineData(true, false, 100f, 10f)]   // body-part flame on a wall: nothing
    public void AFlameHurts_OnlyWhatItTouches(bool perPart, bool hitsPart, float dummyHealth, float partHp)
    {
        IParticleCollisionListener flame = null!;
        ConnectionToBodyPart part = null!;
        GameObject wall = null!;
        using var s = new FlameStage(new Vector3(5, 0, 0), () =>
        {
            var go = new GameObject("Flame");
            flame = perPart ? go.AddComponent<FlamethrowerParticles>() : go.AddComponent<AutoFlameThrowerParticles>();
            // The hand is a loose part, not a child of the stage's dummy. The whole-dummy flame
            // therefore uses what it touched only to decide whether to hurt, and takes the 5 from
            // the dummy it is bound to.
            part = FlameStage.Part("Hand", new Vector3(-5, 0, 0), hp: 10f);
            wall = FlameStage.Box("Wall", GameLayers.Walls, new Vector3(0, -3, 0), Vector3.One);
        });
        flame.OnParticleCollision(hitsPart ? part.GameObject : wall);
        Assert.Equal((dummyHealth, partHp), (s.Dummy.health, part.hp));
    }

    [Theory]
    [InlineData(false, true)]   // the flame reaches the dummy and burns it
    [InlineData(true, false)]   // a wall between them stops the fire: the dummy behind it is not burnt
    public void TheLevelFlame_BurnsTheDummyInIt_AndNotThroughAWall(bool wallInFront, bool burnt)
    {
        // The wall fills x 1.1 to 1.3, between the nozzle at the origin and the near side of the
        // dummy at 1.8. Content must be on because the hazard comes from a template.
        using var s = new FlameStage(new Vector3(2f, 0, 0), () =>
        {
            var t = Content.Template("templates/hazards/always_flamethrower.template.yml");
            Component.Instantiate(t, Vector3.Zero, Quaternion.Identity);
            if (wallInFront) FlameStage.Box("Wall", GameLayers.Walls, new Vector3(1.2f, 0, 0), new Vector3(0.2f, 3, 3));
        }, content: true);
        s.Host.RunSeconds(3f);
        Assert.Equal(burnt, s.Dummy.health < 100f);
    }

    [Fact]
    public void TheConstantFlame_BurnsFromTheStart_StillBurnsAfterAMinute_AndIgnoresBursts()
    {
        AlwaysFlamethrower nozzle = null!;
        GameObject flame = null!;
        using var s = new FlameStage(new Vector3(20, 0, 0), () => nozzle = Nozzle<AlwaysFlamethrower>(Vector3.Zero, flame = Flame(out var p), p));
        Assert.True(flame.ActiveSelf && nozzle.isPlaying);
        s.Host.RunSeconds(60f);
        nozzle.PlayFlamethrower();
        // Three seconds outlast a normal 2 s burst, so if the call had started a timed one, the
        // flame would be out by now.
        s.Host.RunSeconds(3f);
        Assert.True(flame.ActiveSelf && nozzle.isPlaying);
        Assert.Equal(1, nozzle.Bursts);
    }

    [Fact]
    public void ANozzleWithoutItsParticles_SaysSoOnceAtTheStart_AndTakesEveryDummyQuietly()
    {
        AutoFlameThrower auto = null!;
        using var s = new FlameStage(new Vector3(1, 0, 0), () =>
        {
            auto = Nozzle<AutoFlameThrower>(Vector3.Zero, new GameObject("AutoFlame"), null);
            Nozzle<AlwaysFlamethrower>(new Vector3(0, 5, 0), new GameObject("ConstantFlame"), null);
        });
        // The dummy has already announced itself at scene start, so these are repeats. Two nozzles
        // lack particles, and the log must still hold just two lines: one per nozzle, not one per
        // announcement.
        GlobalEventManager.SendDummyCreated(s.Dummy);
        GlobalEventManager.SendDummyCreated(s.Dummy);
        s.Host.RunSeconds(1f);
        Assert.Equal(2, Log.Lines.Count(l => l.Contains("no particles set")));
        Assert.DoesNotContain(Log.Lines, l => l.Contains("Exception"));
        Assert.Equal(s.Body, auto.bodyObject);
        Assert.Equal(1, auto.Bursts);
    }
}
