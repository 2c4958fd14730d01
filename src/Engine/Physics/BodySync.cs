using System.Numerics;
using Jitter2.LinearMath;

namespace TrapDummy.Engine;

/// <summary>
/// What the physics world keeps about one rigid body between steps: where it sits in the parent-first order, the
/// pose last written to its transform, the kinematic targets and forces waiting for the next step, and the last
/// pose that was finite. The world reads and writes all of it; the component only leaves a move target, or asks
/// for its damping to be worked out again after a drag change. One per body, made with the body.
/// </summary>
internal sealed class BodySync
{
    /// <summary>Centre of mass in the object's frame (rotation only, no scale); Jitter's body position is the centre of mass.</summary>
    public Vector3 com;

    /// <summary>How many transforms lie above the body's object; the world steps bodies parents first.</summary>
    public int depth;

    /// <summary>The nearest body above this one in the hierarchy, if any.</summary>
    public Rigidbody? parentBody;

    /// <summary>The world wrote this body's pose to its transform in the last step, as below.</summary>
    public bool written;
    public Vector3 writtenPosition;
    public Quaternion writtenRotation;

    /// <summary>Kinematic moves asked for since the last step (MovePosition, MoveRotation).</summary>
    public bool hasMoveTarget, hasRotateTarget;
    public Vector3 moveTarget;
    public Quaternion rotateTarget;

    /// <summary>The body moved by a kinematic target or a spin in the last step, so its pose is written even while it sleeps.</summary>
    public bool movedLastStep;

    /// <summary>The last finite pose; a step that ends in a non-finite one goes back to it.</summary>
    public JVector lastGoodPosition;
    public JQuaternion lastGoodOrientation;

    /// <summary>The step length the body's drag factors were worked out for; -1 when they must be worked out again.</summary>
    public float dampingDt = -1;

    /// <summary>Force and torque (world, about the centre of mass) to act over the next step.</summary>
    public JVector pendingForce, pendingTorque;

    /// <summary>The body is in the world's force queue for the next step.</summary>
    public bool forceQueued;
}
