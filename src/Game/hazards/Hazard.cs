using System.Numerics;
using TrapDummy.Engine;
using TrapDummy.Game.DummyControl;
using TrapDummy.Game.Flow;

namespace TrapDummy.Game.Hazards;

/// <summary>
/// The rules every level trap shares, written once so that a trap's own file holds only what makes it that trap:
/// binding the dummy in play, recognising the dummy and its parts, the line of sight past walls, aiming about the
/// world z axis, the pushes, and damage by either path (the dummy's pool or a touched part).
/// Listens: DummyCreated (on behalf of the trap that calls <see cref="BindDummy"/>).
/// </summary>
public static class Hazard
{
    /// <summary>Radians to degrees, as the aiming rules state it.</summary>
    public const float Rad2Deg = 57.29578f;

    /// <summary>Closer than this, two centres count as one point and give no direction.</summary>
    public const float SamePoint = 1e-5f;

    // ---- binding ----------------------------------------------------------------------------------------------

    /// <summary>
    /// Hears every dummy announced from now on, for as long as <paramref name="owner"/> lives; the listener is
    /// taken off the bus when the owner is destroyed. Call it from the trap's Awake.
    /// </summary>
    public static void BindDummy(Component owner, Action<Dummy> onDummy) =>
        GlobalEventManager.DummyCreated.AddListener(owner, onDummy);

    /// <summary>The dummy's main body, or none when the dummy or its body is gone.</summary>
    public static Rigidbody? MainBody(Dummy? dummy) =>
        EngineObject.Alive(dummy) && EngineObject.Alive(dummy.mainBody) ? dummy.mainBody : null;

    // ---- recognising ------------------------------------------------------------------------------------------

    /// <summary>True when the object lies on the level dummy's ragdoll layer.</summary>
    public static bool IsDummy(GameObject? o) => GameLayers.IsRagdoll(o);

    public static bool IsDummy(Collision collision) => collision.Collider && IsDummy(collision.GameObject);

    public static bool IsDummy(Collider? collider) => collider && IsDummy(collider.GameObject);

    /// <summary>The body part on the touching object, if it is one.</summary>
    public static ConnectionToBodyPart? PartOf(GameObject? o) => o ? o.GetComponent<ConnectionToBodyPart>() : null;

    public static ConnectionToBodyPart? PartOf(Collision collision) => collision.Collider ? PartOf(collision.GameObject) : null;

    public static ConnectionToBodyPart? PartOf(Collider? collider) => collider ? PartOf(collider.GameObject) : null;

    /// <summary>The touching body of a collision: its rigid body, or the collider itself where it has none.</summary>
    public static Vector3 TouchingPosition(Collision collision) =>
        collision.Rigidbody is { } rb && rb ? rb.Transform.Position : collision.Transform.Position;

    /// <summary>True when the collider's rigid body is the dummy's main body.</summary>
    public static bool IsMainBody(Dummy? dummy, Collider? collider) =>
        collider && MainBody(dummy) is { } main && ReferenceEquals(collider.AttachedRigidbody, main);

    /// <summary>The dummy's colliders within <paramref name="radius"/> of a point (ragdoll layer only), written into <paramref name="into"/>; returns how many.</summary>
    public static int DummyCollidersNear(Vector3 centre, float radius, Collider[] into) =>
        Physics.OverlapSphereNonAlloc(centre, radius, into, GameLayers.RagdollMask);

    // ---- line of sight and aiming -----------------------------------------------------------------------------

    /// <summary>True when no wall or line-of-sight blocker lies on the straight line between the two points.</summary>
    public static bool InSight(Vector3 from, Vector3 to)
    {
        var d = to - from;
        float dist = d.Length();
        if (!(dist > SamePoint)) return true;
        return !Physics.Raycast(from, d / dist, dist, GameLayers.WallsMask);
    }

    /// <summary>The angle about world z, in degrees, that turns local +x from <paramref name="from"/> towards <paramref name="to"/> in the XY plane.</summary>
    public static float AngleAboutZ(Vector3 from, Vector3 to) => MathF.Atan2(to.Y - from.Y, to.X - from.X) * Rad2Deg;

    /// <summary>Turns <paramref name="t"/> about world z only so that its right direction (plus <paramref name="extraDegrees"/>) points at the target.</summary>
    public static void AimAboutZ(Transform t, Vector3 target, float extraDegrees = 0f) =>
        t.EulerAngles = new Vector3(0, 0, AngleAboutZ(t.Position, target) + extraDegrees);

    /// <summary>The unit vector from one point to another; zero when they coincide (no direction, no NaN).</summary>
    public static Vector3 Away(Vector3 from, Vector3 to)
    {
        var d = to - from;
        float len = d.Length();
        return len > SamePoint && float.IsFinite(len) ? d / len : Vector3.Zero;
    }

    // ---- pushes -----------------------------------------------------------------------------------------------

    /// <summary>A knockback: a change of momentum on one body at once. Nothing happens without a body or with a non-finite vector.</summary>
    public static void Push(Rigidbody? body, Vector3 impulse) => Apply(body, impulse, ForceMode.Impulse);

    /// <summary>A mass-independent acceleration for this physics step (call it every step while it lasts).</summary>
    public static void Accelerate(Rigidbody? body, Vector3 acceleration) => Apply(body, acceleration, ForceMode.Acceleration);

    /// <summary>A plain force applied once, divided by the time scale so that a launch leaves at one speed whatever the time scale.</summary>
    public static void Launch(Rigidbody? body, Vector3 force)
    {
        float scale = Time.TimeScale;
        if (scale <= 0f) return;
        Apply(body, force / scale, ForceMode.Force);
    }

    /// <summary>A knockback of the whole dummy: always on its main body, never on the part that was touched.</summary>
    public static void PushDummy(Dummy? dummy, Vector3 impulse) => Push(MainBody(dummy), impulse);

    /// <summary>A knockback of a touched part: on the body the part names for pushes.</summary>
    public static void PushPart(ConnectionToBodyPart? part, Vector3 impulse)
    {
        if (part) Push(part.mainBody, impulse);
    }

    private static void Apply(Rigidbody? body, Vector3 v, ForceMode mode)
    {
        if (!EngineObject.Alive(body) || !float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) return;
        body.AddForce(v, mode);
    }

    // ---- damage -----------------------------------------------------------------------------------------------

    /// <summary>Whole-dummy damage on the bound dummy; nothing without one.</summary>
    public static void Hurt(Dummy? dummy, float amount)
    {
        if (EngineObject.Alive(dummy)) dummy.TakeDamage(amount);
    }

    /// <summary>Body-part damage on the touched part (on the level dummy this reaches its one pool).</summary>
    public static void Hurt(ConnectionToBodyPart? part, float amount)
    {
        if (EngineObject.Alive(part)) part.DealDamage(amount);
    }
}
