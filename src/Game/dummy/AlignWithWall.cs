using System.Numerics;
using TrapDummy.Engine;

namespace TrapDummy.Game.DummyControl;

/// <summary>
/// Turns a wall-mounted object, when its scene starts, so that its forward axis points out of the nearest wall.
/// The nearest wall is the one whose surface is nearest, not whose centre is: a floor's centre may lie farther
/// away than a side wall's while the prop stands on it. The object's own colliders never count as walls.
/// </summary>
public sealed class AlignWithWall : Component
{
    public LayerMask wallLayer;
    public float detectionRadius = 5f;
    /// <summary>Keep the placed rotation.</summary>
    public bool shouldUseDefaultRotation;
    public Color debugLineColor = new(1f, 0f, 0f, 1f);
    public float debugLineDuration = 5f;

    /// <summary>The wall the object was turned to face away from, or none.</summary>
    public Collider? AlignedTo { get; private set; }

    protected override void Start()
    {
        if (!shouldUseDefaultRotation) Align();
    }

    [Wirable]
    public void Align()
    {
        var at = Transform.Position;
        if (!(detectionRadius > 0) || !float.IsFinite(detectionRadius)) return;
        Collider? nearest = null;
        Vector3 nearestPoint = default;
        float best = float.PositiveInfinity;
        foreach (var c in Physics.OverlapSphere(at, detectionRadius, wallLayer))
        {
            if (!c || IsOwn(c)) continue;
            var p = c.ClosestPoint(at);
            float d = Vector3.DistanceSquared(at, p);
            // equal distances keep the order of the query
            if (d < best)
            {
                best = d;
                nearest = c;
                nearestPoint = p;
            }
        }
        if (nearest is null) return;
        var toWall = nearestPoint - at;
        float dist = toWall.Length();
        // inside the wall's collider there is no surface to face away from
        if (dist < 1e-5f) return;
        if (!nearest.Raycast(new Ray(at, toWall / dist), out var hit, detectionRadius)) return;
        Transform.Rotation = EulerMath.FromToRotation(Vector3.UnitZ, hit.Normal);
        AlignedTo = nearest;
    }

    private bool IsOwn(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
            if (ReferenceEquals(t, Transform)) return true;
        return false;
    }
}
