using System.Numerics;
using TrapDummy.Engine;

namespace TrapDummy.Game.Hazards;

/// <summary>
/// How a launcher makes a shot: a pooled copy of its template, sent off with the launch push (a force divided by
/// the time scale, <see cref="Hazard.Launch"/>). While time is frozen that push would be infinite, so a launcher
/// makes no copy at all then: a call wired to a frozen level fires nothing, rather than a shot that hangs in the air.
/// </summary>
public static class LaunchPush
{
    /// <summary>False while time stands still (before the level is launched).</summary>
    public static bool CanLaunch => Time.TimeScale > 0f;

    /// <summary>A pooled copy of <paramref name="template"/> at the pose, or none while time is frozen or nothing is set.</summary>
    public static GameObject? Copy(GameObject? template, Vector3 position, Quaternion rotation)
    {
        if (!template || !CanLaunch) return null;
        return ProjectilePool.Take(template!, position, rotation);
    }

    /// <summary>A copy at the emitter, turned as the emitter, its own body pushed along the launcher's up direction.</summary>
    public static GameObject? FromEmitter(Component launcher, GameObject? template, GameObject? emitter, float force)
    {
        if (!emitter) return null;
        var et = emitter!.Transform;
        var copy = LaunchPush.Copy(template, et.Position, et.Rotation);
        if (copy is null) return null;
        Hazard.Launch(copy.GetComponent<Rigidbody>(), launcher.Transform.Up * force);
        return copy;
    }
}
