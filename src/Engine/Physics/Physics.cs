using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace TrapDummy.Engine;

/// <summary>
/// Queries against the running game's colliders: ray casts, sphere casts, sphere overlaps, line tests.
/// Layer masks select layers by bit; a ray or sphere that starts inside a collider does not hit it.
/// </summary>
public static class Physics
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>Whether queries see trigger colliders (they do unless switched off).</summary>
    public static bool QueriesHitTriggers { get; set; } = true;

    static Physics() => StaticState.Register(() => QueriesHitTriggers = true);

    /// <summary>Every layer except the one named "Ignore Raycast".</summary>
    public static int DefaultRaycastLayers
    {
        get
        {
            int l = LayerMask.NameToLayer("Ignore Raycast");
            return l >= 0 ? ~(1 << l) : AllLayers;
        }
    }

    public static Vector3 Gravity
    {
        get => PhysicsWorld.ForCurrent().Gravity;
        set => PhysicsWorld.ForCurrent().Gravity = value;
    }

    private static PhysicsQueries? Q => PhysicsWorld.TryCurrent?.Queries;

    // ---- rays ------------------------------------------------------------------------------------------

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask)
    {
        hit = default;
        return Q is { } q && q.Raycast(origin, direction, maxDistance, layerMask, QueriesHitTriggers, out hit);
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        Raycast(origin, direction, out hit, maxDistance, DefaultRaycastLayers);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask) =>
        Raycast(origin, direction, out _, maxDistance, layerMask);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance, int layerMask) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, DefaultRaycastLayers);

    public static bool Raycast(Ray ray, float maxDistance, int layerMask) => Raycast(ray.Origin, ray.Direction, out _, maxDistance, layerMask);

    /// <summary>Every hit along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask) =>
        Q is { } q ? q.RaycastAll(origin, direction, maxDistance, layerMask, QueriesHitTriggers) : Array.Empty<RaycastHit>();

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity) =>
        RaycastAll(ray.Origin, ray.Direction, maxDistance, DefaultRaycastLayers);

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance, int layerMask) => RaycastAll(ray.Origin, ray.Direction, maxDistance, layerMask);

    /// <summary>Like <see cref="RaycastAll(Vector3, Vector3, float, int)"/> into a caller's buffer; returns the count (nearest first).</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance, int layerMask) =>
        Q is { } q ? q.RaycastInto(ray.Origin, ray.Direction, maxDistance, layerMask, QueriesHitTriggers, results) : 0;

    /// <summary>Whether anything lies on the segment from <paramref name="start"/> to <paramref name="end"/>; the hit is the one nearest to start.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask)
    {
        var d = end - start;
        float len = d.Length();
        hit = default;
        if (len < 1e-9f) return false;
        return Raycast(start, d / len, out hit, len, layerMask);
    }

    public static bool Linecast(Vector3 start, Vector3 end, int layerMask) => Linecast(start, end, out _, layerMask);

    public static bool Linecast(Vector3 start, Vector3 end) => Linecast(start, end, out _, DefaultRaycastLayers);

    // ---- spheres -----------------------------------------------------------------------------------------

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask)
    {
        hit = default;
        return Q is { } q && q.SphereCast(origin, radius, direction, maxDistance, layerMask, QueriesHitTriggers, out hit);
    }

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        SphereCast(origin, radius, direction, out hit, maxDistance, DefaultRaycastLayers);

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hit, float maxDistance, int layerMask) =>
        SphereCast(ray.Origin, radius, ray.Direction, out hit, maxDistance, layerMask);

    /// <summary>Every collider the swept sphere meets, nearest first.</summary>
    public static RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask) =>
        Q is { } q ? q.SphereCastAll(origin, radius, direction, maxDistance, layerMask, QueriesHitTriggers) : Array.Empty<RaycastHit>();

    public static RaycastHit[] SphereCastAll(Ray ray, float radius, float maxDistance, int layerMask) =>
        SphereCastAll(ray.Origin, radius, ray.Direction, maxDistance, layerMask);

    /// <summary>Every collider touching the sphere, in a stable order (the order the colliders were created).</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask) =>
        Q is { } q ? q.OverlapSphere(position, radius, layerMask, QueriesHitTriggers) : Array.Empty<Collider>();

    public static Collider[] OverlapSphere(Vector3 position, float radius) => OverlapSphere(position, radius, AllLayers);

    /// <summary>Like <see cref="OverlapSphere(Vector3, float, int)"/> into a caller's buffer; returns the count.</summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask) =>
        Q is { } q ? q.OverlapSphereInto(position, radius, layerMask, QueriesHitTriggers, results) : 0;

    public static bool CheckSphere(Vector3 position, float radius, int layerMask) =>
        Q is { } q && q.OverlapSphereInto(position, radius, layerMask, QueriesHitTriggers, null) > 0;

    /// <summary>The point of <paramref name="collider"/> nearest to <paramref name="point"/>.</summary>
    public static Vector3 ClosestPoint(Vector3 point, Collider collider) => collider.ClosestPoint(point);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => !(PhysicsWorld.TryCurrent?.GetLayerCollision(layer1, layer2) ?? PhysicsSettings.Current.LayersTouch(layer1, layer2));

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => PhysicsWorld.ForCurrent().SetLayerCollision(layer1, layer2, !ignore);

    internal static Vector3 SafeNormal(JVector n)
    {
        var v = (Vector3)n;
        float l = v.Length();
        return l > 1e-9f && float.IsFinite(l) ? v / l : Vector3.Zero;
    }
}

/// <summary>The query engine of one world. Filters are cached delegates reading fields, so queries do not allocate.</summary>
internal sealed class PhysicsQueries
{
    // Jitter's generic ray test can report a far miss as a hit; no query looks farther than this.
    private const float MaxRange = 10000f;

    private readonly PhysicsWorld world;
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPostFirst, rayPostCollect;
    private readonly DynamicTree.SweepCastFilterPre sweepPre;
    private readonly DynamicTree.SweepCastFilterPost sweepPostFirst, sweepPostCollect;
    private readonly List<RaycastHit> collected = new();
    private readonly List<IDynamicTreeProxy> candidates = new();
    private readonly List<Collider> overlaps = new();
    private int mask;
    private bool hitTriggers;
    private Vector3 castOrigin, castDirection;

    private static readonly Comparison<RaycastHit> byDistance = (a, b) =>
    {
        int c = a.Distance.CompareTo(b.Distance);
        return c != 0 ? c : a.Collider.id.CompareTo(b.Collider.id);
    };

    // Sorting through a Comparison (not an IComparer) keeps List.Sort from allocating a delegate per call.
    private static readonly Comparison<Collider> byId = (a, b) => a.id.CompareTo(b.id);

    public PhysicsQueries(PhysicsWorld world)
    {
        this.world = world;
        rayPre = Accept;
        sweepPre = Accept;
        rayPostFirst = r => r.Lambda > 0;
        rayPostCollect = r =>
        {
            if (r.Lambda > 0 && r.Entity is ColliderShape s)
                collected.Add(new RaycastHit(s.Collider, castOrigin + castDirection * r.Lambda, Physics.SafeNormal(r.Normal), r.Lambda));
            return false;
        };
        sweepPostFirst = r => r.Lambda > 0;
        sweepPostCollect = r =>
        {
            if (r.Lambda > 0 && r.Entity is ColliderShape s)
                collected.Add(new RaycastHit(s.Collider, (Vector3)r.PointA + castDirection * r.Lambda, FacingCaster(r.Normal), r.Lambda));
            return false;
        };
    }

    private bool Accept(IDynamicTreeProxy proxy) =>
        proxy is ColliderShape s && (mask & (1 << s.Layer)) != 0 && (hitTriggers || !s.IsTrigger);

    private bool Prepare(Vector3 origin, ref Vector3 direction, ref float maxDistance, int layerMask, bool triggers)
    {
        if (!float.IsFinite(origin.X + origin.Y + origin.Z) || !float.IsFinite(direction.X + direction.Y + direction.Z)) return false;
        float l = direction.Length();
        if (l < 1e-12f || !(maxDistance > 0)) return false;
        direction /= l;
        maxDistance = MathF.Min(maxDistance, MaxRange);
        mask = layerMask;
        hitTriggers = triggers;
        castOrigin = origin;
        castDirection = direction;
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool triggers, out RaycastHit hit)
    {
        hit = default;
        if (!Prepare(origin, ref direction, ref maxDistance, layerMask, triggers)) return false;
        if (!world.World.DynamicTree.RayCast(origin, direction, maxDistance, rayPre, rayPostFirst, out var proxy, out JVector n, out float lambda)) return false;
        if (proxy is not ColliderShape s || lambda > maxDistance) return false;
        hit = new RaycastHit(s.Collider, origin + direction * lambda, Physics.SafeNormal(n), lambda);
        return true;
    }

    // ---- many short rays in one region (a particle effect's step) ----------------------------------------
    //
    // The tree's ray cast only tests a collider whose tree box the ray enters within its length, and only
    // after a parent box let it through. So once the leaves whose boxes touch a region are known, a ray inside
    // that region that enters none of them (by the tree's own box test) cannot hit anything, and the walk down
    // the tree is skipped; any other ray is cast as before. Same answers, far fewer box tests.

    // A leaf the region's rays may enter, with what each ray tests of it read once per region: the tree's box,
    // and the collider's own box grown by the margin of TightBoxEntered.
    private struct RegionLeaf
    {
        public ColliderShape Shape;
        public TreeBox TreeBox;
        public Vector3 Lo, Hi;
        // Lo and Hi grown once more, by a margin that also covers the rounding of a far face: the first, cheapest
        // test, against the box a ray's points lie in
        public Vector3 OuterLo, OuterHi;
    }

    private RegionLeaf[] regionLeaves = new RegionLeaf[16];
    private int regionCount;
    // a tree of one leaf tests that leaf without its box: every ray goes the long way then
    private bool regionSingleLeaf;
    private readonly Stack<int> regionWalk = new();
    private int regionMask;
    private bool regionTriggers;

    /// <summary>
    /// Remembers the colliders on <paramref name="layerMask"/> whose tree boxes touch the box from
    /// <paramref name="min"/> to <paramref name="max"/>, for <see cref="RaycastInRegion"/>. Call it again whenever
    /// the world may have changed (a body added, removed or moved, a layer changed).
    /// </summary>
    public void BeginRegion(Vector3 min, Vector3 max, int layerMask, bool triggers)
    {
        regionCount = 0;
        regionSingleLeaf = false;
        regionMask = layerMask;
        regionTriggers = triggers;
        var tree = world.World.DynamicTree;
        int root = tree.Root;
        if (root == DynamicTree.NullNode) return;
        var nodes = tree.Nodes;
        // a margin well above rounding: a box the tree's own test could enter is never left out
        var pad = new Vector3(1e-3f) + (Vector3.Abs(min) + Vector3.Abs(max)) * 1e-5f;
        JVector lo = min - pad, hi = max + pad;
        regionWalk.Clear();
        regionWalk.Push(root);
        while (regionWalk.Count > 0)
        {
            int i = regionWalk.Pop();
            ref readonly var node = ref nodes[i];
            ref readonly var box = ref node.ExpandedBox;
            if (box.Max.X < lo.X || box.Min.X > hi.X || box.Max.Y < lo.Y || box.Min.Y > hi.Y || box.Max.Z < lo.Z || box.Min.Z > hi.Z) continue;
            if (node.IsLeaf)
            {
                if (node.Proxy is ColliderShape s && (layerMask & (1 << s.Layer)) != 0 && (triggers || !s.IsTrigger))
                {
                    if (regionCount == regionLeaves.Length) Array.Resize(ref regionLeaves, regionCount * 2);
                    var tight = s.WorldBoundingBox;
                    Vector3 tlo = tight.Min, thi = tight.Max;
                    var tpad = new Vector3(1e-3f) + (Vector3.Abs(tlo) + Vector3.Abs(thi)) * 1e-5f;
                    tlo -= tpad;
                    thi += tpad;
                    var outer = new Vector3(1e-4f) + (Vector3.Abs(tlo) + Vector3.Abs(thi)) * 1e-6f;
                    regionLeaves[regionCount++] = new RegionLeaf { Shape = s, TreeBox = box, Lo = tlo, Hi = thi, OuterLo = tlo - outer, OuterHi = thi + outer };
                }
                continue;
            }
            regionWalk.Push(node.Left);
            regionWalk.Push(node.Right);
        }
        regionSingleLeaf = tree.Nodes[root].IsLeaf;
    }

    /// <summary>
    /// <see cref="Raycast"/> for a ray that lies inside the region of the last <see cref="BeginRegion"/> (same
    /// mask and triggers): the same answer, found by testing only the colliders whose boxes the ray enters there
    /// (the ones the tree's walk would test), without the walk. Two hits at (nearly) the same distance are left to
    /// the tree, whose order of visit decides between them.
    /// </summary>
    public bool RaycastInRegion(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        Vector3 d = direction;
        float m = maxDistance;
        if (!Prepare(origin, ref d, ref m, regionMask, regionTriggers)) return false;
        if (regionSingleLeaf) return Raycast(origin, direction, maxDistance, regionMask, regionTriggers, out hit);
        JVector o = origin, dir = d;
        // The box the ray's points lie in, grown far beyond the rounding of the slab test below: a leaf whose grown
        // box it misses cannot pass that test.
        var end = origin + d * m;
        var margin = new Vector3(1e-4f) + (Vector3.Abs(origin) + Vector3.Abs(end)) * 1e-6f;
        Vector3 segLo = Vector3.Min(origin, end) - margin, segHi = Vector3.Max(origin, end) + margin;
        float best = m;
        ColliderShape? bestShape = null;
        JVector bestNormal = default;
        var leaves = regionLeaves;
        for (int k = 0; k < regionCount; k++)
        {
            ref readonly var leaf = ref leaves[k];
            // the tree's box is grown ahead of a moving body: the collider's own box, a little larger, is tested
            // with the tree's box before the exact test, which a ray outside either cannot pass
            if (segHi.X < leaf.OuterLo.X || segLo.X > leaf.OuterHi.X || segHi.Y < leaf.OuterLo.Y || segLo.Y > leaf.OuterHi.Y ||
                segHi.Z < leaf.OuterLo.Z || segLo.Z > leaf.OuterHi.Z) continue;
            if (!TightBoxEntered(leaf.Lo, leaf.Hi, origin, d, m)) continue;
            if (!leaf.TreeBox.RayIntersect(o, dir, out float enter) || enter > m) continue;
            var s = leaf.Shape;
            // the tree keeps a hit nearer than the best so far, and a ray starting inside a collider misses it
            if (!s.RayCast(o, dir, out JVector n, out float lambda) || !(lambda < m) || !(lambda > 0)) continue;
            if (bestShape is not null && MathF.Abs(lambda - best) <= 1e-5f * (1f + best))
                return Raycast(origin, direction, maxDistance, regionMask, regionTriggers, out hit);
            if (lambda < best)
            {
                best = lambda;
                bestShape = s;
                bestNormal = n;
            }
        }
        if (bestShape is null) return false;
        hit = new RaycastHit(bestShape.Collider, origin + d * best, Physics.SafeNormal(bestNormal), best);
        return true;
    }

    // Slab test of the ray from o along unit d, up to length m, against the box from lo to hi (a collider's box
    // grown by a margin far above rounding).
    private static bool TightBoxEntered(Vector3 lo, Vector3 hi, Vector3 o, Vector3 d, float m)
    {
        float enter = 0, exit = m;
        for (int k = 0; k < 3; k++)
        {
            float ok = o[k], dk = d[k];
            if (MathF.Abs(dk) < 1e-12f)
            {
                if (ok < lo[k] || ok > hi[k]) return false;
                continue;
            }
            float inv = 1f / dk, t0 = (lo[k] - ok) * inv, t1 = (hi[k] - ok) * inv;
            if (t0 > t1) (t0, t1) = (t1, t0);
            if (t0 > enter) enter = t0;
            if (t1 < exit) exit = t1;
            if (enter > exit) return false;
        }
        return true;
    }

    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool triggers)
    {
        CollectRays(origin, direction, maxDistance, layerMask, triggers);
        return collected.Count == 0 ? Array.Empty<RaycastHit>() : collected.ToArray();
    }

    public int RaycastInto(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool triggers, RaycastHit[] results)
    {
        CollectRays(origin, direction, maxDistance, layerMask, triggers);
        int n = Math.Min(results.Length, collected.Count);
        collected.CopyTo(0, results, 0, n);
        return n;
    }

    private void CollectRays(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool triggers)
    {
        collected.Clear();
        if (!Prepare(origin, ref direction, ref maxDistance, layerMask, triggers)) return;
        world.World.DynamicTree.RayCast(origin, direction, maxDistance, rayPre, rayPostCollect, out _, out _, out _);
        KeepWithin(maxDistance);
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, bool triggers, out RaycastHit hit)
    {
        hit = default;
        if (!(radius > 0) || !Prepare(origin, ref direction, ref maxDistance, layerMask, triggers)) return false;
        if (!world.World.DynamicTree.SweepCastSphere(radius, origin, direction, maxDistance, sweepPre, sweepPostFirst,
                out var proxy, out JVector pA, out _, out JVector n, out float lambda)) return false;
        if (proxy is not ColliderShape s || lambda > maxDistance) return false;
        hit = new RaycastHit(s.Collider, (Vector3)pA + direction * lambda, FacingCaster(n), lambda);
        return true;
    }

    public RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, bool triggers)
    {
        collected.Clear();
        if (!(radius > 0) || !Prepare(origin, ref direction, ref maxDistance, layerMask, triggers)) return Array.Empty<RaycastHit>();
        world.World.DynamicTree.SweepCastSphere(radius, origin, direction, maxDistance, sweepPre, sweepPostCollect, out _, out _, out _, out _, out _);
        KeepWithin(maxDistance);
        return collected.Count == 0 ? Array.Empty<RaycastHit>() : collected.ToArray();
    }

    private void KeepWithin(float maxDistance)
    {
        for (int i = collected.Count - 1; i >= 0; i--)
            if (collected[i].Distance > maxDistance) collected.RemoveAt(i);
        if (collected.Count > 1) collected.Sort(byDistance);
    }

    // The surface normal of a sweep hit, pointing back at the moving sphere.
    private Vector3 FacingCaster(JVector n)
    {
        var v = Physics.SafeNormal(n);
        return Vector3.Dot(v, castDirection) > 0 ? -v : v;
    }

    public Collider[] OverlapSphere(Vector3 centre, float radius, int layerMask, bool triggers)
    {
        CollectOverlaps(centre, radius, layerMask, triggers);
        return overlaps.Count == 0 ? Array.Empty<Collider>() : overlaps.ToArray();
    }

    public int OverlapSphereInto(Vector3 centre, float radius, int layerMask, bool triggers, Collider[]? results)
    {
        CollectOverlaps(centre, radius, layerMask, triggers);
        if (results is null) return overlaps.Count;
        int n = Math.Min(results.Length, overlaps.Count);
        overlaps.CopyTo(0, results, 0, n);
        return n;
    }

    private void CollectOverlaps(Vector3 centre, float radius, int layerMask, bool triggers)
    {
        overlaps.Clear();
        if (!(radius > 0) || !float.IsFinite(radius) || !float.IsFinite(centre.X + centre.Y + centre.Z)) return;
        candidates.Clear();
        JVector c = centre;
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        world.World.DynamicTree.Query(candidates, box);
        var sphere = SupportPrimitives.CreateSphere(radius);
        foreach (var proxy in candidates)
        {
            if (proxy is not ColliderShape s || (layerMask & (1 << s.Layer)) == 0 || (!triggers && s.IsTrigger)) continue;
            var b = s.RigidBody;
            if (NarrowPhase.Overlap(sphere, s, JQuaternion.Identity, b.Orientation, c, b.Position)) overlaps.Add(s.Collider);
        }
        if (overlaps.Count > 1) overlaps.Sort(byId);
    }
}
