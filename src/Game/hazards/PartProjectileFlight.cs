using System.Numerics;
using TrapDummy.Engine;

namespace TrapDummy.Game.Hazards;

/// <summary>
/// What the two body-part projectiles (the dynamite arrow and the acid bullet) share: a wall is a collider
/// tagged "Wall", a hit is a collider whose object carries a <see cref="ConnectionToBodyPart"/>, an explosion
/// leaves a copy of the explosion template and removes the projectile 0.1 s later (it keeps flying and
/// hitting until then), and leaving the removal box removes it 0.1 s later too. There is no age limit.
/// </summary>
internal struct PartProjectileFlight
{
    public const string WallTag = "Wall";
    public const float RemovalDelay = 0.1f;

    private float removeAt;
    private bool removing;

    public readonly bool Removing => removing;

    public static bool IsWall(Collider other) => other.GameObject.CompareTag(WallTag);

    public void Explode(GameObject? explosionPrefab, Vector3 at)
    {
        if (explosionPrefab) Component.Instantiate(explosionPrefab!, at, Quaternion.Identity);
        RemoveSoon();
    }

    /// <summary>The first request sets the time; later ones do not put it off.</summary>
    public void RemoveSoon()
    {
        if (removing) return;
        removing = true;
        removeAt = Time.GameTime + RemovalDelay;
    }

    /// <summary>Once per frame and step: tests the box and ends the projectile when its time has come.</summary>
    public void Tick(GameObject projectile, RemovalBox box)
    {
        if (!box.Contains(projectile.Transform.Position)) RemoveSoon();
        if (removing && Time.GameTime >= removeAt - 1e-5f) ProjectilePool.Release(projectile);
    }

    public void Reset() => removing = false;
}
