/*
 * Builds the host, balls and walls that the physics tests share, and records contacts for them. A
 * test creates the host first, adds objects to it, runs frames and then reads object state or the
 * ContactLog lists. Those lists are static, so all ContactLog components write into one common
 * sequence.
 */
using System.Numerics;
using TrapDummy.Engine;

namespace TrapDummy.Engine.Tests.Physics;

/// <summary>Small builders for physics test scenes: one fixed step per frame.</summary>
internal static class PhysicsScene
{
    public static HeadlessHost Host()
    {
        // Frame time and fixed step must stay equal: the tests turn frame counts into seconds at
        // 0.02 s each, so 50 frames are 1 s.
        var host = new HeadlessHost(frameTime: 0.02f);
        host.Runtime.Time.FixedDeltaTime = 0.02f;
        return host;
    }

    public static Rigidbody Ball(string name, Vector3 at, float radius = 0.25f, float mass = 1f, bool gravity = true, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = at;
        go.AddComponent<SphereCollider>().Radius = radius;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.UseGravity = gravity;
        // Without angular drag a spinning ball is not slowed by the body's own damping.
        rb.AngularDrag = 0;
        return rb;
    }

    public static BoxCollider Wall(string name, Vector3 at, Vector3 size, int layer = 0, bool trigger = false)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = at;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    public static void Steps(HeadlessHost host, int n) => host.RunFrames(n);
}

/// <summary>Records contact and trigger callbacks as text lines, for asserting after the run.</summary>
internal sealed class ContactLog : Component, ICollisionListener, ITriggerListener
{
    public static readonly List<string> Lines = new();
    public static readonly List<float> EnterSpeeds = new();

    /// <summary>
    /// Registers the clearing of both lists with StaticState, because static lists would otherwise
    /// carry lines from one test into the next.
    /// </summary>
    static ContactLog() => StaticState.Register(() => { Lines.Clear(); EnterSpeeds.Clear(); });

    public void OnCollisionEnter(Collision c)
    {
        Lines.Add($"{GameObject.Name} enter {c.GameObject.Name}");
        // Only collision enters add a speed, so an index here does not match an index in Lines
        // once exits or triggers are logged.
        EnterSpeeds.Add(c.RelativeVelocity.Length());
    }

    public void OnCollisionExit(Collision c) => Lines.Add($"{GameObject.Name} exit {c.GameObject.Name}");

    public void OnTriggerEnter(Collider other) => Lines.Add($"{GameObject.Name} tenter {other.GameObject.Name}");

    public void OnTriggerExit(Collider other) => Lines.Add($"{GameObject.Name} texit {other.GameObject.Name}");
}
