using System.Numerics;

namespace TrapDummy.Engine.Services;

/// <summary>The stages of a virtual camera's pipeline, in the order they run each late frame.</summary>
public enum CameraStage
{
    /// <summary>Positions the camera (follow target plus offset, with damping).</summary>
    Body,
    /// <summary>Turns it (towards the aim target, or as its own object is turned).</summary>
    Aim,
    /// <summary>Adds shake.</summary>
    Noise,
    /// <summary>Last chance before the main camera takes the result.</summary>
    Finalize,
}

/// <summary>The camera a virtual camera computes; extensions may change any of it after each stage.</summary>
public sealed class CameraState
{
    /// <summary>The position computed by the pipeline (before shake).</summary>
    public Vector3 RawPosition;
    public Quaternion RawOrientation = Quaternion.Identity;
    /// <summary>Added to the position after the pipeline (shake).</summary>
    public Vector3 PositionCorrection;
    public float FieldOfView = 60f;

    public Vector3 FinalPosition => RawPosition + PositionCorrection;
}

/// <summary>Hooks into a virtual camera's pipeline; put it on the virtual camera's object.</summary>
public abstract class VirtualCameraExtension : Component
{
    /// <summary>Called after each stage of the pipeline of the virtual camera on the same object.</summary>
    public abstract void PostPipelineStageCallback(VirtualCamera camera, CameraStage stage, CameraState state, float deltaTime);
}

/// <summary>
/// A camera placement that can drive the main camera. Each late frame the enabled virtual camera with the
/// highest <see cref="priority"/> (the latest enabled among equals) runs its pipeline and the main camera takes
/// the result. With a follow target, the camera sits at the target's position plus <see cref="followOffset"/>
/// (world axes) and this object moves along; without one it stays where its object is.
/// </summary>
public sealed class VirtualCamera : Component
{
    public Transform? follow;
    public Vector3 followOffset = new(0f, 0f, -10f);
    /// <summary>Optional: the camera turns to look at it.</summary>
    public Transform? lookAt;
    /// <summary>Seconds in which the position closes about two thirds of the gap to where it should be; 0 = at once.</summary>
    public Vector3 damping = Vector3.Zero;
    public int priority = 10;
    public float fieldOfView = 60f;

    internal long enabledOrder;
    private bool hasPrevious;
    private Vector3 previous;

    public Transform? Follow
    {
        get => follow;
        set => follow = value;
    }

    public Vector3 FollowOffset
    {
        get => followOffset;
        set => followOffset = value;
    }

    public Transform? LookAt
    {
        get => lookAt;
        set => lookAt = value;
    }

    /// <summary>The result of the last pipeline run.</summary>
    public CameraState State { get; } = new();

    public bool IsLive => VirtualCameras.Active == this;

    /// <summary>Forget the damped position, so the next run jumps straight to the target.</summary>
    public void SnapNextFrame() => hasPrevious = false;

    protected internal override void OnEnable()
    {
        hasPrevious = false;
        VirtualCameras.Add(this);
    }

    protected internal override void OnDisable() => VirtualCameras.Remove(this);

    internal CameraState Run(float dt)
    {
        var s = State;
        s.PositionCorrection = Vector3.Zero;
        s.FieldOfView = fieldOfView;
        var extensions = GetComponents<VirtualCameraExtension>();

        if (EngineObject.Alive(follow))
        {
            var desired = follow.Position + followOffset;
            s.RawPosition = hasPrevious ? Damp(previous, desired, dt) : desired;
        }
        else s.RawPosition = Transform.Position;
        Extend(extensions, CameraStage.Body, s, dt);
        previous = s.RawPosition;
        hasPrevious = true;
        if (EngineObject.Alive(follow)) Transform.Position = s.RawPosition;

        if (EngineObject.Alive(lookAt) && (lookAt.Position - s.RawPosition).LengthSquared() > 1e-10f)
            s.RawOrientation = EulerMath.LookRotation(lookAt.Position - s.RawPosition, Vector3.UnitY);
        else s.RawOrientation = Transform.Rotation;
        Extend(extensions, CameraStage.Aim, s, dt);

        s.PositionCorrection += CameraShakes.Offset;
        Extend(extensions, CameraStage.Noise, s, dt);
        Extend(extensions, CameraStage.Finalize, s, dt);
        return s;
    }

    private Vector3 Damp(Vector3 from, Vector3 to, float dt) =>
        new(Damp1(from.X, to.X, damping.X, dt), Damp1(from.Y, to.Y, damping.Y, dt), Damp1(from.Z, to.Z, damping.Z, dt));

    private static float Damp1(float from, float to, float time, float dt) =>
        time <= 0f ? to : from + (to - from) * (1f - MathF.Exp(-dt / time));

    private void Extend(VirtualCameraExtension[] extensions, CameraStage stage, CameraState s, float dt)
    {
        foreach (var e in extensions)
        {
            if (!e.IsActiveAndEnabled) continue;
            try { e.PostPipelineStageCallback(this, stage, s, dt); }
            catch (Exception ex) { Runtime.ReportCallbackException(e, "PostPipelineStageCallback", ex); }
        }
    }
}

/// <summary>The virtual-camera system: picks the live virtual camera and drives the main camera with it each late frame.</summary>
public static class VirtualCameras
{
    private static readonly List<VirtualCamera> cameras = new();
    private static long order;

    static VirtualCameras() => StaticState.Register(() =>
    {
        cameras.Clear();
        order = 0;
    });

    /// <summary>The enabled virtual camera with the highest priority (the latest enabled among equals), or none.</summary>
    public static VirtualCamera? Active
    {
        get
        {
            VirtualCamera? best = null;
            foreach (var c in cameras)
                if (c.IsActiveAndEnabled && (best is null || c.priority > best.priority || (c.priority == best.priority && c.enabledOrder > best.enabledOrder)))
                    best = c;
            return best;
        }
    }

    public static IReadOnlyList<VirtualCamera> All => cameras;

    internal static void Add(VirtualCamera c)
    {
        c.enabledOrder = ++order;
        if (!cameras.Contains(c)) cameras.Add(c);
        Runtime.TryCurrent?.Service<CameraBrain>();
    }

    internal static void Remove(VirtualCamera c) => cameras.Remove(c);
}

/// <summary>Runs the live virtual camera after the late callbacks and moves the main camera to its result.</summary>
public sealed class CameraBrain : IRuntimeService, IDisposable
{
    private Runtime? runtime;
    private Camera? shakenCamera;
    private Vector3 appliedShake, unshaken, shaken;

    public void Attach(Runtime r)
    {
        runtime = r;
        r.LateServices += OnLate;
    }

    private void OnLate()
    {
        float dt = runtime!.Time.FrameDeltaTime;
        CameraShakes.Advance(runtime.Time.UnscaledDeltaTime);
        var main = Camera.Main;
        // Shake applied to a camera without a virtual camera is taken off again before the next one.
        if (shakenCamera is not null && EngineObject.Alive(shakenCamera))
        {
            var t = shakenCamera.Transform;
            t.Position = t.Position == shaken ? unshaken : t.Position - appliedShake;
        }
        shakenCamera = null;
        appliedShake = Vector3.Zero;
        if (main is null) return;

        var live = VirtualCameras.Active;
        if (live is null)
        {
            var shake = CameraShakes.Offset;
            if (shake != Vector3.Zero)
            {
                unshaken = main.Transform.Position;
                main.Transform.Position = unshaken + shake;
                shaken = main.Transform.Position;
                shakenCamera = main;
                appliedShake = shake;
            }
            return;
        }
        var s = live.Run(dt);
        main.Transform.SetPositionAndRotation(s.FinalPosition, s.RawOrientation);
        main.fieldOfView = s.FieldOfView;
    }

    public void Dispose()
    {
        if (runtime is not null) runtime.LateServices -= OnLate;
    }
}
