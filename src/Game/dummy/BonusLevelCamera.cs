using System.Numerics;
using TrapDummy.Engine;
using TrapDummy.Engine.Services;
using TrapDummy.Game.Flow;

namespace TrapDummy.Game.DummyControl;

/// <summary>
/// Steers a virtual camera between the grab cursor and the dummy: while the player holds the dummy the camera
/// rides with the cursor, otherwise (from the dummy's announcement, after every release and after the win's
/// release) it follows the dummy's central body. Steering the damping too, it gives each its own: riding with the
/// cursor wants a slow camera (a pointer held off the middle keeps scrolling, and the held dummy must keep up), a
/// flying dummy a quick one (a close camera that lags a fast throw loses the dummy off the picture's edge).
/// Listens: DummyCreated, DummyInputStarted, DummyInputEnded.
/// </summary>
public sealed class BonusLevelCamera : Component
{
    public VirtualCamera? virtualCamera;
    /// <summary>Followed while the dummy is held: the grab cursor.</summary>
    public Rigidbody? objToFollow;
    /// <summary>Whether this sets the virtual camera's damping (otherwise the virtual camera keeps its own).</summary>
    public bool steerDamping;
    /// <summary>The virtual camera's damping while it rides with the cursor (seconds per axis).</summary>
    public Vector3 heldDamping = new(0.8f, 0.8f, 0.8f);
    /// <summary>The virtual camera's damping while it follows the dummy.</summary>
    public Vector3 flightDamping = new(0.8f, 0.8f, 0.8f);

    [NonSerialized] private Dummy? _dummy;
    [NonSerialized] private bool holding;

    protected override void Awake()
    {
        GlobalEventManager.DummyCreated.AddListener(this, AddDummy);
        GlobalEventManager.DummyInputStarted.AddListener(this, AttachToInput);
        GlobalEventManager.DummyInputEnded.AddListener(this, DeAttachFromInput);
    }

    public void AddDummy(Dummy dummy)
    {
        _dummy = dummy;
        if (!holding) FollowDummy();
    }

    public void AttachToInput()
    {
        holding = true;
        if (virtualCamera && objToFollow)
        {
            virtualCamera.Follow = objToFollow.Transform;
            if (steerDamping) virtualCamera.damping = heldDamping;
        }
    }

    public void DeAttachFromInput()
    {
        holding = false;
        FollowDummy();
    }

    private void FollowDummy()
    {
        if (virtualCamera && Hazards.Hazard.MainBody(_dummy) is { } body)
        {
            virtualCamera.Follow = body.Transform;
            if (steerDamping) virtualCamera.damping = flightDamping;
        }
    }
}
