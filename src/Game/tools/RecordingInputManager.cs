using System.Numerics;
using TrapDummy.Engine;
using TrapDummy.Game.DummyControl;
using TrapDummy.Game.Flow;

namespace TrapDummy.Game.Tools;

/// <summary>
/// Grab and fling for filming: in recording mode the live pointer drives the dummy and is stored frame by
/// frame in <see cref="positionInTime"/> (and written to <see cref="saveRecordAs"/> in the data folder when the
/// level ends, the scene closes or the game quits); in replay mode the record drives the dummy instead, looping, and the release push uses the
/// recorded movement, so a replayed throw is the throw that was recorded. A replay reads its record from
/// <see cref="recordFile"/> when one is named, else from the scene's own <see cref="positionInTime"/>.
/// Does nothing in bonus levels (it does not hear their start).
/// Listens: TimeSlowed, TimeNormalized, LevelStarted, LevelCompleted · Raises: TutorialInputOver.
/// </summary>
public sealed class RecordingInputManager : Component, IUpdatable, IApplicationQuitListener
{
    /// <summary>The anchor body: moved to the pointer; its joint holds the dummy.</summary>
    public Rigidbody? objectToAttach;
    public bool NeedHelpImpulse = true;
    public float HelperForce = 5000f;
    public float grabRadius = 0.2f;
    public bool isRecording;
    /// <summary>Length of the record, seconds, as entries at one per physics step.</summary>
    public float recordTime = 5000f;
    public RecordingFingerCursor? cursor;
    public PositionInTime? positionInTime;
    /// <summary>A replay's record kept in its own content file (an <see cref="InputRecord"/> asset); wins over <see cref="positionInTime"/>.</summary>
    public InputRecord? recordFile;
    /// <summary>Recording mode: data-folder file the record is written to when the level ends, the scene closes or the game quits (empty: not written).</summary>
    public string saveRecordAs = "";
    [NonSerialized] public int currentPositionInTime;
    [NonSerialized] public int currentStep;
    public float ForceLimit = 20f;
    [NonSerialized] public bool inputAborted;
    [NonSerialized] public bool isTimeNormalized = true;
    [NonSerialized] public bool alreadyDetached = true;
    [NonSerialized] public bool alreadySendTutorInput;
    [NonSerialized] public bool inWall;
    [NonSerialized] public bool levelPlaying;

    [NonSerialized] private ConfigurableJoint? joint;
    [NonSerialized] private bool saved;

    /// <summary>The push of the last release (zero when none).</summary>
    public Vector3 LastFlingForce { get; private set; }

    public Rigidbody? HeldBody => joint?.ConnectedBody;

    /// <summary>A full path to write the recording to instead of <see cref="saveRecordAs"/> in the data folder (a record asked for on the command line).</summary>
    public string? RecordPath { get; set; }

    protected override void Awake()
    {
        GlobalEventManager.TimeSlowed.AddListener(this, HandleSlowTime);
        GlobalEventManager.TimeNormalized.AddListener(this, () => isTimeNormalized = true);
        GlobalEventManager.LevelStarted.AddListener(this, _ => levelPlaying = true);
        GlobalEventManager.LevelCompleted.AddListener(this, _ =>
        {
            levelPlaying = false;
            SaveRecord();
        });
    }

    protected override void Start()
    {
        if (objectToAttach) joint = objectToAttach.GetComponent<ConfigurableJoint>();
        if (joint is null) Log.Error($"{DebugPath}: the anchor body has no joint; grabbing does nothing");
        if (isRecording) positionInTime = new PositionInTime { screenWidth = Screen.Width, screenHeight = Screen.Height };
        else if (recordFile is not null) positionInTime = recordFile.record;
        positionInTime ??= new PositionInTime();
        if (!isRecording && positionInTime.Uneven)
            Log.Line($"{DebugPath}: the record's lists differ in length (positions {positionInTime.positionInTime.Count}, up {positionInTime.mouseUp.Count}, held {positionInTime.mouseHold.Count}, down {positionInTime.mouseDown.Count}); replaying the first {positionInTime.Count} entries");
    }

    protected override void OnDestroy() => SaveRecord();

    public void OnApplicationQuit() => SaveRecord();

    public void HandleSlowTime()
    {
        isTimeNormalized = false;
        LetGo();
    }

    /// <summary>Entries a record keeps at most: <see cref="recordTime"/> over the physics step, halves to even, plus the newest.</summary>
    public static int Capacity(float recordTime, float step) => (int)Math.Round(recordTime / step, MidpointRounding.ToEven);

    public void Update()
    {
        if (!levelPlaying || positionInTime is null) return;
        if (isRecording)
        {
            var p = Input.MousePosition;
            bool down = Input.GetMouseButtonDown(0), held = Input.GetMouseButton(0), up = Input.GetMouseButtonUp(0);
            if (positionInTime.Count > Capacity(recordTime, Time.FixedDeltaTime)) positionInTime.RemoveOldest();
            positionInTime.Append(p, down, held, up);
            var axes = Input.TouchCount > 0
                ? InputManager.TouchFling(Input.GetTouch(0).DeltaPosition, Time.DeltaTime, Screen.Width, Screen.Height)
                : (Input.GetAxis("Mouse X"), Input.GetAxis("Mouse Y"));
            Drive(p, down, held, up, axes);
            if (cursor) cursor.UpdateCursor(p, held);
            return;
        }
        int n = positionInTime.Count;
        if (n == 0) return;
        if (currentStep >= n) currentStep = 0;
        int w = Screen.Width, h = Screen.Height;
        var at = positionInTime.PositionOn(currentStep, w, h);
        // the recorded movement into this entry, in the units the live "Mouse X/Y" axes give (pixels × 0.1)
        var move = RecordedFlick(currentStep, w, h) * 0.1f;
        bool held2 = positionInTime.mouseHold[currentStep];
        Drive(at, positionInTime.mouseDown[currentStep], held2, positionInTime.mouseUp[currentStep], (move.X, move.Y));
        if (cursor) cursor.UpdateCursor(at, held2);
        currentStep = (currentStep + 1) % n;
    }

    /// <summary>
    /// The recorded pointer's movement as the live "Mouse X/Y" axes see it (before their ×0.1): that of the last
    /// entry that moved, so a still release frame keeps the flick, unless the pointer stood still longer than a
    /// live flick survives.
    /// </summary>
    private Vector2 RecordedFlick(int step, int w, int h)
    {
        var record = positionInTime!;
        int end = step;
        float still = 0;
        while (end > 0 && record.positionInTime[end] == record.positionInTime[end - 1])
        {
            still += Time.UnscaledDeltaTime;
            end--;
        }
        if (end <= 0 || still > InputState.FlickStillLimit + 1e-6f) return Vector2.Zero;
        return record.PositionOn(end, w, h) - record.PositionOn(end - 1, w, h);
    }

    private void Drive(Vector2 p, bool pressed, bool held, bool released, (float x, float y) flick)
    {
        if (pressed && !inputAborted && isTimeNormalized) Press(p);
        else if (held && !inputAborted && isTimeNormalized) Hold(p);
        else if (released)
        {
            if (!alreadyDetached) Release(flick);
            inputAborted = false;
        }
    }

    private bool Ray(Vector2 p, out Ray ray)
    {
        var cam = Camera.Main;
        ray = cam ? cam.ScreenPointToRay(p) : default;
        return cam;
    }

    private void Press(Vector2 p)
    {
        if (!Ray(p, out var ray) || !objectToAttach || !joint) return;
        Rigidbody? target;
        if (Physics.Raycast(ray, out var limb, InputManager.RayLength, GameLayers.RagdollMask) && limb.Rigidbody is { } body)
            target = body;
        else
        {
            if (!Physics.Raycast(ray, out var surface, InputManager.RayLength, GameLayers.DragSurfaceMask)) return;
            var near = Physics.OverlapSphere(surface.Point, grabRadius, GameLayers.RagdollMask);
            if (near.Length == 0) return;
            // a ragdoll collider that belongs to no dummy (a loose prop on the layer) grabs nothing
            var dummy = near[0].GameObject.GetComponentInParent<Dummy>();
            if (!dummy || !dummy.mainBody) return;
            target = dummy.mainBody;
        }
        objectToAttach.Position = target.Position;
        joint.ConnectedBody = target;
        alreadyDetached = false;
    }

    private void Hold(Vector2 p)
    {
        if (!Ray(p, out var ray) || !objectToAttach) return;
        const int walls = GameLayers.WallsMask | GameLayers.AbortWallsMask;
        if (Physics.Raycast(ray, InputManager.RayLength, walls))
        {
            inWall = true;
            return;
        }
        if (!Physics.Raycast(ray, out var surface, InputManager.RayLength, GameLayers.DragSurfaceMask)) return;
        if (inWall)
        {
            inWall = false;
            var from = objectToAttach.Position;
            var d = surface.Point - from;
            float dist = d.Length();
            if (dist > 1e-5f && Physics.Raycast(from, d / dist, dist, walls))
            {
                inputAborted = true;
                LetGo();
                return;
            }
        }
        objectToAttach.MovePosition(surface.Point);
    }

    private void Release((float x, float y) flick)
    {
        if (!alreadySendTutorInput)
        {
            alreadySendTutorInput = true;
            GlobalEventManager.SendTutorialInputOver();
        }
        LastFlingForce = Vector3.Zero;
        if (NeedHelpImpulse && joint?.ConnectedBody is { } held && held.GameObject.GetComponentInParent<Dummy>() is { } dummy && dummy.mainBody)
        {
            var push = InputManager.FlingDirection(flick.x, flick.y, ForceLimit) * HelperForce;
            dummy.mainBody.AddForce(push, ForceMode.Force);
            LastFlingForce = push;
        }
        LetGo();
    }

    private void LetGo()
    {
        if (joint) joint.ConnectedBody = null;
        alreadyDetached = true;
    }

    /// <summary>Writes a recording to <see cref="saveRecordAs"/> once (when the level ends or the scene closes).</summary>
    private void SaveRecord()
    {
        if (!isRecording || saved || (string.IsNullOrWhiteSpace(saveRecordAs) && RecordPath is null) || positionInTime is null || positionInTime.Count == 0) return;
        saved = true;
        try
        {
            var path = RecordPath ?? DataPaths.File(saveRecordAs);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path + ".tmp", positionInTime.ToAssetText($"pointer record of {positionInTime.Count} frames at {positionInTime.screenWidth}x{positionInTime.screenHeight}"));
            File.Move(path + ".tmp", path, overwrite: true);
            Log.Line($"input record: {positionInTime.Count} frames written to {RecordPath ?? saveRecordAs}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"{DebugPath}: cannot write the input record \"{RecordPath ?? saveRecordAs}\": {e.Message}");
        }
    }
}

/// <summary>A finger drawn where the manager's (live or replayed) pointer is: <see cref="idle"/> at rest, <see cref="down"/> pressing.</summary>
public class RecordingFingerCursor : Component
{
    public GameObject? idle;
    public GameObject? down;
    public Engine.UI.Canvas? currentCanvas;

    public void UpdateCursor(Vector2 position, bool held)
    {
        var cam = Camera.Main;
        if (cam) Transform.Position = cam.ScreenToWorldPoint(new Vector3(position, currentCanvas ? currentCanvas.planeDistance : 10f));
        if (idle) idle.SetActive(!held);
        if (down) down.SetActive(held);
    }
}

/// <summary>The finger at the live pointer, every frame by itself.</summary>
public sealed class FingerCursor : RecordingFingerCursor, IUpdatable
{
    public void Update() => UpdateCursor(Input.MousePosition, Input.GetMouseButton(0));
}

/// <summary>Presses on this object's collider become scene events: <see cref="afterMouseDown"/> on the press, <see cref="afterMouseUp"/> on a release over it.</summary>
public sealed class CreativesMouseUp : Component, IUpdatable
{
    public readonly ComponentEvent afterMouseDown = new();
    public readonly ComponentEvent afterMouseUp = new();

    private bool Under()
    {
        var cam = Camera.Main;
        if (!cam || !Physics.Raycast(cam.ScreenPointToRay(Input.MousePosition), out var hit, InputManager.RayLength, Physics.AllLayers)) return false;
        return hit.Collider is { } c && c.GameObject == GameObject;
    }

    public void Update()
    {
        if (Input.GetMouseButtonDown(0) && Under()) afterMouseDown.Invoke();
        else if (Input.GetMouseButtonUp(0) && Under()) afterMouseUp.Invoke();
    }
}
