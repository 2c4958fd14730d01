/*
 * Keeps the registered joints and builds their constraints as soon as the bodies they need exist.
 * CreatePendingJoints retries the unbuilt ones at the start of a step and after a body is added,
 * and jointsPending spares it the walk when nothing waits. Grab joints also stand in grabJoints,
 * which IsHeld and the step read. Separately, the runtime's frame services call
 * DeliverPointerPresses, which casts a ray on a press and remembers the collider for the release.
 */
namespace TrapDummy.Engine;

// Joints waiting for their bodies, grab joints, and presses of the pointer on colliders.
public sealed partial class PhysicsWorld
{
    // ---- joints --------------------------------------------------------------------------------------

    internal void AddJoint(JointBase j)
    {
        if (!joints.Contains(j))
        {
            joints.Add(j);
            if (j is ConfigurableJoint g) grabJoints.Add(g);
        }
        j.TryCreate(this);
        // Raised even if the joint was built at once; the next CreatePendingJoints finds nothing
        // waiting and lowers it.
        jointsPending = true;
    }

    internal void RemoveJoint(JointBase j)
    {
        j.DestroyConstraints(this);
        joints.Remove(j);
        if (j is ConfigurableJoint g) grabJoints.Remove(g);
    }

    /// <summary>Whether a grab joint pulls this body right now.</summary>
    public bool IsHeld(Rigidbody rb)
    {
        foreach (var g in grabJoints)
            if (g.IsCreated && ReferenceEquals(g.ConnectedBody, rb)) return true;
        return false;
    }

    private void CreatePendingJoints()
    {
        if (!jointsPending) return;
        bool waiting = false;
        foreach (var j in joints)
        {
            if (!j.IsCreated) j.TryCreate(this);
            waiting |= !j.IsCreated;
        }
        jointsPending = waiting;
    }

    // ---- pointer presses -----------------------------------------------------------------------------

    private void DeliverPointerPresses()
    {
        if (runtime is null) return;
        if (Input.GetMouseButtonDown(0) && !Input.PointerOverUI)
        {
            var cam = Camera.Main;
            if (cam is not null)
            {
                var ray = cam.ScreenPointToRay(Input.MousePosition);
                if (Queries.Raycast(ray.Origin, ray.Direction, cam.farClip, Physics.DefaultRaycastLayers, Physics.QueriesHitTriggers, out var hit))
                {
                    // The release goes to this collider wherever the pointer is by then.
                    pressedCollider = hit.Collider;
                    CallPress(pressedCollider, down: true);
                }
            }
        }
        else if (Input.GetMouseButtonUp(0) && pressedCollider is not null)
        {
            var c = pressedCollider;
            // Forgotten before the callback, so a press gets at most one release, even if the
            // collider was destroyed meanwhile.
            pressedCollider = null;
            if (!c.IsDestroyed) CallPress(c, down: false);
        }
    }

    private void CallPress(Collider c, bool down)
    {
        listenerBuffer.Clear();
        var go = c.GameObject;
        if (!go.ActiveInHierarchy) return;
        foreach (var comp in go.components)
            if (comp is IPointerPressListener && !comp.IsDestroyed) listenerBuffer.Add(comp);
        // Walks a copy, because a callback that refills the shared buffer would break the
        // enumeration.
        foreach (var comp in listenerBuffer.ToArray())
        {
            try
            {
                if (down) ((IPointerPressListener)comp).OnMouseDown();
                else ((IPointerPressListener)comp).OnMouseUp();
            }
            catch (Exception e) { Runtime.ReportCallbackException(comp, down ? "OnMouseDown" : "OnMouseUp", e); }
        }
    }
}
