using System.Numerics;
using TrapDummy.Engine;

namespace TrapDummy.Game.Hazards;

/// <summary>
/// Copies of projectile templates, switched off when their flight ends and handed out again for the next shot:
/// copying a template builds a whole object tree, and a gun firing all level long would otherwise do that,
/// and leave the garbage of it, for every shot. A copy belongs to the scene it was made in and dies with it.
/// </summary>
public static class ProjectilePool
{
    private static readonly Dictionary<GameObject, List<GameObject>> idle = new(ReferenceEqualityComparer.Instance);

    static ProjectilePool() => StaticState.Register(() => idle.Clear());

    /// <summary>Copies waiting for a shot, over all templates.</summary>
    public static int IdleCount
    {
        get
        {
            int n = 0;
            foreach (var list in idle.Values) n += list.Count;
            return n;
        }
    }

    /// <summary>A copy of <paramref name="template"/> at the given pose, switched on: a waiting one when there is one, else a new copy.</summary>
    public static GameObject Take(GameObject template, Vector3 position, Quaternion rotation)
    {
        if (idle.TryGetValue(template, out var list))
            while (list.Count > 0)
            {
                var go = list[^1];
                list.RemoveAt(list.Count - 1);
                if (!go || go.ActiveSelf) continue;
                var t = go.Transform;
                if (t.Parent is not null) t.SetParent(null);
                t.Position = position;
                t.Rotation = rotation;
                foreach (var c in go.Components)
                    if (c is IReusableProjectile r) r.ResetForReuse();
                // A body switched off keeps its velocity for when it comes back; a new shot starts still.
                if (go.GetComponent<Rigidbody>() is { } body)
                {
                    body.Velocity = default;
                    body.AngularVelocity = default;
                }
                go.SetActive(true);
                return go;
            }
        var copy = Component.Instantiate(template, position, rotation);
        var mark = copy.AddComponent<PooledProjectile>();
        mark.template = template;
        mark.copy = copy;
        return copy;
    }

    /// <summary>Ends a projectile's flight: a pooled copy is switched off to wait for the next shot, anything else is destroyed.</summary>
    public static void Release(GameObject go)
    {
        if (!go || !go.ActiveSelf) return;
        var mark = go.GetComponent<PooledProjectile>();
        if (mark is null || mark.template is null)
        {
            EngineObject.Destroy(go);
            return;
        }
        go.SetActive(false);
        if (!idle.TryGetValue(mark.template, out var list)) idle[mark.template] = list = new List<GameObject>(8);
        list.Add(go);
    }

    internal static void Forget(GameObject go, GameObject template)
    {
        if (idle.TryGetValue(template, out var list)) list.Remove(go);
    }
}

/// <summary>Marks a copy that <see cref="ProjectilePool"/> made and takes back.</summary>
public sealed class PooledProjectile : Component
{
    [NonSerialized] internal GameObject? template, copy;

    protected override void OnDestroy()
    {
        if (template is not null && copy is not null) ProjectilePool.Forget(copy, template);
    }
}
