/*
 * Tests particle effects by counting and inspecting live particles after a known number of 0.02 s
 * frames. Effect builds a system and applies the settings of the test before any frame runs; the
 * test then lets it emit by rate and burst, or calls Emit for an exact number. The cases cover
 * lifetime, motion in a cone, colour and size over life, random sizes, and collision messages
 * collected by FlameHits.
 */
using System.Numerics;
using TrapDummy.Engine;

namespace TrapDummy.Engine.Tests.Physics;

public sealed class ParticleSystemTests
{
    private sealed class FlameHits : Component, IParticleCollisionListener
    {
        /// <summary>
        /// Keeps the game time with the name, so that the test can measure the gap between two
        /// messages.
        /// </summary>
        public readonly List<(string obj, float time)> Hits = new();
        public void OnParticleCollision(GameObject other) => Hits.Add((other.Name, Time.GameTime));
    }

    /// <summary>
    /// The callback runs after AddComponent has returned, so settings such as playOnAwake must
    /// still take effect when changed at that point.
    /// </summary>
    private static ParticleSystem Effect(Action<ParticleSystem> setup)
    {
        var go = new GameObject("flame");
        var ps = go.AddComponent<ParticleSystem>();
        setup(ps);
        return ps;
    }

    [Fact]
    public void Emission_FollowsRateBurstsAndLifetime_AndStopLetsParticlesFadeOut()
    {
        using var host = PhysicsScene.Host();
        var ps = Effect(p =>
        {
            p.emissionRate = 50;
            p.startLifetime = 0.5f;
            p.lifetimeRandomness = 0;
            p.bursts.Add(new ParticleBurst { time = 0.1f, count = 30 });
            p.duration = 1f;
        });
        host.RunFrames(10); // 0.2 s: 10 from the rate, 30 from the burst
        Assert.Equal(40, ps.ParticleCount);
        host.RunFrames(20); // 0.6 s: the burst has died (lifetime 0.5), the rate keeps 25 alive
        // 50 per second times 0.5 s of life gives 25; one particle may be just at the end of its
        // life, hence 24.
        Assert.InRange(ps.ParticleCount, 24, 25);
        ps.Stop();
        Assert.False(ps.IsPlaying);
        // Stopping ends emission only: particles already alive keep the effect showing. The 30
        // frames that follow last 0.6 s, longer than the 0.5 s lifetime, so the last one is gone
        // by then.
        Assert.True(ps.IsShowing);
        host.RunFrames(30);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsShowing);
    }

    [Fact]
    public void Particles_MoveAlongTheCone_AndChangeColourAndSizeOverLife()
    {
        using var host = PhysicsScene.Host();
        var ps = Effect(p =>
        {
            p.playOnAwake = false;
            p.spreadAngle = 10;
            p.startSpeed = 10;
            p.startLifetime = 1;
            p.lifetimeRandomness = 0;
            p.startSize = 0.1f;
            p.endSize = 0.5f;
            p.startColor = Color.White;
            p.endColor = new Color(1, 0, 0, 0);
        });
        // Starts from an empty system, so the count of 20 below comes from Emit alone.
        ps.Stop(clear: true);
        ps.Transform.Rotation = EulerMath.FromEuler(0, 90, 0); // local +z now points along world +x
        ps.Emit(20);
        host.RunFrames(25); // half their life
        Assert.Equal(20, ps.ParticleCount);
        foreach (var p in ps.Particles)
        {
            var w = ps.WorldPosition(p);
            // 10 m/s for 0.5 s is 5 m along the particle's own direction. At the cone's edge, 10
            // degrees off the axis, the x part is 5 * cos 10°, about 4.92, still inside the range.
            Assert.InRange(w.X, 4.5f, 5.1f);
            Assert.True(EulerMath.Angle(w, Vector3.UnitX) <= 10.01f);
            // Halfway through life each value is the mean of start and end: size (0.1 + 0.5) / 2 =
            // 0.3, and green and alpha (1 + 0) / 2 = 0.5.
            Assert.Equal(0.3f, p.size, 2);
            Assert.Equal(0.5f, p.color.g, 2);
            Assert.Equal(0.5f, p.color.a, 2);
        }
    }

    [Theory]
    [InlineData(0f, 1f, 1f, 0f)]        // before the first key: its colour
    [InlineData(0.25f, 1f, 0.5f, 0f)]   // halfway between yellow and red
    [InlineData(0.5f, 1f, 0f, 0f)]
    [InlineData(0.75f, 0.5f, 0f, 0f)]   // fading from red to black
    [InlineData(1f, 0f, 0f, 0f)]        // at the end: the last key
    public void AColourOverLife_RunsThroughItsKeys(float life, float r, float g, float b)
    {
        using var host = PhysicsScene.Host();
        var ps = Effect(p =>
        {
            p.colorOverLifetime.Add(new ParticleColorKey { time = 0f, color = new Color(1, 1, 0) });
            p.colorOverLifetime.Add(new ParticleColorKey { time = 0.5f, color = new Color(1, 0, 0) });
            p.colorOverLifetime.Add(new ParticleColorKey { time = 1f, color = new Color(0, 0, 0) });
        });
        var c = ps.ColorAt(life);
        Assert.Equal((r, g, b), (MathF.Round(c.r, 3), MathF.Round(c.g, 3), MathF.Round(c.b, 3)));
    }

    [Fact]
    public void RandomSizes_StayWithinTheirShare_AndVary()
    {
        using var host = PhysicsScene.Host();
        var ps = Effect(p =>
        {
            p.playOnAwake = false;
            p.startSize = 1f;
            p.endSize = 1f;
            p.sizeRandomness = 0.4f;
        });
        ps.Emit(200);
        var sizes = ps.Particles.ToArray().Select(p => p.size).ToList();
        // The randomness only shrinks: a share of 0.4 on size 1 gives 0.6 to 1. Start and end size
        // are equal, so age has no part in the spread.
        Assert.All(sizes, s => Assert.InRange(s, 0.6f, 1f));
        Assert.True(sizes.Max() - sizes.Min() > 0.3f, "sizes vary");
    }

    [Theory]
    [InlineData(9, 512, true)]
    [InlineData(0, 512, false)]
    public void CollidingParticles_NotifyTheEffectsListeners_WithTheHitObject_Throttled(int targetLayer, int mask, bool expectHits)
    {
        using var host = PhysicsScene.Host();
        PhysicsScene.Wall("Target", new Vector3(0, 0, 3), new Vector3(2, 2, 0.2f), layer: targetLayer);
        var ps = Effect(p =>
        {
            p.emissionRate = 100;
            p.startSpeed = 10;
            p.spreadAngle = 5;
            p.collides = true;
            // Bit 9 is 512, so the target on layer 9 is hit and the one on layer 0 is flown
            // through.
            p.collisionMask = mask;
            p.collisionMessageInterval = 0.25f;
        });
        var log = ps.GameObject.AddComponent<FlameHits>();
        host.RunFrames(50); // 1 s
        if (!expectHits)
        {
            Assert.Empty(log.Hits);
            return;
        }
        Assert.All(log.Hits, h => Assert.Equal("Target", h.obj));
        // The wall's front face is at z = 2.9, reached after about 0.29 s. With 0.25 s between
        // messages they fall near 0.3, 0.55 and 0.8 s, and a fourth only just fits or misses.
        Assert.InRange(log.Hits.Count, 3, 4); // the first flame reaches the wall after 0.3 s
        for (int i = 1; i < log.Hits.Count; i++) Assert.True(log.Hits[i].time - log.Hits[i - 1].time >= 0.25f - 1e-4f);
        // Killed on impact: no particle got past the wall.
        foreach (var p in ps.Particles) Assert.True(ps.WorldPosition(p).Z < 3f);
    }
}
