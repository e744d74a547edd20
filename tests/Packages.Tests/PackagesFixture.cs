/*
 * Gives vehicle tests a clean engine, a physics world and ready-made parts to build a scene from.
 * A test calls Ground and Bus inside the LoadScene callback, then sets the controls with Drive and
 * steps the engine with Frames. World and VehicleInput are set up in the constructor, before any
 * scene exists.
 */
using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Physics;
using RouteRunner.Packages.Vehicles;

namespace RouteRunner.Packages.Tests;

/// <summary>Every test starts from a fresh run with the physics world installed.</summary>
public abstract class PackagesTest
{
    protected readonly JitterPhysicsWorld World;

    protected PackagesTest()
    {
        // Assigned inside the callback but stored afterwards, because a readonly field cannot be
        // set from a lambda.
        JitterPhysicsWorld world = null;
        FreshRun.Start(() =>
        {
            RouteRunner.Engine.Input.Input.Reset();
            world = JitterPhysicsWorld.Install();
        });
        World = world;
        VehicleInput.Clear();
    }

    protected static void Frames(int n) => EngineHost.RunFrames(n);

    protected static void LoadScene(Action build)
    {
        SceneManager.Register(new SceneDefinition("Test", _ => build()));
        SceneManager.LoadImmediately("Test");
    }

    protected static GameObject Ground(float size = 3000f)
    {
        var g = new GameObject("ground");
        // The box is 1 m thick, so a centre at -0.5 puts its top at y = 0.
        g.transform.position = new Vector3(0, -0.5f, 0);
        g.AddComponent<BoxCollider>().size = new Vector3(size, 1, size);
        return g;
    }

    /// <summary>A 12 m, 10 t bus on four ray-cast wheels, like the game's city bus.</summary>
    protected static VehicleController Bus(Vector3 at, DriveType drive = DriveType.RearWheel)
    {
        var root = new GameObject("bus") { tag = "PlayerCar" };
        root.transform.position = at;
        var rb = root.AddComponent<Rigidbody>();
        rb.mass = 10000;
        rb.angularDrag = 0.6f;
        rb.centerOfMass = new Vector3(0, 0.9f, -0.2f);
        var box = root.AddComponent<BoxCollider>();
        // Spans 0.5 m to 3.2 m above the root, which leaves the ground below to the wheels.
        box.center = new Vector3(0, 1.85f, 0);
        box.size = new Vector3(2.55f, 2.7f, 12f);
        var vc = root.AddComponent<VehicleController>();
        vc.driveType = drive;
        var wheels = new List<VehicleWheel>();
        // Yields the front pair, then the rear pair, each with negative x first.
        foreach (var (z, front) in new[] { (2.9f, true), (-3.3f, false) })
            foreach (var x in new[] { -1f, 1f })
            {
                var visual = new GameObject("wheel", root.transform).transform;
                wheels.Add(new VehicleWheel { mount = new Vector3(x * 1.0f, 0.52f + 0.2f, z), radius = 0.52f, travel = 0.3f, front = front, visual = visual });
            }
        vc.wheels = wheels.ToArray();
        vc.maxEngineForce = 32000; vc.enginePower = 190000; vc.topSpeed = 70; vc.brakeForce = 75000; vc.grip = 1.1f;
        vc.highSpeedSteerAngle = 10; vc.steerSpeed = 80;
        return vc;
    }

    protected static void Drive(float throttle, float brake = 0, float steer = 0, bool handbrake = false) =>
        VehicleInput.Override = new VehicleInputState(throttle, brake, steer, handbrake);

    /// <summary>
    /// Degrees from +Z towards +X: forward (1, 0, 0) gives 90. The result wraps at 180.
    /// </summary>
    protected static float Heading(Transform t) => MathF.Atan2(t.forward.X, t.forward.Z) * 180f / MathF.PI;
}
