using System.Numerics;
using TrapDummy.Engine;
using TrapDummy.Engine.Services;
using TrapDummy.Game.Flow;

namespace TrapDummy.Game.DummyControl;

/// <summary>
/// Swipe control: the scene wires its swipes to <see cref="HandleSwipe"/>, which throws the dummy along the swipe,
/// screen x and y becoming world x and y. Only while an ordinary level plays: before the start, after the win and
/// in a bonus level a swipe does nothing, as it does without a dummy.
/// Listens: LevelStarted, LevelCompleted, DummyCreated, the swipe notification.
/// </summary>
public sealed class InputManagerSwipe : Component
{
    /// <summary>Force per unit of the swipe vector, fixed for this control.</summary>
    public const float ForceFactor = 1000f;

    /// <summary>
    /// What the scene's swipe vector is multiplied by before the force factor: with swipes measured as a fraction of
    /// the screen, a continuous force of 1000 for one physics step moves a 54 kg dummy by under half a metre per
    /// second for a full-screen swipe, so a scene sets the scale that makes a normal flick a throw.
    /// </summary>
    public float swipeScale = 1f;
    /// <summary>Longest swipe vector taken (after the scale); a longer one is cut to it. 0 = no limit.</summary>
    public float maxSwipe;

    [NonSerialized] private Dummy? _dummy;
    [NonSerialized] private bool _levelPlaying;

    /// <summary>The force of the last swipe that moved the dummy.</summary>
    public Vector3 LastForce { get; private set; }

    public bool LevelPlaying => _levelPlaying;

    protected override void Awake()
    {
        GlobalEventManager.LevelStarted.AddListener(this, _ => _levelPlaying = true);
        GlobalEventManager.LevelCompleted.AddListener(this, _ => _levelPlaying = false);
        GlobalEventManager.DummyCreated.AddListener(this, AddDummy);
        SwipeGestures.Swiped += OnFingerSwipe;
        AtDestroy(() => SwipeGestures.Swiped -= OnFingerSwipe);
    }

    public void AddDummy(Dummy dummy) => _dummy = dummy;

    /// <summary>The gesture library's own notification; the throw comes through the scene's wiring instead.</summary>
    public void OnFingerSwipe(Swipe swipe) { }

    [Wirable]
    public void HandleSwipe(Vector2 direction)
    {
        if (!_levelPlaying) return;
        Log.Line($"Swipe: {direction}");
        var v = direction * swipeScale;
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y)) return;
        if (maxSwipe > 0 && v.Length() > maxSwipe) v *= maxSwipe / v.Length();
        var force = new Vector3(ForceFactor * v.X, ForceFactor * v.Y, 0f);
        if (!EngineObject.Alive(_dummy) || !EngineObject.Alive(_dummy.mainBody)) return;
        _dummy.mainBody.AddForce(force, ForceMode.Force);
        LastForce = force;
    }
}
