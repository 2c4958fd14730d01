/*
 * Checks bear traps, electric gates and the gates' visible arc against the dummy of a FlameStage.
 * The callback given to the stage builds the hazard, and the test then runs frames and compares
 * health, positions or random draws. Bear traps are met by a body falling at 3 m/s, while the
 * gates test places the body by hand before each frame. Both depend on timing, so waits are chosen
 * against the 0.3 s bite and the 0.2 s shock interval.
 */
using System.Numerics;
using TrapDummy.Engine;
using TrapDummy.Engine.Data;
using TrapDummy.Game.DummyControl;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Hazards;

namespace TrapDummy.Game.Tests.Hazards;

public sealed class BearTrapTests
{
    private static BearTrap Trap(Vector3 at)
    {
        var t = Content.Template("templates/hazards/bear_trap.template.yml");
        return Component.Instantiate(t, at, Quaternion.Identity).GetComponent<BearTrap>()!;
    }

    [Fact]
    public void TheFirstBite_Costs15_ThenTheJawsHoldOn_Biting2Every0Point3Seconds()
    {
        BearTrap trap = null!;
        var health = new List<float>();
        using var s = new FlameStage(new Vector3(0, 1.5f, 0), () => trap = Trap(Vector3.Zero), content: true);
        s.Body.Velocity = new Vector3(0, -3, 0);
        s.Host.RunUntil(() => trap.Stuck, 60);
        health.Add(s.Dummy.health);
        // The reading at the snap is 100 − 15 = 85. Each wait then spans one bite of 2, which
        // gives 83, 81 and 79.
        for (int tick = 0; tick < 3; tick++)
        {
            s.Host.RunSeconds(0.3f);
            health.Add(s.Dummy.health);
        }
        Assert.Equal(new[] { 85f, 83f, 81f, 79f }, health);
        Assert.Same(s.Dummy.Transform, trap.Transform.Parent);
    }

    [Fact]
    public void ASnappedTrap_RidesWithThePartItBit_AndIgnoresFurtherParts()
    {
        BearTrap trap = null!;
        using var s = new FlameStage(new Vector3(0, 1.5f, 0), () => trap = Trap(Vector3.Zero), content: true);
        s.Body.Velocity = new Vector3(0, -3, 0);
        s.Host.RunUntil(() => trap.Stuck, 60);
        // The trap's place in the dummy's own space; it stays constant only if the trap moves and
        // turns with the part.
        var seat = s.Dummy.Transform.InverseTransformPoint(trap.Transform.Position);
        float health = s.Dummy.health;
        var other = FlameStage.Part("OtherFoot", trap.Transform.Position + new Vector3(0, 1, 0));
        other.mainBody!.Velocity = new Vector3(0, -3, 0);
        s.Body.Velocity = new Vector3(4, 2, 0);
        // 0.25 s is shorter than the 0.3 s between bites, so a loss of health here could only come
        // from the second part.
        s.Host.RunSeconds(0.25f);
        Assert.Equal(health, s.Dummy.health);   // no second bite, and no tick yet
        var now = s.Dummy.Transform.InverseTransformPoint(trap.Transform.Position);
        // At 4 m/s the body covers about 1 m in this time. The check on X makes sure it really
        // moved, as the seat would also be unchanged if everything stood still.
        Assert.True(Vector3.Distance(seat, now) < 1e-3f && s.Body.Position.X > 0.5f, $"seat {seat} became {now}");
        Assert.True(trap.GetComponent<BearTrap>()!.closedLook!.ActiveSelf && !trap.openLook!.ActiveSelf, "the jaws show shut");
    }

    [Fact]
    public void ALooseTrap_StaysWhereItWasPut_AndWithoutABoundDummyStaysLoose()
    {
        BearTrap trap = null!;
        using var s = new FlameStage(new Vector3(0, 1.5f, 0), () => trap = Trap(new Vector3(0, 0.5f, 0)), content: true);
        // Raising the event with null takes the dummy away from the trap, so the falling body
        // finds nothing to be bitten.
        GlobalEventManager.DummyCreated.Invoke(null!);
        s.Body.Velocity = new Vector3(0, -3, 0);
        s.Host.RunSeconds(1f);
        Assert.True(trap.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.Equal(0.5f, trap.Transform.Position.Y, 4);
        Assert.False(trap.Stuck);
        Assert.Equal(100f, s.Dummy.health);
    }
}

/// <summary>
/// Gates hurt at ticks 0.2 s apart, so what counts is where the dummy is at a tick and not whether
/// it crossed in between.
/// </summary>
public sealed class ElectricGatesTests
{
    [Theory]
    [InlineData(0.05f, 0.15f, 0f)]   // across only between two ticks: never seen
    [InlineData(0f, 1.01f, 10f)]     // across for a second: five ticks of 2
    [InlineData(-1f, -1f, 0f)]       // never across
    public void TheGates_HurtOnlyADummyCrossingThemAtATick(float from, float until, float damage)
    {
        ElectricGates gates = null!;
        using var s = new FlameStage(new Vector3(6, 0, 0), () =>
        {
            var go = new GameObject("Gates");
            gates = go.AddComponent<ElectricGates>();
            gates.startPosition = new GameObject("A").Transform;
            gates.startPosition.Position = new Vector3(0, -1, 0);
            gates.endPosition = new GameObject("B").Transform;
            gates.endPosition.Position = new Vector3(0, 1, 0);
        });
        // line the frames up with the ticks: run to just after one
        s.Host.RunUntil(() => gates.Shocks > 0 || Time.GameTime >= 0.2f, 30);
        // Time is counted from just after a tick, so the next ones fall near 0.2, 0.4, 0.6, 0.8
        // and 1.0. The span 0.05 to 0.15 misses them all, while 0 to 1.01 takes in five, and 5 × 2
        // = 10.
        float start = Time.GameTime;
        float before = s.Dummy.health;
        for (int i = 0; i < 90; i++)
        {
            float t = Time.GameTime - start;
            bool across = t >= from && t < until;
            // The gates' line runs along x = 0 from y = −1 to 1, so the origin is on it and x = 6
            // is well clear. Setting the position anew each frame keeps the body from drifting.
            s.Body.Position = across ? Vector3.Zero : new Vector3(6, 0, 0);
            s.Host.RunFrame();
        }
        Assert.Equal(damage, before - s.Dummy.health, 3);
    }
}

public sealed class ElectricArcTests
{
    [Fact]
    public void TheGatesArc_KeepsItsEndsOnThePosts_AndLeavesTheGamesRandomSequenceAlone()
    {
        float expected;
        using (var plain = new FlameStage(new Vector3(6, 0, 0), () => { }))
        {
            // Seeding after the stage is built leaves out draws made during setup. The value after
            // 30 frames without gates is the reference; a single draw by the arc from the same
            // sequence would shift it.
            Rng.Seed(5);
            plain.Host.RunFrames(30);
            expected = Rng.Value;
        }
        using var s = new FlameStage(new Vector3(6, 0, 0), () =>
        {
            var t = Content.Template("templates/hazards/electric_gates.template.yml");
            Component.Instantiate(t, Vector3.Zero, Quaternion.Identity);
        }, content: true);
        Rng.Seed(5);
        s.Host.RunFrames(30);
        Assert.Equal(expected, Rng.Value);   // replays rely on the game's sequence; the crackle draws its own
        var line = GameObject.Find("Gates/Arc")!.GetComponent<LineRenderer>()!;
        Assert.Equal(GameObject.Find("Gates/PostA/Tip")!.Transform.Position, line.GetPosition(0));
        Assert.Equal(GameObject.Find("Gates/PostB/Tip")!.Transform.Position, line.GetPosition(line.PositionCount - 1));
        // Range takes a start and a count, so with 5 points this looks at 1, 2 and 3 and leaves
        // out the two ends. One inner point off x = 0 shows that the arc is bent.
        Assert.Contains(Enumerable.Range(1, line.PositionCount - 2), i => line.GetPosition(i).X != 0f);
    }
}
