using TrapDummy.Engine;
using TrapDummy.Engine.Services;
using TrapDummy.Game.Flow;

namespace TrapDummy.Game.DummyControl;

/// <summary>
/// Steers a virtual camera between the grab cursor and the dummy: while the player holds the dummy the camera
/// rides with the cursor, otherwise (from the dummy's announcement, after every release and after the win's
/// release) it follows the dummy's central body.
/// Listens: DummyCreated, DummyInputStarted, DummyInputEnded.
/// </summary>
public sealed class BonusLevelCamera : Component
{
    public VirtualCamera? virtualCamera;
    /// <summary>Followed while the dummy is held: the grab cursor.</summary>
    public Rigidbody? objToFollow;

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
        if (virtualCamera && objToFollow) virtualCamera.Follow = objToFollow.Transform;
    }

    public void DeAttachFromInput()
    {
        holding = false;
        FollowDummy();
    }

    private void FollowDummy()
    {
        if (virtualCamera && Hazards.Hazard.MainBody(_dummy) is { } body) virtualCamera.Follow = body.Transform;
    }
}
