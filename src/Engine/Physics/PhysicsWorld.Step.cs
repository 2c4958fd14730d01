/*
 * Carries one physics step from transforms to bodies and back. SyncIn turns code-made moves into
 * teleports and kinematic targets into velocities, World.Step calls ApplyQueuedForces before each
 * substep through PreSubStep, and Guard then repairs or caps the results before SyncOut writes
 * them to the transforms. Dispatch comes last, so callbacks see the final poses. The per-body sync
 * record links these phases, and SyncOut relies on the bodies list being sorted by hierarchy
 * depth, as AddBody keeps it.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace TrapDummy.Engine;

// The step: the force queue, syncing transforms into the bodies, the Jitter step with its guard, and syncing back.
public sealed partial class PhysicsWorld
{
    internal void QueueForce(Rigidbody rb, JVector force, JVector torque)
    {
        rb.sync.pendingForce += force;
        rb.sync.pendingTorque += torque;
        // Pushes add up in the sums, while the flag keeps the body in the queue only once.
        if (!rb.sync.forceQueued)
        {
            rb.sync.forceQueued = true;
            forceQueue.Add(rb);
        }
    }

    // Forces of one step act in equal parts in each substep, like a force held over the step.
    private void ApplyQueuedForces(TimeStep ts)
    {
        float h = ts.SubstepDt;
        foreach (var rb in forceQueue)
        {
            var b = rb.body;
            if (b is null || b.MotionType != MotionType.Dynamic) continue;
            // With a 0.02 s step in 4 substeps, 50 N on 8 kg adds 50 * 0.005 / 8 = 0.03125 m/s
            // each time, 0.125 m/s over the step.
            b.Velocity += rb.sync.pendingForce * (h / b.Mass);
            if (rb.sync.pendingTorque.LengthSquared() > 0)
                b.AngularVelocity += JVector.Transform(rb.sync.pendingTorque * h, b.Data.InverseInertiaWorld);
        }
    }

    private void ClearQueuedForces()
    {
        // Runs after the whole step, since each substep reads the same sums. Bodies skipped above
        // are cleared too, so an old push cannot act later.
        foreach (var rb in forceQueue)
        {
            rb.sync.pendingForce = rb.sync.pendingTorque = JVector.Zero;
            rb.sync.forceQueued = false;
        }
        forceQueue.Clear();
    }

    // ---- the step ----------------------------------------------------------------------------------------

    public void Step(float dt)
    {
        // Written as a negation so that NaN is refused as well; queued forces then wait for the
        // next valid step.
        if (!(dt > 0) || !float.IsFinite(dt)) return;
        CreatePendingJoints();
        SyncIn(dt);
        foreach (var g in grabJoints) g.BeforeStep(this, dt);
        ClearSensorPoints();
        // Lowered before both places that can restore bodies, the catch below and Guard.
        restoredThisStep = false;
        bool multi = World.RigidBodies.ActiveCount >= MultiThreadThreshold;
        try
        {
            World.Step(dt, multi);
        }
        catch (ArithmeticException e)
        {
            // A non-finite pose reached a support map; put every body back rather than lose the world.
            Log.Error($"physics step failed ({e.Message}); every body was put back to its last good pose");
            foreach (var rb in bodies) Restore(rb);
            // Contacts gathered during the failed step are dropped, so Dispatch does not report
            // them.
            pending.Clear();
            pendingPoints.Clear();
        }
        ClearQueuedForces();
        Guard();
        SyncOut();
        Dispatch();
    }

    private void SyncIn(float dt)
    {
        float invDt = 1f / dt;
        foreach (var rb in bodies)
        {
            var b = rb.body!;
            var t = rb.Transform;
            if (t.HasChanged) TeleportFromTransform(rb);
            // Recomputed only when dt changes; AddBody stores -1 to force the first time. The
            // quotient stays below 1 however large the drag: drag 50 at 0.02 s gives 1 / 2.
            if (rb.sync.dampingDt != dt)
            {
                float lin = rb.Drag * dt, ang = rb.AngularDrag * dt;
                b.Damping = (lin / (1 + lin), ang / (1 + ang));
                rb.sync.dampingDt = dt;
            }
            if (b.MotionType != MotionType.Kinematic) continue;
            // Kinematic bodies move only when told to, by exactly the requested amount over this step.
            JQuaternion rot = b.Orientation;
            if (rb.sync.hasRotateTarget)
            {
                var q = (Quaternion)rb.sync.rotateTarget;
                var delta = Quaternion.Normalize(q * Quaternion.Conjugate(rot));
                // A quaternion and its negative are the same turn; a positive W picks the shorter
                // way, so 270° becomes 90° about the opposite axis.
                if (delta.W < 0) delta = -delta;
                float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
                var axis = new Vector3(delta.X, delta.Y, delta.Z);
                // A near-zero axis means no turn, and normalizing it could give NaN.
                b.AngularVelocity = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) * (angle * invDt) : Vector3.Zero;
                // The code below places the centre of mass for the orientation at the end of the
                // step.
                rot = q;
                rb.sync.hasRotateTarget = false;
            }
            else b.AngularVelocity = JVector.Zero;
            if (rb.sync.hasMoveTarget)
            {
                // The target is for the object's origin, but a body's Position is its centre of
                // mass, hence the rotated offset.
                JVector target = rb.sync.moveTarget + Vector3.Transform(rb.sync.com, (Quaternion)rot);
                b.Velocity = (target - b.Position) * invDt;
                rb.sync.hasMoveTarget = false;
                rb.sync.movedLastStep = true;
            }
            else if (b.AngularVelocity.LengthSquared() > 0 && rb.sync.com != Vector3.Zero)
            {
                // A turn alone keeps the object's origin (its pivot) where it is: the centre of mass, which the
                // engine turns about, travels round it, or a blade whose shapes hang below its pivot would swing
                // about its own tip.
                var origin = (Vector3)b.Position - Vector3.Transform(rb.sync.com, (Quaternion)b.Orientation);
                JVector target = origin + Vector3.Transform(rb.sync.com, (Quaternion)rot);
                b.Velocity = (target - b.Position) * invDt;
                rb.sync.movedLastStep = true;
            }
            else
            {
                b.Velocity = JVector.Zero;
                // A turn about a pivot that is also the centre of mass lands here and still counts
                // as moved.
                rb.sync.movedLastStep = b.AngularVelocity.LengthSquared() > 0;
            }
            if (rb.sync.movedLastStep) b.SetActivationState(true);
        }
        foreach (var c in staticColliders)
        {
            var ct = c.Transform;
            if (!ct.HasChanged) continue;
            var sb = c.staticBody!;
            // Called for the primitive's own rotation, which AddCollider also combined with the
            // transform's.
            c.CreatePrimitive(ct.LossyScale, out var extra, out _);
            sb.Position = ct.TransformPoint(c.Center);
            sb.Orientation = Quaternion.Normalize(ct.Rotation * extra);
            ct.HasChanged = false;
        }
    }

    private void Guard()
    {
        foreach (var rb in bodies)
        {
            var b = rb.body!;
            if (b.MotionType != MotionType.Dynamic) continue;
            JVector p = b.Position, v = b.Velocity, w = b.AngularVelocity;
            JQuaternion q = b.Orientation;
            // One NaN or infinite component makes the whole sum non-finite, so a single test
            // covers all four.
            if (!Finite(p) || !Finite(v) || !Finite(w) || !float.IsFinite(q.X + q.Y + q.Z + q.W))
            {
                Log.Error($"{rb.GameObject.Path}: the simulation produced a non-finite state; the body was put back to its last good pose");
                Restore(rb);
                continue;
            }
            float max = rb.MaxLinearVelocity;
            float v2 = v.LengthSquared();
            // Shortens the vector but keeps its direction: 30 m/s under a limit of 20 is
            // multiplied by 2/3.
            if (v2 > max * max) b.Velocity = v * (max / MathF.Sqrt(v2));
            float maxW = rb.MaxAngularVelocity;
            float w2 = w.LengthSquared();
            if (w2 > maxW * maxW) b.AngularVelocity = w * (maxW / MathF.Sqrt(w2));
            // Reached only with a finite state, so Restore has a usable pose to return to.
            rb.sync.lastGoodPosition = p;
            rb.sync.lastGoodOrientation = q;
        }
        // Done once after the loop, which also covers bodies restored by the catch in Step.
        if (restoredThisStep)
            foreach (var j in joints) j.ResetWarmStart();
    }

    private void Restore(Rigidbody rb)
    {
        var b = rb.body!;
        if (b.MotionType == MotionType.Static) return;
        b.Position = rb.sync.lastGoodPosition;
        b.Orientation = rb.sync.lastGoodOrientation;
        b.Velocity = JVector.Zero;
        b.AngularVelocity = JVector.Zero;
        restoredThisStep = true;
    }

    private static bool Finite(in JVector v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private void SyncOut()
    {
        // Parents first, so a child's pose is written under its parent's final pose. A body is written when it
        // moved, or when a body above it did (a sleeping child must not be dragged along by its parent's move).
        foreach (var rb in bodies)
        {
            var b = rb.body!;
            bool write = b.IsActive || rb.sync.movedLastStep || (rb.sync.parentBody is { sync.written: true, body: not null });
            // Children come later in the list and read this flag in the same pass.
            rb.sync.written = write;
            if (!write) continue;
            var rot = (Quaternion)b.Orientation;
            // Reverses the offset that TeleportFromTransform adds, from centre of mass back to the
            // object's origin.
            var pos = (Vector3)b.Position - Vector3.Transform(rb.sync.com, rot);
            rb.sync.writtenPosition = pos;
            rb.sync.writtenRotation = rot;
            var t = rb.Transform;
            var parent = t.Parent;
            if (parent is null)
            {
                t.SetLocalRaw(pos, rot, t.LocalScale);
                continue;
            }
            Vector3 pPos;
            Quaternion pRot;
            // The stored pose serves only when the parent body sits on the direct parent; with a
            // plain object between them, the parent transform is asked.
            if (rb.sync.parentBody is { sync.written: true, body: not null } pb && ReferenceEquals(pb.Transform, parent))
            {
                pPos = pb.sync.writtenPosition;
                pRot = pb.sync.writtenRotation;
            }
            else
            {
                pPos = parent.Position;
                pRot = parent.Rotation;
            }
            var inv = Quaternion.Conjugate(pRot);
            var scale = parent.LossyScale;
            // Undoes the parent's position, rotation and then scale: world x 4 under an unturned
            // parent at x 1 with scale 2 gives local x 1.5.
            var local = Vector3.Transform(pos - pPos, inv);
            local = new Vector3(SafeDiv(local.X, scale.X), SafeDiv(local.Y, scale.Y), SafeDiv(local.Z, scale.Z));
            t.SetLocalRaw(local, Quaternion.Normalize(inv * rot), t.LocalScale);
        }
        // A flag left up would make the next SyncIn teleport the body and drop its move targets.
        foreach (var rb in bodies) rb.Transform.HasChanged = false;
    }

    /// <summary>
    /// An axis scaled to nearly zero keeps its undivided value, so no infinity or NaN enters the
    /// local position.
    /// </summary>
    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
}
