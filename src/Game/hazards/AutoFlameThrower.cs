using TrapDummy.Engine;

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
        if (bodyObject) Hazard.AimAboutZ(Transform, bodyObject.Position);
    }

    public void FixedUpdate()
    {
        if (isPlaying) return;
        var at = Transform.Position;
        int n = Hazard.DummyCollidersNear(at, punchRadius, inReach);
        if (n == 0) return;
        var found = inReach[0].Transform.Position;
        Array.Clear(inReach, 0, n);
        if (Hazard.InSight(at, found)) PlayFlamethrower();
    }
}
