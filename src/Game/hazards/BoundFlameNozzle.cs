using TrapDummy.Engine;
using TrapDummy.Game.DummyControl;

namespace TrapDummy.Game.Hazards;

/// <summary>
/// A nozzle that knows the dummy in play: it keeps the dummy's main body and hands the dummy to its flame's
/// damage component. A nozzle whose <see cref="particles"/> are not set says so once when its scene starts
/// and then burns harmlessly.
/// Listens: DummyCreated.
/// </summary>
public abstract class BoundFlameNozzle : FlameNozzle
{
    /// <summary>The bound dummy's main body.</summary>
    public Rigidbody? bodyObject;
    /// <summary>Radius of the detection sphere.</summary>
    public float punchRadius = 1f;
    /// <summary>The flame's damage component, told which dummy to burn.</summary>
    public AutoFlameThrowerParticles? particles;

    protected override void Awake() => Hazard.BindDummy(this, UpdateDummyObject);

    protected override void Start()
    {
        if (!particles) Log.Error($"{DebugPath}: no particles set, so its flame cannot burn the dummy");
    }

    public void UpdateDummyObject(Dummy dummy)
    {
        bodyObject = Hazard.MainBody(dummy);
        if (particles) particles.AddDummy(dummy);
    }
}
