using System.Collections;
using TrapDummy.Engine;
using TrapDummy.Engine.Data;
using TrapDummy.Game.Hazards;

namespace TrapDummy.Game.Idle;

/// <summary>
/// A launcher: while the traps are on it fires a copy of <see cref="projectilePrefab"/> from
/// <see cref="spawnPoint"/> at once and then every <see cref="spawnInterval"/> seconds. Switching off stops
/// the firing after the current wait; the projectiles in flight remove themselves (they hear the same switch).
/// </summary>
public abstract class IntervalSpawner : Interactable
{
    public BasicProjectile? projectilePrefab;
    public Transform? spawnPoint;
    public float spawnInterval = 1f;

    private Routine? firing;
    private WaitForSeconds? wait;
    private float waitFor = float.NaN;

    public int Shots { get; private set; }

    public override void Activate()
    {
        base.Activate();
        // A second switch-on restarts the firing instead of running two routines side by side.
        StopCoroutine(firing);
        firing = GameObject.ActiveInHierarchy ? StartCoroutine(LaunchProjectiles()) : null;
    }

    public override void Deactivate()
    {
        base.Deactivate();
        StopAllCoroutines();
        firing = null;
    }

    private IEnumerator LaunchProjectiles()
    {
        while (isActivated)
        {
            var shot = SpawnProjectile();
            if (shot)
            {
                shot!.SetDummy(dummy);
                shot.LaunchForward();
            }
            if (wait is null || waitFor != spawnInterval)
            {
                waitFor = spawnInterval;
                wait = new WaitForSeconds(spawnInterval);
            }
            yield return wait;
        }
    }

    /// <summary>A projectile at the spawn point (a pooled copy of the template), or none without a template.</summary>
    public virtual BasicProjectile? SpawnProjectile()
    {
        if (!projectilePrefab) return null;
        var at = spawnPoint ? spawnPoint! : Transform;
        Shots++;
        return ProjectilePool.Take(projectilePrefab!, at.Position, at.Rotation);
    }

    public override float GetEstimatedLifetimeDamage(float avgLevelDuration) =>
        PerDivisor(avgLevelDuration, spawnInterval, nameof(spawnInterval)) *
        (projectilePrefab ? projectilePrefab!.GetEstimatedLifetimeDamage() : 0f);

    public override void Check(ContentRuleReport rules)
    {
        base.Check(rules);
        RequirePositive(rules, spawnInterval, nameof(spawnInterval));
    }
}
