using System.Numerics;
using TrapDummy.Engine;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Persistence;

namespace TrapDummy.Game.DummyControl;

/// <summary>
/// Grab and fling: a press on the dummy (or near it) connects the cursor body's spring joint to it, the
/// cursor follows the pointer over the drag surface and stops at walls, and a release lets go with a push
/// along the last pointer movement. Input counts only while a level plays at normal speed.
/// Listens: TimeSlowed, TimeNormalized, LevelStarted, BonusLevelStarted, LevelCompleted, DummyCreated,
/// DeattachDummyRequest · Raises: DummyInputStarted, DummyInputEnded, TutorialInputOver, RequestTutorialStep,
/// GrabMissed, DroppedInNoGrabZone.
/// </summary>
public sealed class InputManager : Component, IUpdatable, IFixedUpdatable
{
    private const int RagdollMask = GameLayers.RagdollMask;
    private const int DragSurfaceMask = GameLayers.DragSurfaceMask;
    private const int WallsMask = GameLayers.WallsMask;
    private const int AbortWallsMask = GameLayers.AbortWallsMask;
    /// <summary>Length of every pointer ray, metres.</summary>
    public const float RayLength = 100f;

    /// <summary>The cursor body; it carries the grab joint.</summary>
    public Rigidbody? objectToAttach;
    public bool NeedHelpImpulse = true;
    public float HelperForce = 5000f;
    public float grabRadius = 0.2f;
    public float ForceLimit = 20f;
    [NonSerialized] public bool inputAborted;
    [NonSerialized] public bool isTimeNormalized = true;
    [NonSerialized] public bool alreadyDetached = true;
    [NonSerialized] public bool alreadySendTutorInput;
    [NonSerialized] public bool inWall;
    [NonSerialized] public bool levelPlaying;
    /// <summary>For a scene without a level controller (a test arena): input counts from the scene's start.</summary>
    public bool playFromStart;

    [NonSerialized] private ConfigurableJoint? _objectToAttachConfigurableJoint;
    [NonSerialized] private Dummy? _dummy;
    [NonSerialized] private Camera? _mainCamera;

    /// <summary>The fling force of the last release (zero when none was added).</summary>
    public Vector3 LastFlingForce { get; private set; }

    /// <summary>The body the grab joint pulls, or none.</summary>
    public Rigidbody? HeldBody => _objectToAttachConfigurableJoint?.ConnectedBody;

    public Dummy? CurrentDummy => _dummy;

    protected override void Awake()
    {
        if (playFromStart) levelPlaying = true;
        GlobalEventManager.TimeSlowed.AddListener(this, HandleSlowTime);
        GlobalEventManager.TimeNormalized.AddListener(this, HandleNormalizedTime);
        GlobalEventManager.LevelStarted.AddListener(this, HandleLevelStarted);
        GlobalEventManager.BonusLevelStarted.AddListener(this, HandleLevelStarted);
        GlobalEventManager.LevelCompleted.AddListener(this, HandleLevelCompleted);
        GlobalEventManager.DummyCreated.AddListener(this, AddDummy);
        GlobalEventManager.DeattachDummyRequest.AddListener(this, AbortInput);
    }

    protected override void Start()
    {
        _mainCamera = Camera.Main;
        if (objectToAttach) _objectToAttachConfigurableJoint = objectToAttach.GetComponent<ConfigurableJoint>();
        if (_objectToAttachConfigurableJoint is null) Log.Error($"{DebugPath}: the cursor body has no grab joint; grabbing does nothing");
    }

    public void HandleSlowTime()
    {
        isTimeNormalized = false;
        DeAttachDoll();
    }

    public void HandleNormalizedTime() => isTimeNormalized = true;

    public void HandleLevelStarted(int _) => levelPlaying = true;

    public void HandleLevelCompleted(int _) => levelPlaying = false;

    public void AddDummy(Dummy dummy) => _dummy = dummy;

    public void AbortInput() => DeAttachDoll();

    /// <summary>Lets go of whatever is held; says so also when nothing was.</summary>
    public void DeAttachDoll()
    {
        if (_objectToAttachConfigurableJoint) _objectToAttachConfigurableJoint.ConnectedBody = null;
        alreadyDetached = true;
        GlobalEventManager.SendDummyInputEnded();
    }

    private bool PointerRay(out Ray ray)
    {
        if (!_mainCamera) _mainCamera = Camera.Main;
        ray = _mainCamera ? _mainCamera.ScreenPointToRay(Input.MousePosition) : default;
        return _mainCamera;
    }

    public void Update()
    {
        if (!levelPlaying) return;
        if (Input.GetMouseButtonDown(0) && !inputAborted && isTimeNormalized) TryGrab();
        else if (Input.GetMouseButtonUp(0))
        {
            if (!alreadyDetached) Release();
            inputAborted = false;
        }
    }

    private void TryGrab()
    {
        if (!PointerRay(out var ray) || !objectToAttach || !_objectToAttachConfigurableJoint) return;
        Rigidbody? target;
        if (Physics.Raycast(ray, out var limb, RayLength, RagdollMask) && limb.Rigidbody is { } hitBody)
            target = hitBody;
        else
        {
            if (!Physics.Raycast(ray, out var surface, RayLength, DragSurfaceMask)) return;
            if (!Physics.CheckSphere(surface.Point, grabRadius, RagdollMask))
            {
                GlobalEventManager.GrabMissed.Invoke(surface.Point, DistanceToDummy(surface.Point));
                return;
            }
            // A near miss grabs the dummy by its centre.
            if (!_dummy || !_dummy.mainBody) return;
            target = _dummy.mainBody;
        }
        objectToAttach.Position = target.Position;
        _objectToAttachConfigurableJoint.ConnectedBody = target;
        alreadyDetached = false;
        GlobalEventManager.SendDummyInputStarted();
    }

    private void Release()
    {
        if (!alreadySendTutorInput)
        {
            alreadySendTutorInput = true;
            GlobalEventManager.SendTutorialInputOver();
        }
        if (NewSaveManager.TutorialStepCompleted == 1) NewCoreEventManager.RequestTutorialStep.Invoke();
        LastFlingForce = Vector3.Zero;
        if (NeedHelpImpulse && _dummy && _dummy.mainBody)
        {
            var (x, z) = Input.TouchCount > 0 ? TouchFling(Input.GetTouch(0).DeltaPosition, Time.DeltaTime, Screen.Width, Screen.Height)
                : (Input.GetAxis("Mouse X"), Input.GetAxis("Mouse Y"));
            var push = FlingDirection(x, z, ForceLimit) * HelperForce;
            _dummy.mainBody.AddForce(push, ForceMode.Force);
            LastFlingForce = push;
        }
        DeAttachDoll();
    }

    /// <summary>Metres from <paramref name="point"/> to the nearest surface of the dummy's parts (infinity without a dummy).</summary>
    public float DistanceToDummy(Vector3 point)
    {
        if (!_dummy) return float.PositiveInfinity;
        float best = float.PositiveInfinity;
        foreach (var c in _dummy.GetComponentsInChildren<Collider>())
            if (GameLayers.IsRagdoll(c.GameObject) && !c.IsTrigger)
                best = MathF.Min(best, Vector3.Distance(point, c.ClosestPoint(point)));
        return best;
    }

    /// <summary>
    /// A finger's flick in screens per second: its last movement in pixels over the frame time and the screen's
    /// size, so a flick across the whole screen in one second gives 1 whatever the device. A frame of no
    /// length (a frozen clock) gives no flick rather than an endless one.
    /// </summary>
    public static (float x, float z) TouchFling(Vector2 movement, float frameTime, int screenWidth, int screenHeight)
    {
        if (!(frameTime > 0f) || screenWidth <= 0 || screenHeight <= 0) return (0f, 0f);
        return (movement.X / (frameTime * screenWidth), movement.Y / (frameTime * screenHeight));
    }

    /// <summary>The pointer movement (x across, y up the screen) as a world direction (x, 0, z), no longer than <paramref name="limit"/>.</summary>
    public static Vector3 FlingDirection(float x, float y, float limit)
    {
        var v = new Vector3(x, 0f, y);
        float len = v.Length();
        return len > limit && len > 0 ? v * (limit / len) : v;
    }

    public void FixedUpdate()
    {
        if (inputAborted || !isTimeNormalized || !levelPlaying || !Input.GetMouseButton(0)) return;
        if (!PointerRay(out var ray) || !objectToAttach) return;
        if (Physics.Raycast(ray, RayLength, WallsMask | AbortWallsMask))
        {
            if (Physics.Raycast(ray, out var zone, RayLength, AbortWallsMask))
            {
                bool wasHolding = !alreadyDetached;
                inputAborted = true;
                DeAttachDoll();
                if (wasHolding) GlobalEventManager.DroppedInNoGrabZone.Invoke(zone.Point);
            }
            inWall = true;
            return;
        }
        if (!Physics.Raycast(ray, out var surface, RayLength, DragSurfaceMask)) return;
        var p = surface.Point;
        if (inWall)
        {
            inWall = false;
            var from = objectToAttach.Position;
            var d = p - from;
            float dist = d.Length();
            // The pointer jumped across a wall: the straight way from the cursor is blocked.
            if (dist > 1e-5f && Physics.Raycast(from, d / dist, dist, WallsMask | AbortWallsMask))
            {
                inputAborted = true;
                DeAttachDoll();
                return;
            }
        }
        objectToAttach.MovePosition(p);
    }
}
