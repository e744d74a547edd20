using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Physics;

namespace RouteRunner.Packages.Paths;

/// <summary>
/// Moves its object along waypoints at a steady speed, turning to face where it goes; at the end it
/// loops back to the first point or stops. Waypoints are transforms (<see cref="waypoints"/>, read live)
/// or fixed positions (<see cref="points"/>). With a kinematic <see cref="Rigidbody"/> on the object it
/// moves in fixed steps, so the body pushes (and touches) what it meets.
/// </summary>
public sealed class PathFollower : Component
{
    public Transform[] waypoints = Array.Empty<Transform>();
    public Vector3[] points = Array.Empty<Vector3>();
    /// <summary>Metres per second.</summary>
    public float speed = 3f;
    public bool loop;
    public bool faceDirection = true;
    /// <summary>Degrees per second when turning toward the next waypoint.</summary>
    public float turnSpeed = 270f;
    /// <summary>Start on the first waypoint (else from where the object stands).</summary>
    public bool startAtFirstPoint = true;

    /// <summary>The index of the last waypoint reached (0 at the start; the last index once the end is reached).</summary>
    public int ReachedWaypoint { get; private set; }
    public int PathPointCount => waypoints is { Length: > 0 } ? waypoints.Length : points?.Length ?? 0;
    /// <summary>Stopped by <see cref="Stop"/> or at the end of a path that does not loop.</summary>
    public bool IsStopped { get; private set; }
    public bool Finished { get; private set; }

    private int targetIndex = 1;
    private Rigidbody body;

    public Vector3 PointAt(int i) => waypoints is { Length: > 0 } ? (waypoints[i] != null ? waypoints[i].position : transform.position) : points[i];

    public void Stop() => IsStopped = true;

    /// <summary>Goes on from where it stopped (a finished path stays finished).</summary>
    public void Resume() { if (!Finished) IsStopped = false; }

    /// <summary>Back to the first waypoint, moving again.</summary>
    public void Restart()
    {
        ReachedWaypoint = 0; targetIndex = 1; Finished = false; IsStopped = false;
        if (PathPointCount > 0) transform.position = PointAt(0);
    }

    protected override void Start()
    {
        body = GetComponent<Rigidbody>();
        if (startAtFirstPoint && PathPointCount > 0)
        {
            transform.position = PointAt(0);
            if (faceDirection && PathPointCount > 1) Face(PointAt(1) - PointAt(0), 1e6f);
            body?.MovePosition(transform.position);
        }
    }

    protected override void FixedUpdate()
    {
        if (body != null) Advance(Time.fixedDeltaTime);
    }

    protected override void Update()
    {
        if (body == null) Advance(Time.deltaTime);
    }

    private void Advance(float dt)
    {
        int n = PathPointCount;
        if (IsStopped || n < 2 || dt <= 0) return;
        float step = speed * dt;
        var pos = transform.position;
        // Several short segments can go by in one step.
        for (int guard = 0; guard < n + 1 && step > 0; guard++)
        {
            var target = PointAt(targetIndex);
            var to = target - pos;
            float d = to.Length();
            if (d > step)
            {
                pos += to / d * step;
                if (faceDirection) Face(to, turnSpeed * dt);
                break;
            }
            pos = target;
            step -= d;
            ReachedWaypoint = targetIndex;
            if (targetIndex == n - 1)
            {
                if (!loop) { Finished = true; IsStopped = true; break; }
                targetIndex = 0;
            }
            else targetIndex++;
        }
        transform.position = pos;
    }

    private void Face(Vector3 dir, float maxDegrees)
    {
        dir.Y = 0;
        if (dir.LengthSquared() < 1e-8f) return;
        var want = MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
        var cur = transform.rotation;
        float angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(cur, want)), 0f, 1f)) * MathUtil.Rad2Deg;
        transform.rotation = angle <= maxDegrees || angle < 1e-3f ? want : Quaternion.Slerp(cur, want, maxDegrees / angle);
    }
}
