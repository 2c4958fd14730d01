using System.Numerics;
using TrapDummy.Engine;
using TrapDummy.Game.DummyControl;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Tests.Support;

namespace TrapDummy.Game.Tests.Hazards;

/// <summary>
/// A headless scene with a one-body dummy (its main body is its only part, on the ragdoll layer, with a part
/// connection that feeds its pool) and whatever the test adds; gravity off unless asked.
/// </summary>
public sealed class HazardStage : GameStage
{
    public Dummy Dummy = null!;
    public Rigidbody Body = null!;
    public SphereCollider BodyCollider = null!;
    public ConnectionToBodyPart Part = null!;
    private StepCounter counter = null!;

    /// <summary>Physics steps taken so far.</summary>
    public int Steps => counter.Steps;

    public HazardStage(Vector3 dummyAt, Action<HazardStage>? build = null, bool gravity = false, float mass = 10f)
    {
        Open("Stage", () =>
        {
            var d = new GameObject("Dummy") { Layer = GameLayers.Ragdoll };
            d.Transform.Position = dummyAt;
            Body = d.AddComponent<Rigidbody>();
            Body.UseGravity = gravity;
            Body.Mass = mass;
            BodyCollider = d.AddComponent<SphereCollider>();
            BodyCollider.Radius = 0.2f;
            Dummy = d.AddComponent<Dummy>();
            Dummy.mainBody = Body;
            Part = d.AddComponent<ConnectionToBodyPart>();
            Part.mainBody = Body;
            counter = new GameObject("Steps").AddComponent<StepCounter>();
            build?.Invoke(this);
        });
    }

    /// <summary>A collision begin or end as <paramref name="listener"/> would receive it from <paramref name="other"/>.</summary>
    public static Collision Contact(Collider other, Vector3? at = null)
    {
        var c = new Collision { Collider = other };
        if (at is { } p) c.contacts.Add(new ContactPoint(p, Vector3.UnitY, other, other));
        return c;
    }

    public static GameObject Solid(string name, Vector3 at, Vector3 size, int layer = 14, bool trigger = false)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = at;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return go;
    }

    private sealed class StepCounter : Component, IFixedUpdatable
    {
        public int Steps;
        public void FixedUpdate() => Steps++;
    }
}
