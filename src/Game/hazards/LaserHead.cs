using System.Numerics;
using TrapDummy.Engine;
using TrapDummy.Game.DummyControl;
using TrapDummy.Game.Flow;

namespace TrapDummy.Game.Hazards;

/// <summary>
/// A turret head with two eye lasers. Once the level has started it turns in the level's plane to face the
/// dummy (its down direction points at the main body) and opens its eyes while the dummy is within
/// <see cref="punchRadius"/>. An eye left empty is skipped.
/// Listens: DummyCreated, LevelStarted, BonusLevelStarted.
/// </summary>
public sealed class LaserHead : Component, IFixedUpdatable
{
    public const float pullSpeedFactor = 100f;
    public const float angleLimit = 10f;

    public Rigidbody? bodyObject;
    public Laser? rightEyeLaser;
    public Laser? leftEyeLaser;
    /// <summary>Distance to the main body at which the eyes open.</summary>
    public float punchRadius = 1f;
    [NonSerialized] public bool isPlaying;
    [NonSerialized] public bool gameStarted;

    protected override void Awake()
    {
        Hazard.BindDummy(this, UpdateDummyObject);
        GlobalEventManager.LevelStarted.AddListener(this, Activate);
        GlobalEventManager.BonusLevelStarted.AddListener(this, Activate);
    }

    public void UpdateDummyObject(Dummy dummy)
    {
        bodyObject = Hazard.MainBody(dummy);
        if (rightEyeLaser) rightEyeLaser.AddDummy(dummy);
        if (leftEyeLaser) leftEyeLaser.AddDummy(dummy);
    }

    public void Activate(int level) => gameStarted = true;

    public void FixedUpdate()
    {
        if (!bodyObject || !gameStarted) return;
        var b = bodyObject.Position;
        Hazard.AimAboutZ(Transform, b, 90f);
        if (Vector3.Distance(Transform.Position, b) <= punchRadius) launchLasers();
        else stopLasers();
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "the operation's name is given by the game's design")]
    [Wirable]
    public void launchLasers()
    {
        if (isPlaying) return;
        isPlaying = true;
        ShowEyes(true);
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "the operation's name is given by the game's design")]
    [Wirable]
    public void stopLasers()
    {
        if (!isPlaying) return;
        isPlaying = false;
        ShowEyes(false);
    }

    private void ShowEyes(bool on)
    {
        if (rightEyeLaser) rightEyeLaser.GameObject.SetActive(on);
        if (leftEyeLaser) leftEyeLaser.GameObject.SetActive(on);
    }
}
