using System.Collections;
using System.Numerics;
using TrapDummy.Engine;

namespace TrapDummy.Game.DummyControl;

/// <summary>A grab target with eye lasers: a press fires them for a while; it always turns to face a body in the XY plane.</summary>
public sealed class Doll : Component, IPointerPressListener, IFixedUpdatable
{
    public Rigidbody? bodyObject;
    public GameObject? rightEyeLaser;
    public GameObject? leftEyeLaser;
    public float duration = 2f;
    [NonSerialized] public bool isPlaying;

    public void OnMouseDown() => launchLasers();

    public void OnMouseUp() => stopLasers();

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "the operation's name is given by the game's design")]
    public void launchLasers()
    {
        if (isPlaying) return;
        isPlaying = true;
        SetLasers(true);
        StartCoroutine(StopAfterDuration());
    }

    /// <summary>Switches the lasers off; a press during the running period still does nothing.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "the operation's name is given by the game's design")]
    public void stopLasers() => SetLasers(false);

    private IEnumerator StopAfterDuration()
    {
        yield return new WaitForSeconds(duration);
        isPlaying = false;
        stopLasers();
    }

    private void SetLasers(bool on)
    {
        if (rightEyeLaser) rightEyeLaser.SetActive(on);
        if (leftEyeLaser) leftEyeLaser.SetActive(on);
    }

    public void FixedUpdate()
    {
        if (!bodyObject) return;
        var b = bodyObject.Position;
        var d = Transform.Position;
        float angle = MathF.Atan2(b.Y - d.Y, b.X - d.X) * 57.29578f + 90f;
        Transform.EulerAngles = new Vector3(0, 0, angle);
    }
}
