using System.Numerics;
using TrapDummy.Engine;

namespace TrapDummy.Game.Hazards;

/// <summary>
/// Copies of projectile templates, put aside when their flight ends and handed out again for the next shot.
/// Copying a template builds a whole object tree, and putting a body into the physics world builds its volumes;
/// a gun firing all level long would otherwise do both, and leave their garbage, for every shot. A copy put
/// aside stays in the scene and in the world but is parked: out of sight, far below the room, still, without
/// gravity, its renderers and its projectile behaviour switched off, so it costs nothing while it waits.
/// A copy belongs to the scene it was made in and dies with it.
/// </summary>
public static class ProjectilePool
{
    /// <summary>Where waiting copies are kept: far below every room, outside every removal box.</summary>
    public static readonly Vector3 ParkingPlace = new(0f, -1000f, 0f);

    private static readonly Dictionary<GameObject, List<PooledProjectile>> idle = new(ReferenceEqualityComparer.Instance);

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

    /// <summary>True while <paramref name="go"/> is a projectile in flight: alive and, for a pooled copy, not put aside.</summary>
    public static bool IsFlying(GameObject? go)
    {
        if (!go || !go!.ActiveInHierarchy) return false;
        var mark = go.GetComponent<PooledProjectile>();
        return mark is null || mark.flying;
    }

    /// <summary>A copy of <paramref name="template"/> flying from the given pose: a waiting one when there is one, else a new copy.</summary>
    public static GameObject Take(GameObject template, Vector3 position, Quaternion rotation)
    {
        if (idle.TryGetValue(template, out var list))
            while (list.Count > 0)
            {
                var mark = list[^1];
                list.RemoveAt(list.Count - 1);
                if (!mark || mark.flying || mark.copy is null || !mark.copy) continue;
                mark.Launch(position, rotation);
                return mark.copy;
            }
        var copy = Component.Instantiate(template, position, rotation);
        if (!copy.ActiveSelf) copy.SetActive(true);
        var made = copy.AddComponent<PooledProjectile>();
        made.Adopt(template, copy);
        return copy;
    }

    /// <summary>The copy's counterpart of <paramref name="template"/>, a component on a template's root object, flying from the given pose.</summary>
    public static T Take<T>(T template, Vector3 position, Quaternion rotation) where T : Component
    {
        var copy = Take(template.GameObject, position, rotation);
        // A copy's root mirrors its template's, so the component sits at the same index.
        var own = template.GameObject.Components;
        for (int i = 0; i < own.Count; i++)
            if (ReferenceEquals(own[i], template)) return (T)copy.Components[i];
        throw new ArgumentException($"{template.GetType().Name} is not on its template's root object", nameof(template));
    }

    /// <summary>Ends a projectile's flight: a pooled copy is put aside for the next shot, anything else is destroyed.</summary>
    public static void Release(GameObject go)
    {
        if (!go) return;
        var mark = go.GetComponent<PooledProjectile>();
        if (mark is null || mark.template is null)
        {
            EngineObject.Destroy(go);
            return;
        }
        if (!mark.flying) return;
        mark.Park();
        if (!idle.TryGetValue(mark.template, out var list)) idle[mark.template] = list = new List<PooledProjectile>(8);
        list.Add(mark);
    }

    internal static void Forget(PooledProjectile mark)
    {
        if (mark.template is not null && idle.TryGetValue(mark.template, out var list)) list.Remove(mark);
    }
}
