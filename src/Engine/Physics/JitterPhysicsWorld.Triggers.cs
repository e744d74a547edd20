/*
 * Finds which triggers overlap other colliders and turns changes into enter, stay and exit events.
 * CollectTriggers offers candidates to TestPair, which stamps each overlapping pair with the
 * current step. Pairs left with an older stamp have parted and get their exit event. The pairs
 * live on between steps, and poses are cached under the same stamp.
 */
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace RouteRunner.Engine.Physics;

// Trigger overlaps, tested after each step with Jitter's narrow phase.
public sealed partial class JitterPhysicsWorld
{
    private void CollectTriggers()
    {
        int stamp = stepStamp;
        for (int i = 0; i < triggers.Count; i++)
        {
            var t = triggers[i];
            if (t.owner != null)
            {
                // A moving trigger meets everything.
                for (int j = 0; j < staticSolids.Count; j++) TestPair(t, staticSolids[j], stamp);
                // Only triggers without a body are taken here; those on a body are in the moving
                // list, tested below.
                for (int j = 0; j < triggers.Count; j++) if (triggers[j].owner == null) TestPair(t, triggers[j], stamp);
            }
            for (int j = 0; j < moving.Count; j++) TestPair(t, moving[j], stamp);
        }
        pairScratch.Clear();
        foreach (var kv in pairs)
            if (kv.Value.stamp != stamp) pairScratch.Add(kv.Key);
        foreach (var k in pairScratch)
        {
            var p = pairs[k];
            pairs.Remove(k);
            events.Add(new PhysicsEvent { kind = EventKind.TriggerExit, a = p.a, b = p.b });
        }
    }

    private void TestPair(ColliderRec a, ColliderRec b, int stamp)
    {
        // Height fields have no probe, so triggers do not notice them.
        if (a == b || b.probe == null) return;
        if (a.owner != null && a.owner == b.owner) return;
        // The smaller id goes in the upper half, so ids 3 and 7 give the same key in either order.
        long key = a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;
        // Two moving triggers meet twice in one pass, once from each side; the stamp stops a
        // second event.
        if (pairs.TryGetValue(key, out var existing) && existing.stamp == stamp) return;
        UpdatePose(a, stamp);
        UpdatePose(b, stamp);
        if (!Overlaps(a.box, b.box)) return;
        if (!NarrowPhase.Overlap(a.probe, b.probe, a.rot, b.rot, a.pos, b.pos)) return;
        // A known pair keeps the a and b of its enter event, whichever side found it this time.
        if (pairs.TryGetValue(key, out existing))
        {
            existing.stamp = stamp;
            pairs[key] = existing;
            events.Add(new PhysicsEvent { kind = EventKind.TriggerStay, a = existing.a, b = existing.b });
        }
        else
        {
            pairs[key] = new TriggerPair { a = a, b = b, stamp = stamp };
            events.Add(new PhysicsEvent { kind = EventKind.TriggerEnter, a = a, b = b });
        }
    }

    private static bool Overlaps(in JBoundingBox x, in JBoundingBox y) =>
        x.Min.X <= y.Max.X && x.Max.X >= y.Min.X && x.Min.Y <= y.Max.Y && x.Max.Y >= y.Min.Y && x.Min.Z <= y.Max.Z && x.Max.Z >= y.Min.Z;

    /// <summary>
    /// Reads a pose at most once per stamp. Without a body, an unchanged transform version skips
    /// the reading, and a version of -1 forces it.
    /// </summary>
    private static void UpdatePose(ColliderRec r, int stamp)
    {
        if (r.poseStamp == stamp) return;
        r.poseStamp = stamp;
        if (r.owner == null)
        {
            int v = r.c.transform.Version;
            if (v == r.version && r.version != -1) return;
            r.version = v;
        }
        PoseOf(r.c, out r.pos, out r.rot);
        r.probe.CalculateBoundingBox(r.rot, r.pos, out r.box);
    }

    /// <summary>
    /// Scale is left out because MakeShape has already built it into the probe.
    /// </summary>
    private static void PoseOf(Collider c, out JVector pos, out JQuaternion rot)
    {
        var t = c.transform;
        pos = ToJ(t.TransformPoint(c.center));
        rot = ToJ(t.rotation);
    }

    /// <summary>
    /// Forgets the pairs without an exit event. A collider that is removed and added again while
    /// still overlapping therefore gets a new enter event.
    /// </summary>
    private void DropPairsOf(ColliderRec rec)
    {
        pairScratch.Clear();
        foreach (var kv in pairs)
            if (kv.Value.a == rec || kv.Value.b == rec) pairScratch.Add(kv.Key);
        foreach (var k in pairScratch) pairs.Remove(k);
    }
}
