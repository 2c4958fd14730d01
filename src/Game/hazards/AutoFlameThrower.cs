using System.Numerics;
using TrapDummy.Engine;
using TrapDummy.Game.Flow;

namespace TrapDummy.Game.Hazards;

/// <summary>
/// A flamethrower on a swivel: it turns in the level's plane so its right direction points at the dummy and
/// fires a burst whenever a dummy part comes within <see cref="BoundFlameNozzle.punchRadius"/> and no blocker
/// stands in between. It re-arms the moment a burst ends.
/// Listens: DummyCreated.
/// </summary>
public sealed class AutoFlameThrower : BoundFlameNozzle, IUpdatable, IFixedUpdatable
{
    [NonSerialized] private readonly Collider[] inReach = new Collider[16];

    public void Update()
    {
        if (!bodyObject) return;
        var b = bodyObject!.Position;
        var g = Transform.Position;
        Transform.EulerAngles = new Vector3(0, 0, MathF.Atan2(b.Y - g.Y, b.X - g.X) * 57.29578f);
    }

    public void FixedUpdate()
    {
        if (isPlaying) return;
        var at = Transform.Position;
        int n = Physics.OverlapSphereNonAlloc(at, punchRadius, inReach, GameLayers.RagdollMask);
        if (n == 0) return;
        var found = inReach[0];
        Array.Clear(inReach, 0, n);
        var d = found.Transform.Position - at;
        float dist = d.Length();
        if (dist > 1e-5f && Physics.Raycast(at, d / dist, dist, GameLayers.WallsMask)) return;
        PlayFlamethrower();
    }
}
