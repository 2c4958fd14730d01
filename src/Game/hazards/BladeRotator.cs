using System.Numerics;
using TrapDummy.Engine;
using TrapDummy.Engine.Data;
using TrapDummy.Engine.Services;

namespace TrapDummy.Game.Hazards;

/// <summary>
/// A swinging blade on a kinematic body: each <see cref="RotateBlade"/> swings it about world z to
/// <see cref="finishRotation"/>, the next one back to its initial angle, and so on, easing out over
/// <see cref="rotationDuration"/>. The swing is driven one physics step at a time, so the blade sweeps through what
/// is in its way and throws it rather than jumping past it. Calls during a swing are lost, not queued. It deals no
/// damage itself: <see cref="BladeTip"/>s on it do. Its angles are world angles, so its parents must not be turned
/// (the content lint checks that).
/// </summary>
public sealed class BladeRotator : Component, IFixedUpdatable, IContentRules
{
    public float finishRotation;
    public float rotationDuration = 0.5f;
    public bool initRotationEnable = true;
    public float initRotation;
    public bool forwardDirection = true;
    [NonSerialized] public bool isRotating;

    [NonSerialized] private Rigidbody? body;
    [NonSerialized] private float fromZ, deltaZ, elapsed;
    [NonSerialized] private Vector3 keep;

    /// <summary>Swings finished so far.</summary>
    public int Swings { get; private set; }

    protected override void Start()
    {
        body = GetComponent<Rigidbody>();
        if (initRotationEnable) initRotation = Transform.EulerAngles.Z;
    }

    /// <summary>The swing sets world angles on the blade's own rotation, which is only right when nothing above it is turned.</summary>
    void IContentRules.Check(ContentRuleReport report)
    {
        for (var p = Transform.Parent; p is not null; p = p.Parent)
            if (MathF.Abs(Quaternion.Dot(p.LocalRotation, Quaternion.Identity)) < 0.99999f)
            {
                report.Add(nameof(finishRotation), $"a swinging blade's angles are world angles, so it must not sit under a turned object, but \"{p.GameObject.Name}\" is turned {p.LocalEulerAngles}; turn the blade itself instead");
                return;
            }
    }

    /// <summary>Starts the next swing, unless one is running.</summary>
    [Wirable]
    public void RotateBlade()
    {
        if (isRotating) return;
        isRotating = true;
        var e = Transform.EulerAngles;
        keep = new Vector3(e.X, e.Y, 0);
        fromZ = e.Z;
        float target = forwardDirection ? finishRotation : initRotation;
        deltaZ = ShortestTurn(fromZ, target);
        elapsed = 0f;
    }

    /// <summary>The signed turn in degrees, in [−180, 180), that takes angle <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static float ShortestTurn(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d < -180f) d += 360f;
        if (d >= 180f) d -= 360f;
        return d;
    }

    public void FixedUpdate()
    {
        if (!isRotating) return;
        elapsed += Time.FixedDeltaTime;
        float t = rotationDuration > 0f ? Math.Clamp(elapsed / rotationDuration, 0f, 1f) : 1f;
        var q = EulerMath.FromEuler(new Vector3(keep.X, keep.Y, fromZ + deltaZ * EaseCurves.Evaluate(Ease.OutQuad, t)));
        if (body && body.IsKinematic) body.MoveRotation(q);
        else Transform.Rotation = q;
        if (t < 1f) return;
        isRotating = false;
        forwardDirection = !forwardDirection;
        Swings++;
    }
}
