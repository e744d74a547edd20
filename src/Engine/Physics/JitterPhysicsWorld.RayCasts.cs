/*
 * Finds the nearest collider along a ray. Both Raycast overloads put their rules in shared fields,
 * which Accept reads while CastRay runs, so the fields must be set before that call. CastRay asks
 * Jitter's tree first, then marches the height fields, then tests the triggers one by one, and
 * keeps the smallest distance.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace RouteRunner.Engine.Physics;

// Ray casts against Jitter's shapes and the height fields.
public sealed partial class JitterPhysicsWorld
{
    public override bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, Func<Collider, bool> filter)
    {
        // With a filter set, Accept goes by the filter's answer alone, triggers included. The
        // trigger flag must still be true here, or CastRay would skip its trigger loop and the
        // filter would not be asked about them.
        rayFilter = filter; rayIgnore = null; rayHitTriggers = true;
        try { return CastRay(origin, direction, maxDistance, out hit); }
        finally { rayFilter = null; }
    }

    public override bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, Rigidbody ignore, bool hitTriggers)
    {
        rayFilter = null; rayIgnore = ignore; rayHitTriggers = hitTriggers;
        try { return CastRay(origin, direction, maxDistance, out hit); }
        finally { rayIgnore = null; }
    }

    private bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        // A direction shorter than 1e-6 can't be normalized reliably. The negated test turns down
        // a NaN distance as well as zero and negative ones.
        if (direction.LengthSquared() < 1e-12f || !(maxDistance > 0)) return false;
        var dir = Vector3.Normalize(direction);
        var o = ToJ(origin); var d = ToJ(dir);
        // The direction has unit length, so lambda is a distance in world units and compares
        // directly with the distances found below.
        bool found = world.DynamicTree.RayCast(o, d, maxDistance, rayPre, null, out var proxy, out var normal, out var lambda);
        ColliderRec best = null;
        float bestLambda = float.MaxValue;
        JVector bestNormal = default;
        if (found && proxy is RigidBodyShape s && byShapeId.TryGetValue(s.ShapeId, out var rec))
        {
            best = rec; bestLambda = lambda; bestNormal = normal;
        }
        // Jitter's triangles can let a ray slip through a shared edge: height fields are marched here instead.
        foreach (var h in heightFields)
        {
            if (!Accept(h)) continue;
            // The march stops at the nearest hit so far, so whatever it returns is already closer
            // and needs no comparison.
            if (RayHeightField((HeightFieldCollider)h.c, origin, dir, MathF.Min(maxDistance, bestLambda), out var dist, out var hn))
            { best = h; bestLambda = dist; bestNormal = ToJ(hn); }
        }
        if (rayHitTriggers)
        {
            // After step 7 this gives -8, which differs from the stamp 8 of the next step, so
            // CollectTriggers will not take a pose read here for its own.
            int stamp = -stepStamp - 1; // a pose read outside the step's own stamps
            foreach (var t in triggers)
            {
                if (!Accept(t)) continue;
                // Drops the stamp of an earlier ray cast between the same two steps, since the
                // trigger may have moved in the meantime.
                t.poseStamp = -1;
                UpdatePose(t, stamp);
                if (!NarrowPhase.RayCast(t.probe, t.rot, t.pos, o, d, out var tl, out var tn)) continue;
                if (tl < bestLambda && tl < maxDistance) { best = t; bestLambda = tl; bestNormal = tn; }
            }
        }
        if (best == null) return false;
        var n = FromJ(bestNormal);
        // A ray that starts inside a shape hits at once with no normal: face it back along the ray.
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : -dir;
        hit = new RaycastHit { point = origin + dir * bestLambda, normal = n, distance = bestLambda, collider = best.c };
        return true;
    }

    /// <summary>
    /// Height field triangles are turned down here because CastRay marches those fields itself.
    /// Shapes without a record are passed over too.
    /// </summary>
    private bool RayPre(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape s && s is not TriangleShape && byShapeId.TryGetValue(s.ShapeId, out var rec) && Accept(rec);

    /// <summary>Marches the ray over the field in half-cell steps, then bisects the crossing.</summary>
    private static bool RayHeightField(HeightFieldCollider hf, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0; normal = Vector3.UnitY;
        // Only the position is taken off: the field lies along the world axes from its corner, as
        // its contact triangles do.
        var o = origin - hf.transform.position;
        float step = MathF.Max(0.05f, hf.cellSize * 0.5f);
        float Above(float d)
        {
            var p = o + dir * d;
            return p.Y - hf.SampleLocal(p.X, p.Z);
        }
        bool Inside(float d)
        {
            var p = o + dir * d;
            return p.X >= 0 && p.Z >= 0 && p.X <= hf.SizeX && p.Z <= hf.SizeZ;
        }
        float prevD = 0, prevA = Above(0);
        bool prevIn = Inside(0);
        // A ray that starts below the surface gets no hit from this field, even if it comes out
        // further on.
        if (prevIn && prevA < 0) return false; // starts under the ground
        for (float d = step; ; d += step)
        {
            float cd = MathF.Min(d, maxDistance);
            bool inside = Inside(cd);
            float a = Above(cd);
            // Counts only a crossing from above to below, with both samples over the field. A ray
            // coming up from underneath does not hit.
            if (inside && prevIn && prevA >= 0 && a < 0)
            {
                float lo = prevD, hi = cd;
                // Twelve halvings shrink the bracket 4096 times: a step of 1 ends about 0.00024
                // wide. lo stays on or above the ground and hi below it.
                for (int i = 0; i < 12; i++) { float mid = (lo + hi) * 0.5f; if (Above(mid) >= 0) lo = mid; else hi = mid; }
                distance = (lo + hi) * 0.5f;
                var p = o + dir * distance;
                float e = hf.cellSize * 0.5f;
                float gx = (hf.SampleLocal(p.X + e, p.Z) - hf.SampleLocal(p.X - e, p.Z)) / (2 * e);
                float gz = (hf.SampleLocal(p.X, p.Z + e) - hf.SampleLocal(p.X, p.Z - e)) / (2 * e);
                // The slope is measured half a cell to each side. With gx = 1 and gz = 0 the
                // normal is (-0.707, 0.707, 0).
                normal = Vector3.Normalize(new Vector3(-gx, 1, -gz));
                return true;
            }
            if (cd >= maxDistance) return false;
            prevD = cd; prevA = a; prevIn = inside;
        }
    }

    /// <summary>
    /// The order matters: destroyed colliders are dropped before the filter can see them, and a
    /// filter overrides the trigger and ignore rules below it.
    /// </summary>
    private bool Accept(ColliderRec rec)
    {
        if (rec.c.IsDestroyed) return false;
        if (rayFilter != null) return rayFilter(rec.c);
        if (rec.trigger && !rayHitTriggers) return false;
        if (rayIgnore != null && rec.owner != null && ReferenceEquals(rec.owner.rb, rayIgnore)) return false;
        return true;
    }
}
