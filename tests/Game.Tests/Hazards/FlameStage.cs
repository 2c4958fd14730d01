using System.Numerics;
using TrapDummy.Engine;
using TrapDummy.Game.DummyControl;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Tests.Support;

namespace TrapDummy.Game.Tests.Hazards;

/// <summary>
/// A small level for one hazard: whatever <c>build</c> makes, and a one-body dummy (a ball on the ragdoll layer,
/// 10 kg, no gravity unless asked) whose main body sits at <c>dummyAt</c>. The dummy announces itself when the
/// scene starts, so hazards built beside it are bound to it.
/// </summary>
internal sealed class FlameStage : GameStage
{
    public Dummy Dummy = null!;
    public Rigidbody Body = null!;

    public FlameStage(Vector3 dummyAt, Action build, bool gravity = false, bool content = false, float frameTime = 1f / 60f)
        : base(frameTime: frameTime, content: content)
    {
        Open("Stage", () =>
        {
            build();
            var d = new GameObject("Dummy") { Layer = GameLayers.Ragdoll };
            d.Transform.Position = dummyAt;
            Body = d.AddComponent<Rigidbody>();
            Body.UseGravity = gravity;
            Body.Mass = 10f;
            d.AddComponent<SphereCollider>().Radius = 0.2f;
            Dummy = d.AddComponent<Dummy>();
            Dummy.mainBody = Body;
        });
    }

    /// <summary>A free body part of a per-part character on the ragdoll layer.</summary>
    public static ConnectionToBodyPart Part(string name, Vector3 at, float hp = 100f)
    {
        var go = new GameObject(name) { Layer = GameLayers.Ragdoll };
        go.Transform.Position = at;
        var rb = go.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        go.AddComponent<SphereCollider>().Radius = 0.15f;
        var part = go.AddComponent<ConnectionToBodyPart>();
        part.hp = hp;
        part.mainBody = rb;
        return part;
    }
}
