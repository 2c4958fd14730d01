/*
 * Checks two kinds of mine: one acts on each body part that touches it, the other goes off once
 * for the whole dummy. Two tests build a mine at the origin, send parts down onto it and count
 * copies of an explosion template, which must exist before the mine that refers to it. The last
 * test places mines from the content on a floor under gravity and asks only for a strong upward
 * throw and some harm.
 */
using System.Numerics;
using TrapDummy.Engine;
using TrapDummy.Engine.Data;
using TrapDummy.Game.DummyControl;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Hazards;

namespace TrapDummy.Game.Tests.Hazards;

public sealed class MineTests
{
    /// <summary>Marks the copies of the stand-in explosion template.</summary>
    private sealed class Boom : Component { }

    private static GameObject BoomTemplate()
    {
        var t = new GameObject("Boom");
        t.AddComponent<Boom>();
        // Inactive, so the template is not itself a running explosion; the counter below has to
        // include inactive objects to find it.
        t.SetActive(false);
        return t;
    }

    /// <summary>
    /// Takes one off for the template, so it needs exactly one template in the scene; with two
    /// copies it finds 3 and returns 2.
    /// </summary>
    private static int Booms() => Component.FindObjectsOfType<Boom>(includeInactive: true).Length - 1;

    /// <summary>A mine lying on its back at the origin (forward up), as the content's mines come.</summary>
    private static GameObject MineObject(bool perPart, GameObject boom)
    {
        var go = FlameStage.Box(perPart ? "Mine" : "LandMine", 14, Vector3.Zero, new Vector3(1.2f, 1.2f, 0.2f));
        // This turn stands the 0.2 side upright, so the mine's top is 0.1 above the origin and
        // parts started at 0.4 come down on it.
        go.Transform.EulerAngles = new Vector3(-90, 0, 0);
        if (perPart)
        {
            var m = go.AddComponent<Mine>();
            m.explosionPrefab = boom;
            m.forceToApply = 5f;
        }
        else
        {
            var m = go.AddComponent<LandMine>();
            m.explosionPrefab = boom;
            m.damageToDeal = 7f;
            m.forceToApply = 50f;
        }
        return go;
    }

    /// <summary>
    /// In the second row 93 is 100 less one damageToDeal of 7: two parts touch, but the dummy pays
    /// once and the parts keep their own points.
    /// </summary>
    [Theory]
    [InlineData(true, 2, 96f, 100f)]    // a Mine hurts and throws each part that touches it in its last moment
    [InlineData(false, 1, 100f, 93f)]   // a LandMine goes off once, for the whole dummy
    public void TwoPartsTouchingInTheSameStep(bool perPart, int explosions, float partHp, float dummyHealth)
    {
        var parts = new ConnectionToBodyPart[2];
        GameObject mine = null!;
        using var s = new FlameStage(new Vector3(0, 8, 0), () =>
        {
            var boom = BoomTemplate();
            mine = MineObject(perPart, boom);
            for (int i = 0; i < 2; i++)
            {
                // Same height and speed, and both within the mine's half-width of 0.6, so the two
                // parts land in the same step.
                parts[i] = FlameStage.Part("Part" + i, new Vector3(i == 0 ? -0.3f : 0.3f, 0.4f, 0));
                parts[i].mainBody!.Velocity = new Vector3(0, -2, 0);
            }
        });
        s.Host.RunSeconds(0.5f);
        Assert.Equal(explosions, Booms());
        Assert.Equal((partHp, partHp), (parts[0].hp, parts[1].hp));
        Assert.Equal(dummyHealth, s.Dummy.health);
        Assert.False(mine, "the mine is gone");
        // The per-part mine throws what touched it, while the land mine throws the dummy's main
        // body, although that hangs far above at y = 8.
        var pushed = perPart ? parts[0].mainBody! : s.Body;
        Assert.True(pushed.Velocity.Y > 0.5f, $"thrown up, out of the floor: {pushed.Velocity}");
    }

    [Fact]
    public void ALandMineWithoutABoundDummy_StaysArmed()
    {
        GameObject mine = null!;
        using var s = new FlameStage(new Vector3(0, 8, 0), () => mine = MineObject(false, BoomTemplate()));
        // Announcing null after the stage is built takes away the dummy the mine had been given.
        GlobalEventManager.DummyCreated.Invoke(null!);
        var part = FlameStage.Part("Foot", new Vector3(0, 0.4f, 0));
        part.mainBody!.Velocity = new Vector3(0, -2, 0);
        s.Host.RunSeconds(0.5f);
        Assert.True(mine && !mine.GetComponent<LandMine>()!.exploded);
        Assert.Equal(0, Booms());
    }

    [Theory]
    [InlineData("templates/hazards/land_mine.template.yml")]
    [InlineData("templates/hazards/mine.template.yml")]
    public void TheContentMines_LieOnAFloor_AndThrowTheDummyUpAndAway(string template)
    {
        using var s = new FlameStage(new Vector3(0, 1.2f, 0), () =>
        {
            FlameStage.Box("Floor", GameLayers.Walls, new Vector3(0, -0.5f, 0), new Vector3(6, 1, 4));
            var t = Content.Template(template);
            // Keeps the template's own rotation; an identity rotation would lose the way the mine
            // is meant to lie.
            Component.Instantiate(t, Vector3.Zero, t.Transform.Rotation);
        }, gravity: true, content: true);
        // the stage dummy is whole-dummy only; give it a part of itself for the body-part mine
        var part = s.Dummy.GameObject.AddComponent<ConnectionToBodyPart>();
        part.mainBody = s.Body;
        float fastestUp = 0;
        for (int i = 0; i < 90; i++)
        {
            s.Host.RunFrame();
            // The peak is kept frame by frame because gravity slows the dummy again before the
            // loop ends.
            fastestUp = MathF.Max(fastestUp, s.Body.Velocity.Y);
        }
        Assert.True(fastestUp > 2f, $"fastest upward speed {fastestUp}");
        Assert.True(s.Dummy.health < 100f || part.hp < 10f, "and hurt it");
    }
}
