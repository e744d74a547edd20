/*
 * Turns Jitter's contact notifications into script callbacks in stages. NoteContact records begin
 * and end notes by shape id, CollectContacts resolves those ids to collider records and queues
 * them in the shared events list, and Deliver tells both sides of each event, then empties the
 * list. Contacts therefore reach scripts only if CollectContacts runs before Deliver, while
 * trigger kinds found in the same list go out through SendTrigger.
 */
using System.Numerics;
using Jitter2.Dynamics;
using RouteRunner.Engine.Core;

namespace RouteRunner.Engine.Physics;

// Contacts heard from Jitter and the trigger and contact events delivered to scripts.
public sealed partial class JitterPhysicsWorld
{
    private void NoteContact(RigidBody self, Arbiter a, bool begin)
    {
        // Each non-static body hears the arbiter; keep one note per arbiter.
        var other = a.Body1 == self ? a.Body2 : a.Body1;
        ref var data = ref a.Handle.Data;
        // The slicker side wins, so a smooth hull slides along a rough wall.
        if (begin) data.Friction = MathF.Min(a.Body1.Friction, a.Body2.Friction);
        // Against a static body, self is the only listener and goes on from either slot. Between
        // two non-static bodies both are called, and only Body1's call passes.
        if (other.MotionType != MotionType.Static && a.Body1 != self) return;
        // The flag is part of the key, so a begin and an end of the same pair are both kept while
        // a repeat of either is dropped.
        var key = (data.Key.Key1, data.Key.Key2, begin);
        if (!contactSeen.Add(key)) return;
        contactNotes.Add(new ContactNote { k1 = data.Key.Key1, k2 = data.Key.Key2, begin = begin });
    }

    private void CollectContacts()
    {
        foreach (var n in contactNotes)
        {
            // A shape id with no record, such as one whose collider is gone, drops the note.
            if (!byShapeId.TryGetValue(n.k1, out var a) || !byShapeId.TryGetValue(n.k2, out var b)) continue;
            if (a == b) continue;
            events.Add(new PhysicsEvent { kind = n.begin ? EventKind.CollisionEnter : EventKind.CollisionExit, a = a, b = b });
        }
    }

    private bool Live(ColliderRec r) => colliders.ContainsKey(r.c) && !r.c.IsDestroyed && r.c.gameObject.activeInHierarchy;

    private void Deliver()
    {
        // Count is read again on each pass, so events queued by a callback are delivered in this
        // same run.
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            // A callback may have removed either side: nothing more reaches it.
            if (!Live(e.a) || !Live(e.b))
            {
                // Exits still go out for a side that was removed or deactivated, so scripts can
                // undo their enter, but not once either collider is destroyed.
                if (e.kind != EventKind.TriggerExit && e.kind != EventKind.CollisionExit) continue;
                if (e.a.c.IsDestroyed || e.b.c.IsDestroyed) continue;
            }
            switch (e.kind)
            {
                case EventKind.TriggerEnter:
                case EventKind.TriggerStay:
                case EventKind.TriggerExit:
                    SendTrigger(e.a.c.gameObject, e.kind, e.b.c);
                    SendTrigger(e.b.c.gameObject, e.kind, e.a.c);
                    break;
                default:
                    bool enter = e.kind == EventKind.CollisionEnter;
                    var toA = MakeCollision(e.b, e.a);
                    var toB = MakeCollision(e.a, e.b);
                    SendContact(e.a, toA, enter);
                    SendContact(e.b, toB, enter);
                    break;
            }
        }
        events.Clear();
    }

    private Collision MakeCollision(ColliderRec other, ColliderRec self)
    {
        var rb = other.owner?.rb;
        var vOther = other.owner != null ? FromJ(other.owner.jb.Velocity) : Vector3.Zero;
        var vSelf = self.owner != null ? FromJ(self.owner.jb.Velocity) : Vector3.Zero;
        var pOther = other.c.transform.TransformPoint(other.c.center);
        var pSelf = self.c.transform.TransformPoint(self.c.center);
        // Point and normal come from the shape centres, not the contact itself: self at (0,2,0)
        // over other at (0,0,0) gives normal (0,1,0) and point (0,1,0). Nearly coincident centres
        // fall back to up, since a zero vector cannot be normalised.
        var n = pSelf - pOther;
        return new Collision
        {
            gameObject = rb != null ? rb.gameObject : other.c.gameObject,
            collider = other.c,
            rigidbody = rb,
            point = (pOther + pSelf) * 0.5f,
            normal = n.LengthSquared() > 1e-8f ? Vector3.Normalize(n) : Vector3.UnitY,
            relativeVelocity = vSelf - vOther,
        };
    }

    private static void SendTrigger(GameObject go, EventKind kind, Collider other)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.isActiveAndEnabled) continue;
            // Caught per component, so one failing script does not keep the event from the rest.
            try
            {
                if (kind == EventKind.TriggerEnter) c.OnTriggerEnter(other);
                else if (kind == EventKind.TriggerStay) c.OnTriggerStay(other);
                else c.OnTriggerExit(other);
            }
            catch (Exception ex) { Runtime.ReportException(c, kind.ToString(), ex); }
        }
    }

    private static void SendContact(ColliderRec self, Collision col, bool enter)
    {
        var bodyObject = self.owner?.rb.gameObject;
        if (bodyObject != null) SendContactTo(bodyObject, col, enter);
        // A collider on a child object gets its own call besides the body's; without an owner,
        // this is the only call.
        if (self.c.gameObject != bodyObject) SendContactTo(self.c.gameObject, col, enter);
    }

    private static void SendContactTo(GameObject go, Collision col, bool enter)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.isActiveAndEnabled) continue;
            try
            {
                if (enter) c.OnCollisionEnter(col);
                else c.OnCollisionExit(col);
            }
            catch (Exception ex) { Runtime.ReportException(c, enter ? "OnCollisionEnter" : "OnCollisionExit", ex); }
        }
    }
}
