/*
 * Builds a small scene with a ground slab, a walker, a bus and the on-foot camera, then holds keys
 * and reads the camera's yaw and marker. The fields are filled only when Build runs, so each test
 * calls it first and lets a few frames pass before taking its starting values. Yaw checks are
 * differences from such a starting value, so they do not depend on which way the view first faces.
 */
using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Input;
using RouteRunner.Engine.Physics;
using RouteRunner.Engine.Rendering;
using RouteRunner.Game.Level;
using RouteRunner.Game.Scenes;
using Xunit;

namespace RouteRunner.Game.Tests.Controls;

/// <summary>On foot the player turns the view and the character walks relative to it; the vehicle to board stays marked.</summary>
public class OnFootCameraTests : ControlsTest, IDisposable
{
    private readonly JitterPhysicsWorld world;
    private GameObject walker, bus;
    private PlayerCharacterCamera cam;

    /// <summary>
    /// The ControlsTest constructor runs before this body, so the physics world is installed on top
    /// of its setup and emptied before a scene is built.
    /// </summary>
    public OnFootCameraTests()
    {
        world = JitterPhysicsWorld.Install();
        world.Reset();
    }

    public void Dispose()
    {
        // A failed assert can leave a key held in the static input state, so the keys these tests
        // hold are released here.
        foreach (var k in new[] { KeyCode.W, KeyCode.A, KeyCode.D, KeyCode.X }) Input.SimulateHold(k, false);
        Runtime.RemoveSystem(world);
        PhysicsWorld.Current = null;
    }

    private void Build() => Scene(c =>
    {
        var ground = new GameObject("Ground");
        // The slab is 1 high, so a centre at -0.5 puts its top at exactly y = 0, where the walker
        // stands.
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(200, 1, 200);
        walker = GamePlayScene.BuildPlayerCharacter(null);
        c.PlayerCharacter = walker;
        bus = new GameObject("Bus");
        // Straight ahead of the origin, which the marker test relies on to find it near the middle
        // of the screen.
        bus.transform.position = new Vector3(0, 0, 30);
        c.currentVehicle = bus;
        var camObj = new GameObject("PlayerCamera");
        camObj.AddComponent<Camera>().fieldOfView = 60;
        cam = camObj.AddComponent<PlayerCharacterCamera>();
        cam.target = walker.transform;
        // The controller takes its walking directions from this transform; it links W to where the
        // camera looks.
        walker.GetComponent<PlayerCharacterController>().viewTransform = camObj.transform;
    });

    [Fact]
    public void WalkingNeverTurnsTheViewAndForwardIsWhereTheViewLooks()
    {
        Build();
        EngineHost.RunFrames(2);
        float yaw0 = cam.yaw;
        // Sideways and back: the character turns, the view does not.
        Input.SimulateHold(KeyCode.D, true);
        EngineHost.RunSeconds(2);
        Input.SimulateHold(KeyCode.D, false);
        Input.SimulateHold(KeyCode.A, true);
        EngineHost.RunSeconds(1);
        Input.SimulateHold(KeyCode.A, false);
        // Compared without tolerance: walking sideways may not move the yaw even slightly.
        Assert.Equal(yaw0, cam.yaw);
        // Turn the view a quarter right with X; W then walks that way.
        Input.SimulateHold(KeyCode.X, true);
        EngineHost.RunSeconds(1.25);
        Input.SimulateHold(KeyCode.X, false);
        // Lets the turn run out after the key is released, before the yaw is read.
        EngineHost.RunFrames(20);
        Assert.InRange(cam.yaw - yaw0, 80f, 100f);
        EngineHost.RunFrames(20);
        var start = walker.transform.position;
        var look = cam.transform.forward;
        // The camera may look down at the walker, so the height is dropped and only the ground
        // direction is compared.
        look.Y = 0;
        Input.SimulateHold(KeyCode.W, true);
        EngineHost.RunSeconds(1);
        Input.SimulateHold(KeyCode.W, false);
        var moved = walker.transform.position - start;
        moved.Y = 0;
        // A dot product above 0.98 keeps the two directions within about 11 degrees. If the walker
        // did not move, normalising a zero vector gives NaN, the comparison is false and the test
        // fails.
        Assert.True(Vector3.Dot(Vector3.Normalize(moved), Vector3.Normalize(look)) > 0.98f, $"walked {moved} looking {look}");
        Assert.InRange(cam.yaw - yaw0, 80f, 100f);
    }

    /// <summary>Z and X ramp in like the steering keys: a tap nudges the view, a hold swings it at a walking pace.</summary>
    [Fact]
    public void TheKeysTurnTheViewGentlyAtFirstAndNeverFasterThanTheirRate()
    {
        Build();
        EngineHost.RunFrames(2);
        float yaw0 = cam.yaw;
        Input.SimulateHold(KeyCode.X, true);
        // A tap of six frames has to move the view, but by no more than 5 degrees.
        EngineHost.RunFrames(6);
        Input.SimulateHold(KeyCode.X, false);
        EngineHost.RunFrames(30);
        Assert.InRange(cam.yaw - yaw0, 0.5f, 5f);
        yaw0 = cam.yaw;
        Input.SimulateHold(KeyCode.X, true);
        EngineHost.RunSeconds(0.4);
        Assert.InRange(cam.yaw - yaw0, 5f, 30f);
        // Measured from here, after 0.4 seconds of ramping, over exactly one second, so the
        // degrees turned equal the rate. With a keyTurnRate of 90 the accepted range would be 81
        // to 90.9.
        float at = cam.yaw;
        EngineHost.RunSeconds(1);
        Input.SimulateHold(KeyCode.X, false);
        Assert.InRange(cam.yaw - at, cam.keyTurnRate * 0.9f, cam.keyTurnRate * 1.01f);
    }

    [Fact]
    public void TheVehicleToBoardIsMarkedInViewAndAtTheEdgeWhenBehind()
    {
        Build();
        EngineHost.RunFrames(3);
        Assert.True(cam.MarkerShown);
        Assert.False(cam.MarkerOnEdge); // ahead, 30 m away: on screen
        // The middle fifth of the screen: 768 to 1152 on a width of 1920.
        Assert.InRange(cam.MarkerPosition.X, Screen.width * 0.4f, Screen.width * 0.6f);
        bus.transform.position = new Vector3(20, 0, -30); // behind, to the right
        EngineHost.RunFrames(2);
        Assert.True(cam.MarkerOnEdge);
        // A point behind a camera projects mirrored, so this also catches a marker that ends up on
        // the left for a bus on the right.
        Assert.True(cam.MarkerPosition.X > Screen.width * 0.8f);
        bus.SetActive(false);
        EngineHost.RunFrames(2);
        Assert.False(cam.MarkerShown);
    }
}
