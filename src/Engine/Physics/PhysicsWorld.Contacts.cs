using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace TrapDummy.Engine;

// Contacts and triggers: Jitter's begin and end reports are queued during the step and delivered after it.
public sealed partial class PhysicsWorld
{
    // ---- contacts ------------------------------------------------------------------------------------

    private struct PendingContact
    {
        public ulong Key;
        public Collider A, B;           // A has the lower id
        public bool Enter, Trigger;
        public JVector VelocityA, VelocityB;
        public int FirstPoint, PointCount;
        public bool ABody1;             // A is on Jitter's Body1 (the contact normal points from Body1 to Body2)
        public GameObject? BodyObjectA, BodyObjectB;
    }

    private struct PairState
    {
        public Collider A, B;
        public bool Trigger;
    }

    private static ulong PairKey(int a, int b) => a < b ? ((ulong)(uint)a << 32) | (uint)b : ((ulong)(uint)b << 32) | (uint)a;

    private void OnContact(RigidBody self, Arbiter arb, bool enter)
    {
        // Jitter raises the event on both bodies; take it once.
        if (!ReferenceEquals(arb.Body1, self)) return;
        ref var data = ref arb.Handle.Data;
        if (!shapes.TryGetValue(data.Key.Key1, out var s1) || !shapes.TryGetValue(data.Key.Key2, out var s2)) return;
        if (!ReferenceEquals(s1.RigidBody, arb.Body1)) (s1, s2) = (s2, s1);
        var c1 = s1.Collider;
        var c2 = s2.Collider;
        bool aIs1 = c1.id < c2.id;
        var p = new PendingContact
        {
            Key = PairKey(c1.id, c2.id),
            A = aIs1 ? c1 : c2,
            B = aIs1 ? c2 : c1,
            Enter = enter,
            Trigger = s1.IsTrigger || s2.IsTrigger,
            VelocityA = aIs1 ? arb.Body1.Velocity : arb.Body2.Velocity,
            VelocityB = aIs1 ? arb.Body2.Velocity : arb.Body1.Velocity,
            FirstPoint = pendingPoints.Count,
            ABody1 = aIs1,
        };
        p.BodyObjectA = BodyObject(p.A);
        p.BodyObjectB = BodyObject(p.B);
        if (enter && !p.Trigger)
        {
            var pos1 = arb.Body1.Position;
            var pos2 = arb.Body2.Position;
            for (int i = 0; i < 4; i++)
            {
                if ((data.UsageMask & (1u << i)) == 0) continue;
                ref var c = ref ContactAt(ref data, i);
                var w1 = pos1 + c.RelativePosition1;
                var w2 = pos2 + c.RelativePosition2;
                pendingPoints.Add(((w1 + w2) * 0.5f, c.Normal));
            }
        }
        p.PointCount = pendingPoints.Count - p.FirstPoint;
        pending.Add(p);
        if (p.Trigger)
        {
            if (enter) sensorArbiters.Add((p.Key, arb));
            else RemoveSensor(p.Key);
        }
    }

    private static ref ContactData.Contact ContactAt(ref ContactData d, int i)
    {
        switch (i)
        {
            case 0: return ref d.Contact0;
            case 1: return ref d.Contact1;
            case 2: return ref d.Contact2;
            default: return ref d.Contact3;
        }
    }

    private void RemoveSensor(ulong key)
    {
        for (int i = sensorArbiters.Count - 1; i >= 0; i--)
            if (sensorArbiters[i].key == key) sensorArbiters.RemoveAt(i);
    }

    // Sensor contacts never separate by themselves: drop their points before each step; the narrow phase
    // puts them back while the volumes still overlap, and the arbiter ends when it does not.
    private void ClearSensorPoints()
    {
        for (int i = sensorArbiters.Count - 1; i >= 0; i--)
        {
            var arb = sensorArbiters[i].arbiter;
            if (arb.Body1 is null || arb.Body2 is null || !arb.Body1.IsValid || !arb.Body2.IsValid)
            {
                sensorArbiters.RemoveAt(i); // a body of the pair has left the world
                continue;
            }
            if (arb.Body1.IsActive || arb.Body2.IsActive) arb.Handle.Data.UsageMask = 0;
        }
    }

    /// <summary>Ends every touching pair of a collider that leaves the simulation (Jitter reports no end for removals).</summary>
    private void EndPairsOf(Collider c)
    {
        if (activePairs.Count == 0) return;
        var ended = endedPairs;
        ended.Clear();
        foreach (var (key, pair) in activePairs)
            if (ReferenceEquals(pair.A, c) || ReferenceEquals(pair.B, c)) ended.Add(key);
        foreach (var key in ended)
        {
            var pair = activePairs[key];
            pending.Add(new PendingContact
            {
                Key = key, A = pair.A, B = pair.B, Enter = false, Trigger = pair.Trigger, FirstPoint = pendingPoints.Count, ABody1 = true,
                BodyObjectA = BodyObject(pair.A), BodyObjectB = BodyObject(pair.B),
            });
            RemoveSensor(key);
        }
    }

    private static readonly Comparison<PendingContact> contactOrder = (x, y) =>
    {
        if (x.Enter != y.Enter) return x.Enter ? -1 : 1;
        return x.Key.CompareTo(y.Key);
    };

    private void Dispatch()
    {
        if (pending.Count == 0) return;
        dispatching = true;
        try
        {
            DispatchPending();
        }
        finally
        {
            dispatching = false;
            pending.Clear();
            pendingPoints.Clear();
        }
    }

    private void DispatchPending()
    {
        pending.Sort(contactOrder);
        // Callbacks may switch colliders off, which queues more ends: walk by index and let the list grow.
        for (int i = 0; i < pending.Count; i++)
        {
            var p = pending[i];
            if (p.Enter)
            {
                if (activePairs.ContainsKey(p.Key)) continue;
                if (p.A.shape is null || p.B.shape is null)
                {
                    // Left the simulation within this step (switched off by an earlier callback): the pair never
                    // began, so its sensor arbiter must not outlive the body that was removed.
                    if (p.Trigger) RemoveSensor(p.Key);
                    continue;
                }
                activePairs[p.Key] = new PairState { A = p.A, B = p.B, Trigger = p.Trigger };
            }
            else if (!activePairs.Remove(p.Key)) continue;
            Deliver(in p);
        }
    }

    private void Deliver(in PendingContact p)
    {
        if (p.Trigger)
        {
            DeliverTrigger(p.A, p.BodyObjectA, p.B, p.Enter);
            DeliverTrigger(p.B, p.BodyObjectB, p.A, p.Enter);
        }
        else
        {
            DeliverCollision(in p, receiverIsA: true);
            DeliverCollision(in p, receiverIsA: false);
        }
    }

    private void DeliverTrigger(Collider self, GameObject? selfBody, Collider other, bool enter)
    {
        CollectListeners<ITriggerListener>(self, selfBody);
        foreach (var comp in listenerBuffer)
        {
            if (comp.IsDestroyed) continue;
            var l = (ITriggerListener)comp;
            try
            {
                if (enter) l.OnTriggerEnter(other);
                else l.OnTriggerExit(other);
            }
            catch (Exception e) { Runtime.ReportCallbackException(comp, enter ? "OnTriggerEnter" : "OnTriggerExit", e); }
        }
    }

    private void DeliverCollision(in PendingContact p, bool receiverIsA)
    {
        var self = receiverIsA ? p.A : p.B;
        var other = receiverIsA ? p.B : p.A;
        CollectListeners<ICollisionListener>(self, receiverIsA ? p.BodyObjectA : p.BodyObjectB);
        if (listenerBuffer.Count == 0) return;
        collision.Collider = other;
        collision.ThisCollider = self;
        JVector vSelf = receiverIsA ? p.VelocityA : p.VelocityB, vOther = receiverIsA ? p.VelocityB : p.VelocityA;
        collision.RelativeVelocity = vOther - vSelf;
        collision.contacts.Clear();
        // Jitter's normal points from Body1 to Body2; the receiver wants it pointing at itself.
        bool selfIsBody2 = receiverIsA != p.ABody1;
        for (int i = 0; i < p.PointCount; i++)
        {
            var (pt, n) = pendingPoints[p.FirstPoint + i];
            collision.contacts.Add(new ContactPoint(pt, selfIsBody2 ? n : -n, self, other));
        }
        foreach (var comp in listenerBuffer)
        {
            if (comp.IsDestroyed) continue;
            var l = (ICollisionListener)comp;
            try
            {
                if (p.Enter) l.OnCollisionEnter(collision);
                else l.OnCollisionExit(collision);
            }
            catch (Exception e) { Runtime.ReportCallbackException(comp, p.Enter ? "OnCollisionEnter" : "OnCollisionExit", e); }
        }
    }

    /// <summary>Listeners on the collider's object, then on its body's object when that is another object.</summary>
    private void CollectListeners<T>(Collider c, GameObject? bodyObject) where T : class
    {
        listenerBuffer.Clear();
        var go = ((Component)c).owner;
        if (go is null || go.IsDestroyed) return;
        Add(go);
        if (bodyObject is not null && !ReferenceEquals(bodyObject, go) && !bodyObject.IsDestroyed) Add(bodyObject);

        void Add(GameObject o)
        {
            if (!o.ActiveInHierarchy) return;
            foreach (var comp in o.components)
                if (comp is T && !comp.IsDestroyed) listenerBuffer.Add(comp);
        }
    }

    private static GameObject? BodyObject(Collider c) => c.attached is { } rb ? ((Component)rb).owner : null;
}
