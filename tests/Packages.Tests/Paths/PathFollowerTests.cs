/*
 * Checks a path follower by sending it along known points at a known speed and comparing position,
 * reached waypoint and stopped flag with what distance over time predicts. Spawn builds a lone
 * follower at the first point of a square; the pushing test builds its own scene with a ground and
 * a bus.
 */
using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Physics;
using RouteRunner.Packages.Paths;
using Xunit;

namespace RouteRunner.Packages.Tests.Paths;

public class PathFollowerTests : PackagesTest
{
    /// <summary>
    /// Each side is 10 m, so at Spawn's speed of 5 m/s a side takes 2 s.
    /// </summary>
    private static readonly Vector3[] Square = { new(0, 0, 0), new(10, 0, 0), new(10, 0, 10), new(0, 0, 10) };

    private PathFollower Spawn(bool loop, bool kinematic = false)
    {
        PathFollower f = null;
        LoadScene(() =>
        {
            var go = new GameObject("sheep");
            if (kinematic)
            {
                go.AddComponent<BoxCollider>().size = new Vector3(1, 1, 2);
                go.AddComponent<Rigidbody>().isKinematic = true;
            }
            f = go.AddComponent<PathFollower>();
            f.points = Square;
            f.speed = 5;
            f.loop = loop;
        });
        return f;
    }

    [Fact]
    public void WalksItsPathFacingAheadAndStopsAtTheEnd()
    {
        var f = Spawn(loop: false);
        Assert.Equal(4, f.PathPointCount);
        EngineHost.RunSeconds(1);
        // After 5 m it is halfway along the first side, so the starting point is still the last
        // one reached.
        Assert.Equal(0, f.ReachedWaypoint);
        Assert.InRange(f.transform.position.X, 4.8f, 5.2f);
        Assert.True(f.transform.forward.X > 0.99f); // facing +X, its way
        // 2.1 s in all makes 10.5 m, just past the corner at 10 m.
        EngineHost.RunSeconds(1.1);
        Assert.Equal(1, f.ReachedWaypoint);
        // The open path is 30 m long and takes 6 s, so 7.1 s in all is past its end.
        EngineHost.RunSeconds(5);
        Assert.Equal(f.PathPointCount - 1, f.ReachedWaypoint);
        Assert.True(f.IsStopped);
        Assert.Equal(new Vector3(0, 0, 10), f.transform.position);
    }

    [Fact]
    public void LoopsBackToTheFirstPoint()
    {
        var f = Spawn(loop: true);
        // Once round takes 8 s; the extra tenth puts it 0.5 m beyond the first point. One more
        // second brings X to about 5.5.
        EngineHost.RunSeconds(8.1); // 40 m: once round
        Assert.Equal(0, f.ReachedWaypoint);
        Assert.False(f.IsStopped);
        EngineHost.RunSeconds(1);
        Assert.InRange(f.transform.position.X, 4f, 6f);
    }

    [Fact]
    public void StopHoldsItWhereItIs()
    {
        var f = Spawn(loop: true);
        EngineHost.RunSeconds(1);
        f.Stop();
        var p = f.transform.position;
        EngineHost.RunSeconds(1);
        Assert.True(f.IsStopped);
        Assert.Equal(p, f.transform.position);
    }

    [Fact]
    public void KinematicFollowerPushesAndTouchesTheVehicle()
    {
        PathFollower f = null;
        Rigidbody crate = null;
        var hits = new List<string>();
        LoadScene(() =>
        {
            Ground();
            var go = new GameObject("pusher");
            go.transform.position = new Vector3(-4, 1, 0);
            go.AddComponent<BoxCollider>().size = new Vector3(1, 2, 3);
            go.AddComponent<Rigidbody>().isKinematic = true;
            f = go.AddComponent<PathFollower>();
            f.points = new[] { new Vector3(-4, 1, 0), new Vector3(12, 1, 0) };
            f.speed = 3;
            var target = Bus(new Vector3(4, 0.05f, 0)).gameObject;
            // Turned to face +X, the 12 m bus reaches from X -2 to 10. The pusher's front starts
            // at -3.5 and covers 12 m in the 4 s run, so it meets the tail and shoves the bus
            // forwards.
            target.transform.eulerAngles = new Vector3(0, 90, 0);
            crate = target.GetComponent<Rigidbody>();
            target.AddComponent<ContactLog>().Log = hits;
        });
        EngineHost.RunSeconds(4);
        Assert.Contains("pusher", hits);
        // The height limit makes sure the bus was pushed along and not thrown upwards.
        Assert.True(crate.transform.position.X > 5f && crate.transform.position.Y < 1f, $"pushed to {crate.transform.position}");
    }

    /// <summary>
    /// Writes the name of whatever hits its object into a list the test owns. Log has to be set
    /// before the first physics step, as it starts out null.
    /// </summary>
    private sealed class ContactLog : Component
    {
        public List<string> Log;
        protected override void OnCollisionEnter(Collision c) => Log.Add(c.gameObject.name);
    }
}
