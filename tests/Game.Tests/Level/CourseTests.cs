using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Physics;
using RouteRunner.Engine.UI;
using RouteRunner.Game.Level;
using Xunit;

namespace RouteRunner.Game.Tests.Level;

/// <summary>The course model and its one rule of what comes next, on a level that mixes tickets and gates.</summary>
public class CourseTests : LevelTest
{
    private GameObject gateA, gateB, ticketNear, ticketFar;
    private NextTargetGuide guide;

    /// <summary>Vehicle at 0 1 500. Gates A (0 0 540) then B (0 0 640), B made first; tickets at 25 0 515 and 0 0 700, no hiders.</summary>
    private Fixture Build() => BuildFixture(course: f =>
    {
        gateB = Gate("B", new Vector3(0, 0, 640), f.course);
        gateA = Gate("A", new Vector3(0, 0, 540), f.course);
        gateA.GetComponent<checkPoint>().nextCheckPoint = gateB;
        gateB.SetActive(false);
        ticketNear = Ticket("Near", new Vector3(25, 0, 515), f.course);
        ticketFar = Ticket("Far", new Vector3(0, 0, 700), f.course);
        guide = new GameObject("Guide").AddComponent<NextTargetGuide>();
        guide.Arrow = new GameObject("Arrow");
        guide.DistanceText = new GameObject("Distance").AddComponent<Text>();
        guide.planRoutes = false;
    });

    private static GameObject Gate(string name, Vector3 at, GameObject course)
    {
        var go = new GameObject(name, course.transform);
        go.transform.position = at;
        go.AddComponent<BoxCollider>().isTrigger = true;
        go.AddComponent<checkPoint>();
        return go;
    }

    private static GameObject Ticket(string name, Vector3 at, GameObject course)
    {
        var go = new GameObject(name, course.transform);
        go.transform.position = at;
        go.AddComponent<BoxCollider>().isTrigger = true;
        go.AddComponent<Collectible>().total = 2;
        return go;
    }

    private static void Place(Fixture f, Vector3 at) { f.Vehicle.transform.position = at; Frames(1); }

    [Fact]
    public void The_course_is_read_once_with_its_gates_in_driving_order()
    {
        var f = Build();
        var course = Course.Current;
        Assert.Same(f.course, course.Root);
        Assert.Equal(new[] { gateA, gateB }, course.Gates.Select(g => g.gameObject));
        Assert.Equal(new[] { ticketNear, ticketFar }, course.Items.Select(i => i.gameObject));
        Assert.Same(course, Course.Current);
        Assert.Same(course, Course.Of(f.course));
    }

    [Fact]
    public void Guidance_and_the_model_agree_on_the_nearest_of_the_armed_gate_and_the_tickets_left()
    {
        var f = Build();
        Frames(1);
        var course = Course.Current;
        void Expect(GameObject want, ISet<GameObject> skip = null)
        {
            var from = f.Vehicle.transform.position;
            Assert.Same(want, course.Next(from, skip)?.gameObject);
            if (skip == null) Assert.Same(want, guide.NextTarget(from, out _)?.gameObject);
        }

        // The ticket beside the road is nearer than the first gate: taken on the way.
        Expect(ticketNear);
        // The hidden gate B is nearer from here, but only A counts; the far ticket is nearer still.
        Place(f, new Vector3(0, 1, 650));
        Expect(ticketFar);
        Place(f, new Vector3(0, 1, 560));
        Expect(gateA);

        // A ticket without a hider stays: the one driven through is passed over by whoever remembers it.
        Place(f, new Vector3(24, 1, 515));
        Enter(ticketNear, f.VehicleCollider);
        Assert.Equal(1, Collectible.collected);
        Expect(gateA, new HashSet<GameObject> { ticketNear });

        // Past A, B is armed and A is gone.
        Enter(gateA, f.VehicleCollider);
        Frames(2);
        Place(f, new Vector3(0, 1, 600));
        Expect(gateB);
        Assert.False(Course.Armed(course.Gates[0]));

        // Every ticket taken: tickets no longer count, only the gate does.
        Collectible.collected = 2;
        Place(f, new Vector3(0, 1, 690));
        Expect(gateB);
    }

    [Fact]
    public void On_foot_the_finish_comes_before_the_boarding_zone()
    {
        var f = Build();
        var onFoot = new GameObject("On foot");
        var zone = new GameObject("Zone", onFoot.transform);
        zone.AddComponent<DetectTheCarandBtn>();
        var finish = new GameObject("Finish", onFoot.transform);
        finish.transform.position = new Vector3(0, 0, 900);
        finish.AddComponent<LevelCompleteonTrigger>();

        var course = Course.Of(f.course, onFoot);
        Assert.Same(finish, course.NextOnFoot(Vector3.Zero)?.gameObject);
        finish.SetActive(false);
        Assert.Same(zone, course.NextOnFoot(Vector3.Zero)?.gameObject);
        onFoot.SetActive(false);
        Assert.Null(course.NextOnFoot(Vector3.Zero));
    }
}
