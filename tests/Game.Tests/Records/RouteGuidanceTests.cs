using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Physics;
using RouteRunner.Engine.Rendering;
using RouteRunner.Engine.UI;
using RouteRunner.Game.Level;
using RouteRunner.Game.Tests.Level;
using Xunit;

namespace RouteRunner.Game.Tests.Records;

/// <summary>The next-target arrow and distance: seen through the camera, and along a route around a block.</summary>
public class RouteGuidanceTests : LevelTest
{
    private NextTargetGuide guide;
    private Camera camera;
    private GameObject gate;

    public RouteGuidanceTests() => JitterPhysicsWorld.Install().Reset();

    /// <summary>Level 0 of the fixture (vehicle at 0 1 500 facing +Z) with one gate, a chase camera and the guide.</summary>
    private Fixture Build(Vector3 gateAt, bool routes, Action<Fixture> extra = null) => BuildFixture(course: f =>
    {
        gate = new GameObject("Gate", f.course.transform);
        gate.transform.position = gateAt;
        var box = gate.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(12, 6, 2);
        gate.AddComponent<checkPoint>();
        camera = new GameObject("ChaseCamera").AddComponent<Camera>();
        var arrow = new GameObject("Arrow");
        guide = new GameObject("Guide").AddComponent<NextTargetGuide>();
        guide.Arrow = arrow;
        guide.DistanceText = new GameObject("Distance").AddComponent<Text>();
        guide.planRoutes = routes;
        extra?.Invoke(f);
    });

    /// <summary>Horizontal screen position of a point seen by the camera (x over depth), and its depth.</summary>
    private static (float x, float depth) Project(Camera cam, Vector3 p)
    {
        var local = Vector3.Transform(p - cam.transform.position, Quaternion.Inverse(cam.transform.rotation));
        return (local.X / MathF.Max(0.01f, MathF.Abs(local.Z)), local.Z);
    }

    [Theory]
    [InlineData(30, 60, 0)]    // ahead, right
    [InlineData(-30, 60, 0)]   // ahead, left
    [InlineData(-40, -5, 0)]   // abeam, left
    [InlineData(40, -5, 0)]    // abeam, right
    [InlineData(-8, -80, 0)]   // behind, a little left
    [InlineData(8, -80, 0)]    // behind, a little right
    [InlineData(-6, -60, 25)]  // behind, left, the view swung right: pointing it at the camera showed it to the left
    [InlineData(6, -60, -25)]  // the mirror case
    [InlineData(70, 10, -30)]  // right, the view swung left
    public void The_arrow_points_to_the_targets_side_of_the_screen(float dx, float dz, float cameraYaw)
    {
        var f = Build(new Vector3(dx, 0, 500 + dz), routes: false);
        var v = f.controller.currentVehicle;
        Frames(2);
        var pos = v.transform.position;
        // Behind the vehicle; a view swung aside (a lagging chase camera) shows the arrow off centre.
        camera.transform.position = pos + new Vector3(0, 6, -14);
        camera.transform.eulerAngles = new Vector3(12, cameraYaw, 0);
        Frames(1);

        var a = guide.Arrow.transform;
        var (baseX, _) = Project(camera, a.position);
        var (tipX, _) = Project(camera, a.position + a.forward * 1.3f);
        var (targetX, targetDepth) = Project(camera, gate.transform.position);
        // A target behind the camera is on the side its view-space x says; else where it shows.
        float wanted = targetDepth > 0 ? targetX - baseX : Vector3.Transform(gate.transform.position - camera.transform.position,
            Quaternion.Inverse(camera.transform.rotation)).X;
        Assert.Equal(MathF.Sign(wanted), MathF.Sign(tipX - baseX));
        Assert.Equal(dz < -40, guide.TurnAround);
        Assert.StartsWith(dz < -40 ? "TURN AROUND" : "NEXT GATE", guide.DistanceText.text);
    }

    [Fact]
    public void Guidance_leads_around_a_block_not_through_it()
    {
        Build(new Vector3(0, 0, 570), routes: true, f =>
        {
            var ground = new GameObject("Ground");
            ground.transform.position = new Vector3(0, -0.5f, 500);
            ground.AddComponent<BoxCollider>().size = new Vector3(300, 1, 300);
            var block = new GameObject("Block");
            block.transform.position = new Vector3(0, 5, 535);
            block.AddComponent<BoxCollider>().size = new Vector3(60, 10, 20);
        });
        for (int i = 0; i < 600 && guide.RouteGrid == null; i++) Frames(1);
        Assert.NotNull(guide.RouteGrid);
        Frames(2);

        // Straight on is 70 m through the block; the route goes round one end of it.
        Assert.Equal(guide.CurrentTarget.gameObject, gate);
        Assert.InRange(guide.ShownDistance, 85, 160);
        Assert.True(guide.Route.Count >= 3);
        var v = gate.transform.position;
        float yaw = guide.Arrow.transform.eulerAngles.Y;
        float off = MathF.Abs(((yaw % 360) + 540) % 360 - 180);
        Assert.InRange(off, 25, 100);
        Assert.Matches(@"^NEXT GATE  \d+ m$", guide.DistanceText.text);
        Assert.NotEqual("NEXT GATE  70 m", guide.DistanceText.text);
    }
}
