using System.Numerics;

namespace RouteRunner.Game.Autopilot;

/// <summary>
/// Follows a list of points with pure pursuit: steer at a point a speed-dependent distance ahead,
/// slow down before turns, back up when stuck.
/// </summary>
public sealed class PathPursuit
{
    public List<Vector2> path = new();
    public float maxSpeed = 16f;
    public float cornerSpeed = 6f;
    /// <summary>Deceleration (m/s²) planned for slowing into corners.</summary>
    public float cornerDecel = 2.5f;
    public float maxSteerAngle = 35f;
    private int segment;
    private float stuckTime, reverseTime;

    public void SetPath(List<Vector2> p) { path = p; segment = 0; }

    public bool Finished(Vector2 pos) => path.Count == 0 || (segment >= path.Count - 1 && Vector2.Distance(pos, path[^1]) < 4f);

    /// <summary>One step: position and forward on the ground plane (x, z), speed along forward (m/s).</summary>
    /// <summary>Free distance in front of and behind the vehicle (metres), for turning round; unknown = plenty.</summary>
    public float clearAhead = float.MaxValue, clearBehind = float.MaxValue;
    private bool turningRound;

    public DriveCommand Step(Vector2 pos, Vector2 forward, float speed, float dt, float speedLimit = float.MaxValue)
    {
        var cmd = new DriveCommand();
        if (path.Count == 0) { cmd.brake = 1; return cmd; }
        forward = Vector2.Normalize(forward);

        // Advance along the path past points we are already near or beyond.
        while (segment < path.Count - 1)
        {
            var a = path[segment]; var b = path[segment + 1];
            var ab = b - a;
            float t = ab.LengthSquared() > 1e-4f ? Vector2.Dot(pos - a, ab) / ab.LengthSquared() : 1f;
            if (t >= 1f || Vector2.Distance(pos, b) < 3f) segment++;
            else break;
        }

        float look = Math.Clamp(MathF.Abs(speed) * 0.9f, 5f, 14f);
        var target = PointAhead(pos, look);
        var to = target - pos;
        float angle = SignedAngle(forward, to);

        // Slow down for the sharpest turn within the next stretch, and for the end of the path.
        float wanted = MathUtilLerp(maxSpeed, cornerSpeed, Math.Clamp(MathF.Abs(angle) / 70f, 0f, 1f));
        // Each corner ahead sets a speed to be down to by the time it is reached, braking gently.
        float acc = Vector2.Distance(pos, path[Math.Min(segment + 1, path.Count - 1)]);
        for (int i = segment + 1; i < path.Count - 1 && acc < 60f; i++)
        {
            var d0 = path[i] - path[i - 1]; var d1 = path[i + 1] - path[i];
            if (d0.LengthSquared() > 1e-4f && d1.LengthSquared() > 1e-4f)
            {
                float corner = MathUtilLerp(maxSpeed, cornerSpeed, Math.Clamp(MathF.Abs(SignedAngle(d0, d1)) / 45f, 0f, 1f));
                wanted = MathF.Min(wanted, MathF.Sqrt(corner * corner + 2f * cornerDecel * acc));
            }
            acc += d1.Length();
        }
        float remaining = Vector2.Distance(pos, path[^1]);
        wanted = MathF.Min(wanted, MathF.Max(3f, remaining * 0.8f));
        wanted = MathF.Min(wanted, speedLimit);

        if (reverseTime > 0)
        {
            reverseTime -= dt;
            if (clearBehind < 2.5f) reverseTime = 0;
            // Full pedal: a loaded bus barely backs up a slope on less.
            cmd.throttle = -1f;
            cmd.steer = -MathF.Sign(angle);
            return cmd;
        }

        cmd.steer = Math.Clamp(angle / maxSteerAngle, -1f, 1f);
        // Facing away: a three-point turn. Forward on full lock while there is room, back on the
        // opposite lock when there is not, until the target is ahead enough to drive at.
        if (MathF.Abs(angle) > (turningRound ? 50f : 100f) && MathF.Abs(speed) < 7f)
        {
            turningRound = true;
            cmd.steer = MathF.Sign(angle);
            if (clearAhead < 7f)
            {
                if (speed > 0.5f) { cmd.brake = 1; return cmd; }
                reverseTime = clearBehind > 4f ? 2.5f : 0.8f;
                return cmd;
            }
            float err0 = MathF.Min(3.5f, speedLimit) - speed;
            if (err0 > 0) cmd.throttle = Math.Clamp(err0 * 0.4f + 0.3f, 0f, 1f); else cmd.brake = Math.Clamp(-err0 * 0.3f, 0f, 1f);
            return cmd;
        }
        turningRound = false;
        float err = wanted - speed;
        if (err > 0) cmd.throttle = Math.Clamp(err * 0.35f + 0.25f, 0f, 1f);
        else cmd.brake = Math.Clamp(-err * 0.25f, 0f, 1f);

        if (cmd.throttle > 0.3f && MathF.Abs(speed) < 0.4f) stuckTime += dt; else stuckTime = 0;
        if (stuckTime > 2f) { stuckTime = 0; reverseTime = 1.6f; }
        return cmd;
    }

    /// <summary>Points every <paramref name="step"/> metres along the route ahead, up to <paramref name="distance"/>.</summary>
    public void SampleAhead(Vector2 pos, float distance, float step, List<Vector2> into)
    {
        into.Clear();
        var cur = pos;
        float left = distance;
        for (int i = Math.Min(segment + 1, path.Count - 1); i < path.Count && left > 0; i++)
        {
            var next = path[i];
            float len = Vector2.Distance(cur, next);
            for (float d = 0; d < len && left > 0; d += step, left -= step)
                into.Add(Vector2.Lerp(cur, next, len > 0 ? d / len : 0));
            cur = next;
        }
        if (left > 0) into.Add(cur);
    }

    private Vector2 PointAhead(Vector2 pos, float look)
    {
        for (int i = segment; i < path.Count - 1; i++)
        {
            var a = path[i]; var b = path[i + 1];
            // First point on this segment at distance `look` from pos, beyond the projection.
            var d = b - a;
            float len = d.Length();
            if (len < 1e-3f) continue;
            var u = d / len;
            float proj = Math.Clamp(Vector2.Dot(pos - a, u), 0, len);
            var closest = a + u * proj;
            float off = Vector2.Distance(pos, closest);
            if (off >= look) return closest;
            float along = MathF.Sqrt(look * look - off * off);
            if (proj + along <= len) return closest + u * along;
        }
        return path[^1];
    }

    private static float MathUtilLerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Degrees to turn from a to b; positive = turn right (clockwise seen from above, +X right, +Z forward).</summary>
    public static float SignedAngle(Vector2 a, Vector2 b)
    {
        if (a.LengthSquared() < 1e-8f || b.LengthSquared() < 1e-8f) return 0;
        float ang = MathF.Atan2(a.X * b.Y - a.Y * b.X, Vector2.Dot(a, b)) * 180f / MathF.PI;
        return -ang;
    }
}
