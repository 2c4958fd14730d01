using System.Numerics;
using TrapDummy.Engine;

namespace TrapDummy.Game.Hazards;

/// <summary>
/// The one push that sends a projectile off: a plain force for one step, divided by the time scale so the
/// projectile leaves at the same speed in slow motion as at normal speed. While time is frozen a launch would
/// need an infinite force, so launchers fire nothing then.
/// </summary>
public static class LaunchPush
{
    /// <summary>False while time stands still (before the level is launched).</summary>
    public static bool CanLaunch => Time.TimeScale > 0f;

    public static void Apply(Rigidbody? body, Vector3 direction, float force)
    {
        if (!body || !CanLaunch) return;
        body!.AddForce(direction * (force / Time.TimeScale), ForceMode.Force);
    }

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
        LaunchPush.Apply(copy.GetComponent<Rigidbody>(), launcher.Transform.Up, force);
        return copy;
    }
}
