using System.Numerics;

namespace TrapDummy.Engine;

/// <summary>One live particle: position (world space, or local when the system simulates locally), velocity, age.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float age;
    public float lifetime;
    public Color color;
    public float size;
    /// <summary>This particle's share of the system's size (random at birth).</summary>
    public float sizeScale;

    /// <summary>0 at birth, 1 at the end of its life.</summary>
    public readonly float Life => lifetime > 0 ? Math.Clamp(age / lifetime, 0f, 1f) : 1f;
}

/// <summary>The colour a particle has at <see cref="time"/> of its life (0 birth, 1 end).</summary>
public sealed class ParticleColorKey
{
    public float time;
    public Color color = Color.White;
}

/// <summary>A burst of <see cref="count"/> particles at <see cref="time"/> seconds into each cycle.</summary>
public sealed class ParticleBurst
{
    public float time;
    public int count = 10;
}

/// <summary>
/// A particle effect, simulated headless (the desktop only draws <see cref="Particles"/>). Emits from the
/// object's position into a cone around its local <see cref="direction"/>; colour and size go from start to end
/// over each particle's life. With <see cref="collides"/>, particles hit colliders on <see cref="collisionMask"/>
/// and the components on this object that listen for particle collisions hear about each object hit, at most once
/// per <see cref="collisionMessageInterval"/> per object (the hit object's own listeners hear about this effect too).
/// </summary>
public sealed class ParticleSystem : Renderer, IUpdatable
{
    public bool playOnAwake = true;
    public bool looping = true;
    /// <summary>Length of one emission cycle in seconds.</summary>
    public float duration = 5f;
    /// <summary>Particles per second while playing.</summary>
    public float emissionRate = 10f;
    public List<ParticleBurst> bursts = new();
    public float startLifetime = 1f;
    /// <summary>Share of the lifetime drawn at random each birth (0 = every particle lives startLifetime).</summary>
    public float lifetimeRandomness = 0.2f;
    public float startSpeed = 5f;
    /// <summary>Half angle of the emission cone in degrees.</summary>
    public float spreadAngle = 15f;
    /// <summary>Emission direction in the object's local space.</summary>
    public Vector3 direction = Vector3.UnitZ;
    /// <summary>Multiplies world gravity (0 = none, negative rises like flame).</summary>
    public float gravityModifier;
    public Color startColor = Color.White;
    public Color endColor = new(1, 1, 1, 0);
    /// <summary>When set, a particle's colour over its life runs through these keys (in time order) instead of
    /// from <see cref="startColor"/> to <see cref="endColor"/>: a flame goes white, yellow, orange, red, smoke.</summary>
    public List<ParticleColorKey> colorOverLifetime = new();
    public float startSize = 0.1f;
    public float endSize = 0.1f;
    /// <summary>Share of the size drawn at random each birth (0 = every particle the same size).</summary>
    public float sizeRandomness;
    /// <summary>Drawn with additive blending (fire, sparks).</summary>
    public bool additive;
    public int maxParticles = 500;
    /// <summary>Particles keep their world position when the object moves; off: they move with it.</summary>
    public bool worldSpace = true;

    public bool collides;
    public LayerMask collisionMask = Physics.AllLayers;
    /// <summary>A particle that hits something dies (off: it stops and falls).</summary>
    public bool killOnCollision = true;
    public float collisionMessageInterval = 0.25f;

    [NonSerialized] private Particle[] particles = Array.Empty<Particle>();
    [NonSerialized] private int count;
    [NonSerialized] private bool playing;
    [NonSerialized] private float cycleTime;
    [NonSerialized] private float emitCarry;
    [NonSerialized] private int nextBurst;
    [NonSerialized] private uint random = 0x9E3779B9;
    [NonSerialized] private readonly Dictionary<GameObject, float> lastMessage = new();
    [NonSerialized] private readonly List<Component> listeners = new();

    public bool IsPlaying => playing;

    /// <summary>Playing, or still showing particles.</summary>
    public bool IsShowing => playing || count > 0;

    public int ParticleCount => count;

    /// <summary>The live particles, oldest first (valid until the next update).</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    /// <summary>World position of a particle of <see cref="Particles"/>.</summary>
    public Vector3 WorldPosition(in Particle p) => worldSpace ? p.position : Transform.TransformPoint(p.position);

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (playOnAwake) Play();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        playing = false;
        count = 0;
    }

    /// <summary>Starts (or restarts) the emission cycle.</summary>
    [Wirable]
    public void Play()
    {
        playing = true;
        cycleTime = 0;
        emitCarry = 0;
        nextBurst = 0;
        EnsureCapacity();
    }

    /// <summary>Stops emitting; live particles fade out unless <paramref name="clear"/>.</summary>
    [Wirable]
    public void Stop(bool clear = false)
    {
        playing = false;
        if (clear) count = 0;
    }

    public void Clear() => count = 0;

    /// <summary>Emits <paramref name="n"/> particles now, playing or not.</summary>
    public void Emit(int n)
    {
        EnsureCapacity();
        if (n <= 0) return;
        var birth = BirthPlace();
        for (int i = 0; i < n; i++) Spawn(in birth);
    }

    public void Update() => Simulate(Time.DeltaTime);

    /// <summary>Advances the effect by <paramref name="dt"/> seconds (the frame update calls this with scaled time).</summary>
    public void Simulate(float dt)
    {
        if (!(dt > 0) || !float.IsFinite(dt)) return;
        EnsureCapacity();
        if (playing) EmitOver(dt);
        Move(dt);
    }

    private void EnsureCapacity()
    {
        int cap = Math.Clamp(maxParticles, 0, 100000);
        if (particles.Length != cap)
        {
            var n = new Particle[cap];
            count = Math.Min(count, cap);
            Array.Copy(particles, n, count);
            particles = n;
        }
    }

    private void EmitOver(float dt)
    {
        float cycle = duration > 0 ? duration : float.PositiveInfinity;
        float before = cycleTime;
        cycleTime += dt;
        for (; nextBurst < bursts.Count; nextBurst++)
        {
            var b = bursts[nextBurst];
            if (b is null) continue;
            if (b.time > cycleTime) break;
            Emit(Math.Max(0, b.count));
        }
        emitCarry += MathF.Max(0, emissionRate) * (MathF.Min(cycleTime, cycle) - MathF.Min(before, cycle));
        int whole = (int)(emitCarry + 1e-4f);
        emitCarry -= whole;
        if (whole > 0)
        {
            var birth = BirthPlace();
            for (int i = 0; i < whole; i++) Spawn(in birth);
        }
        if (cycleTime >= cycle)
        {
            if (looping)
            {
                cycleTime -= cycle;
                nextBurst = 0;
            }
            else playing = false;
        }
    }

    /// <summary>
    /// What every particle of one batch is born from: the emitter's world pose, the cone's turn and its colour at
    /// birth. The emitter does not move while it emits, so a batch works these out once, not once per particle
    /// (each world pose read multiplies up the emitter's ancestors).
    /// </summary>
    private readonly struct Birth(Vector3 position, Quaternion rotation, Quaternion cone, float cosA, Color color)
    {
        public readonly Vector3 Position = position;
        public readonly Quaternion Rotation = rotation, Cone = cone;
        public readonly float CosA = cosA;
        public readonly Color Color = color;
    }

    private Birth BirthPlace()
    {
        var t = Transform;
        var axis = direction.LengthSquared() > 1e-12f ? Vector3.Normalize(direction) : Vector3.UnitZ;
        return new Birth(worldSpace ? t.Position : Vector3.Zero, worldSpace ? t.Rotation : Quaternion.Identity,
            EulerMath.FromToRotation(Vector3.UnitZ, axis), MathF.Cos(Math.Clamp(spreadAngle * EulerMath.Deg2Rad, 0f, MathF.PI)), ColorAt(0f));
    }

    private void Spawn(in Birth birth)
    {
        if (count >= particles.Length) return;
        var dir = ConeDirection(in birth);
        var worldDir = worldSpace ? Vector3.Transform(dir, birth.Rotation) : dir;
        float life = MathF.Max(0.01f, startLifetime * (1f - lifetimeRandomness * Next01()));
        particles[count++] = new Particle
        {
            position = birth.Position,
            velocity = worldDir * startSpeed,
            age = 0,
            lifetime = life,
            color = birth.Color,
            size = startSize,
            sizeScale = sizeRandomness > 0 ? 1f - Math.Clamp(sizeRandomness, 0f, 1f) * Next01() : 1f,
        };
        particles[count - 1].size *= particles[count - 1].sizeScale;
    }

    private void Move(float dt)
    {
        // the world is looked up once per step, not per particle (each look-up is a service search)
        var world = PhysicsWorld.TryCurrent;
        var gravity = gravityModifier != 0 ? (world?.Gravity ?? new Vector3(0, -9.81f, 0)) * gravityModifier : Vector3.Zero;
        if (!worldSpace && gravity != Vector3.Zero) gravity = Transform.InverseTransformDirection(gravity);
        int alive = 0;
        var queries = collides ? world?.Queries : null;
        // many particles: their rays are cast within the region they all move in (see BeginRegion)
        bool region = queries is not null && count >= RegionFrom;
        if (region) BeginRegion(queries!, 0, gravity, dt);
        for (int i = 0; i < count; i++)
        {
            var p = particles[i];
            p.age += dt;
            if (p.age >= p.lifetime) continue;
            p.velocity += gravity * dt;
            var next = p.position + p.velocity * dt;
            if (collides && p.velocity != Vector3.Zero && Collide(queries, p.position, next, region, out var hit))
            {
                // the listeners may change the world (break a part off, move a body): the region is read again
                if (Notify(hit.GameObject) && region) BeginRegion(queries!, i + 1, gravity, dt);
                if (killOnCollision) continue;
                next = hit.Point + hit.Normal * 0.01f;
                p.velocity = Vector3.Zero;
            }
            p.position = next;
            float life = p.Life;
            p.color = ColorAt(life);
            p.size = (startSize + (endSize - startSize) * life) * p.sizeScale;
            particles[alive++] = p;
        }
        count = alive;
    }

    /// <summary>A particle's colour at <paramref name="life"/> (0 birth, 1 end).</summary>
    public Color ColorAt(float life)
    {
        var keys = colorOverLifetime;
        if (keys.Count == 0) return Color.Lerp(startColor, endColor, life);
        if (life <= keys[0].time) return keys[0].color;
        for (int i = 1; i < keys.Count; i++)
        {
            var b = keys[i];
            if (life > b.time) continue;
            var a = keys[i - 1];
            float span = b.time - a.time;
            return Color.Lerp(a.color, b.color, span > 1e-6f ? (life - a.time) / span : 1f);
        }
        return keys[^1].color;
    }

    // Below this many particles a region costs more than it saves.
    private const int RegionFrom = 8;

    /// <summary>The box every ray of particles <paramref name="from"/> on lies in this step, handed to the queries.</summary>
    private void BeginRegion(PhysicsQueries queries, int from, Vector3 gravity, float dt)
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (int i = from; i < count; i++)
        {
            ref readonly var p = ref particles[i];
            var a = p.position;
            var b = p.position + (p.velocity + gravity * dt) * dt;
            if (!worldSpace)
            {
                a = Transform.TransformPoint(a);
                b = Transform.TransformPoint(b);
            }
            min = Vector3.Min(min, Vector3.Min(a, b));
            max = Vector3.Max(max, Vector3.Max(a, b));
        }
        if (!float.IsFinite(min.X + min.Y + min.Z + max.X + max.Y + max.Z)) min = max = Vector3.Zero;
        queries.BeginRegion(min, max, collisionMask, false);
    }

    private bool Collide(PhysicsQueries? queries, Vector3 from, Vector3 to, bool inRegion, out RaycastHit hit)
    {
        if (!worldSpace)
        {
            from = Transform.TransformPoint(from);
            to = Transform.TransformPoint(to);
        }
        // Particles pass through trigger volumes, as flames pass through pickups.
        hit = default;
        var d = to - from;
        float len = d.Length();
        if (!(len > 1e-9f) || queries is null) return false;
        return inRegion ? queries.RaycastInRegion(from, d / len, len, out hit) : queries.Raycast(from, d / len, len, collisionMask, false, out hit);
    }

    /// <summary>Tells the listeners about a hit (at most once per interval per object); true when any was called.</summary>
    private bool Notify(GameObject other)
    {
        float now = Time.GameTime;
        if (lastMessage.TryGetValue(other, out float last) && now - last < collisionMessageInterval) return false;
        if (lastMessage.Count > 64) PruneMessages();
        lastMessage[other] = now;
        bool called = CallListeners(GameObject, other);
        if (!ReferenceEquals(other, GameObject)) called |= CallListeners(other, GameObject);
        return called;
    }

    private bool CallListeners(GameObject on, GameObject hit)
    {
        if (on.IsDestroyed || !on.ActiveInHierarchy) return false;
        listeners.Clear();
        foreach (var c in on.Components)
            if (c is IParticleCollisionListener && !c.IsDestroyed) listeners.Add(c);
        foreach (var c in listeners)
        {
            try { ((IParticleCollisionListener)c).OnParticleCollision(hit); }
            catch (Exception e) { Runtime.ReportCallbackException(c, "OnParticleCollision", e); }
        }
        return listeners.Count > 0;
    }

    private void PruneMessages()
    {
        float now = Time.GameTime;
        List<GameObject>? old = null;
        foreach (var (go, t) in lastMessage)
            if (go.IsDestroyed || now - t > collisionMessageInterval) (old ??= new()).Add(go);
        if (old is not null)
            foreach (var go in old) lastMessage.Remove(go);
    }

    // A direction within the cone of the birth's half angle around its axis, uniform over the cap.
    private Vector3 ConeDirection(in Birth birth)
    {
        float z = 1f - Next01() * (1f - birth.CosA);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        float phi = Next01() * 2f * MathF.PI;
        var local = new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
        return Vector3.Transform(local, birth.Cone);
    }

    // The effect's own generator, so effects do not disturb the game's random sequence (replays depend on it).
    private float Next01()
    {
        random ^= random << 13;
        random ^= random >> 17;
        random ^= random << 5;
        return (random >> 8) * (1f / 16777216f);
    }
}
