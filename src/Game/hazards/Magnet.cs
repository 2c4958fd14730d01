using TrapDummy.Engine;

namespace TrapDummy.Game.Hazards;

/// <summary>
/// While switched on, draws one body towards itself at a constant acceleration whatever the distance (a negative
/// magnet drives it away). A body sitting exactly on the magnet has no direction to go and is left alone.
/// </summary>
public sealed class Magnet : Component, IFixedUpdatable
{
    /// <summary>Acceleration towards a positive magnet, m/s².</summary>
    public const float PullSpeed = 100f;

    /// <summary>The body it pulls.</summary>
    public Rigidbody? bodyObject;
    public bool isPositive = true;
    [NonSerialized] public bool attractBody;
    [NonSerialized] private float pullSpeedFactor = PullSpeed;

    public float PullSpeedFactor => pullSpeedFactor;

    protected override void Start()
    {
        if (!isPositive) pullSpeedFactor = -pullSpeedFactor;
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "the operation's name is given by the game's design")]
    [Wirable]
    public void pullCharacter() => attractBody = true;

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "the operation's name is given by the game's design")]
    [Wirable]
    public void releaseCharacter() => attractBody = false;

    public void FixedUpdate()
    {
        if (!attractBody || !bodyObject) return;
        var towards = Hazard.Away(bodyObject.Position, Transform.Position);
        if (towards == System.Numerics.Vector3.Zero) return;
        Hazard.Accelerate(bodyObject, towards * pullSpeedFactor);
    }
}
