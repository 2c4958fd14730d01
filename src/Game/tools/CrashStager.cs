using System.Numerics;
using TrapDummy.Engine;
using TrapDummy.Game.DummyControl;
using TrapDummy.Game.Flow;

namespace TrapDummy.Game.Tools;

/// <summary>
/// For filming the crash clips: <see cref="launchAfter"/> seconds after the scene starts it throws the dummy so
/// that its <see cref="region"/> part arrives at <see cref="target"/> after <see cref="flightTime"/> seconds (every
/// part gets the same velocity, so the body keeps its pose in flight and that part leads), and
/// <see cref="slowMotionAfter"/> seconds after the throw it slows game time to the level's slow motion, so the
/// impact is filmed slowed down. The clip recorder samples real time, so the slowed impact stays slow in the clip.
/// </summary>
public sealed class CrashStager : Component, IUpdatable
{
    public Dummy? dummy;
    public BodyParts region = BodyParts.Head;
    public Transform? target;
    public float launchAfter = 0.4f;
    public float flightTime = 0.5f;
    /// <summary>Seconds after the throw when time slows; below 0, it never does.</summary>
    public float slowMotionAfter = 0.35f;

    private float clock;
    private bool thrown, slowed;

    public void Update()
    {
        if (!dummy || !target) return;
        clock += Time.DeltaTime;
        if (!thrown && clock >= launchAfter)
        {
            thrown = true;
            Throw();
        }
        if (thrown && !slowed && slowMotionAfter >= 0f && clock >= launchAfter + slowMotionAfter)
        {
            slowed = true;
            TimePresets.Slow();
        }
    }

    private void Throw()
    {
        var part = dummy!.GetComponentsInChildren<ConnectionToBodyPart>().FirstOrDefault(p => p.bodyPartType == region);
        if (!part)
        {
            Log.Error($"{DebugPath}: the dummy has no {region} part to throw at the target");
            return;
        }
        float t = MathF.Max(0.05f, flightTime);
        // ballistic: reach the target after t seconds under gravity
        var velocity = (target!.Position - part.Transform.Position) / t - 0.5f * Physics.Gravity * t;
        foreach (var body in dummy.GetComponentsInChildren<Rigidbody>())
        {
            body.Velocity = velocity;
            body.AngularVelocity = Vector3.Zero;
        }
    }
}
