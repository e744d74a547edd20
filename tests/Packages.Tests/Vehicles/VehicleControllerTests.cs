/*
 * Drives a simulated bus on flat ground and checks how it settles, accelerates, brakes, turns,
 * steers, collides and holds a set speed. Most tests let the bus settle through SpawnBus, set the
 * pedals and steering with Drive, advance the engine by frames or seconds, then read the
 * controller, its body or its wheels. The input stays in force until the next Drive call, so a
 * test can change the speed or let time pass with the pedal still down. Speeds on the controller
 * are in km/h, while body velocities are in metres per second.
 */
using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Physics;
using RouteRunner.Packages.Vehicles;
using Xunit;

namespace RouteRunner.Packages.Tests.Vehicles;

public class VehicleControllerTests : PackagesTest
{
    /// <summary>
    /// Returns a bus already at rest, so tests start from a steady pose and not from the drop onto
    /// the springs.
    /// </summary>
    private VehicleController SpawnBus(DriveType drive = DriveType.RearWheel)
    {
        VehicleController bus = null;
        LoadScene(() => { Ground(); bus = Bus(new Vector3(0, 0.05f, 0), drive); });
        Frames(60); // settle on the springs
        return bus;
    }

    [Fact]
    public void BusSettlesLevelOnItsSprings()
    {
        var bus = SpawnBus();
        Assert.True(bus.IsGrounded);
        Assert.InRange(bus.transform.position.Y, -0.1f, 0.15f);
        Assert.True(bus.transform.up.Y > 0.999f);
        Assert.True(bus.body.velocity.Length() < 0.05f, $"creeping at {bus.body.velocity}");
    }

    [Fact]
    public void BusAcceleratesToItsTopSpeedAndNoFurther()
    {
        var bus = SpawnBus();
        Drive(1);
        EngineHost.RunSeconds(10);
        float at10 = bus.currentSpeed;
        Assert.InRange(at10, 42f, 64f); // heavy: 8 to 10 s to 50 km/h
        EngineHost.RunSeconds(30);
        // After 40 seconds in all the speed must have levelled off: the lower bound shows that it
        // gets there, the upper one that it goes no further.
        Assert.InRange(bus.currentSpeed, 66f, 71f);
        Assert.True(bus.transform.up.Y > 0.99f);
        Assert.InRange(MathF.Abs(bus.transform.position.X), 0f, 1f); // straight on
    }

    [Fact]
    public void BusBrakesToAStopWithinASaneDistance()
    {
        var bus = SpawnBus();
        Drive(1);
        EngineHost.RunSeconds(40);
        Assert.True(bus.currentSpeed > 65f);
        float z0 = bus.transform.position.Z;
        Drive(0, brake: 1);
        float t = 0;
        // Stops at 0.05 m/s because the same pedal drives the bus backwards once it has stopped.
        // The 15 second cap ends the loop if the brakes never bring it down, and the time check
        // below then fails.
        while (bus.body.velocity.Z > 0.05f && t < 15) { Frames(1); t += 1 / 60f; }
        // Just before it would reverse: 70 km/h stops in about 35 m and 4 s.
        float distance = bus.transform.position.Z - z0;
        Assert.InRange(distance, 20f, 45f);
        Assert.InRange(t, 2.5f, 7f);
        Drive(0);
        Frames(120);
        Assert.True(bus.currentSpeed < 0.5f);
    }

    [Fact]
    public void BusTurnsAFullCircleUpright()
    {
        var bus = SpawnBus();
        Drive(0.5f, steer: 1);
        float turned = 0, last = Heading(bus.transform);
        var minX = float.MaxValue; var maxX = float.MinValue;
        // Allows up to 40 seconds, and runs to 400 degrees so that a full 360 is clearly passed.
        for (int i = 0; i < 60 * 40 && turned < 400; i++)
        {
            Frames(1);
            float h = Heading(bus.transform);
            // Adding up small signed changes lets the total grow past 360, where the heading
            // itself would wrap round.
            turned += MathUtil.DeltaAngle(last, h);
            last = h;
            minX = MathF.Min(minX, bus.transform.position.X); maxX = MathF.Max(maxX, bus.transform.position.X);
            Assert.True(bus.transform.up.Y > 0.95f, "it must not roll over");
        }
        Assert.True(turned >= 360f, $"turned {turned} degrees");
        Assert.InRange(maxX - minX, 12f, 60f); // a bus-sized circle: 6 to 30 m radius
    }

    [Fact]
    public void SameInputGivesNearlyTheSamePathAt30And60Fps()
    {
        Vector3 Run(double frame)
        {
            // Clears the engine state so that the second run does not inherit anything from the
            // first.
            Runtime.Reset();
            VehicleController bus = null;
            LoadScene(() => { Ground(); bus = Bus(new Vector3(0, 0.05f, 0)); });
            // A timed script: accelerate, turn, brake.
            double t = 0;
            while (t < 14)
            {
                // The script switches on elapsed time, not on a frame count, so 840 steps at 60
                // FPS and 420 at 30 FPS receive the same inputs for the same durations.
                if (t < 6) Drive(1);
                else if (t < 10) Drive(0.6f, steer: -0.7f);
                else Drive(0, brake: 1);
                Runtime.Step(frame);
                t += frame;
            }
            return bus.transform.position;
        }
        var at60 = Run(1 / 60.0);
        var at30 = Run(1 / 30.0);
        Assert.True(at60.Length() > 40f, $"it drove: {at60}");
        Assert.True(Vector3.Distance(at60, at30) < 0.6f, $"60 FPS {at60}, 30 FPS {at30}");
    }

    [Theory]
    [InlineData(DriveType.FrontWheel, true, false)]
    [InlineData(DriveType.RearWheel, false, true)]
    [InlineData(DriveType.AllWheel, true, true)]
    public void EngineForceGoesOnlyToTheDrivenWheels(DriveType drive, bool frontDriven, bool rearDriven)
    {
        var bus = SpawnBus(drive);
        Drive(1);
        Frames(30);
        foreach (var w in bus.wheels)
        {
            bool driven = w.front ? frontDriven : rearDriven;
            // A driven wheel must carry a real pulling force, while an undriven one must read
            // exactly zero.
            if (driven) Assert.True(w.driveForce > 1000f, $"{(w.front ? "front" : "rear")} wheel should pull");
            else Assert.Equal(0f, w.driveForce);
        }
        Assert.True(bus.currentSpeed > 5f);
    }

    [Fact]
    public void CurrentSpeedSetTo001HoldsTheBusStill()
    {
        var bus = SpawnBus();
        Drive(1);
        EngineHost.RunSeconds(8);
        Assert.True(bus.currentSpeed > 30f);
        // Setting the speed also limits it: the bus stays at 0.01 km/h with the throttle held
        // until ClearSpeedLimit is called.
        bus.currentSpeed = 0.01f;
        // Converts metres per second to km/h; the extra 0.0001 allows for float rounding.
        Assert.True(bus.body.velocity.Length() * 3.6f <= 0.0101f);
        Frames(3); // the drawn pose catches up with the stopped body
        var p = bus.transform.position;
        EngineHost.RunSeconds(2); // throttle still held
        Assert.True(bus.body.velocity.Length() * 3.6f <= 0.0101f);
        Assert.True(Vector3.Distance(p, bus.transform.position) < 0.05f);
        bus.ClearSpeedLimit();
        EngineHost.RunSeconds(2);
        Assert.True(bus.currentSpeed > 5f);
    }

    [Fact]
    public void ABusDrivenIntoAWallStopsAtItUprightAndCanReverseAway()
    {
        VehicleController bus = null;
        var hits = new List<string>();
        LoadScene(() =>
        {
            Ground();
            var wall = new GameObject("wall");
            wall.transform.position = new Vector3(0, 3, 80);
            wall.AddComponent<BoxCollider>().size = new Vector3(40, 6, 1);
            bus = Bus(new Vector3(0, 0.05f, 0));
        });
        Drive(1);
        EngineHost.RunSeconds(12);
        // The wall's near face is at z = 79.5 and the limit for the bus's own position is 74.3,
        // which leaves 5.2 m for the body in front of that point.
        Assert.True(bus.transform.position.Z < 80f - 6f + 0.3f, $"through the wall: {bus.transform.position}");
        Assert.True(bus.transform.up.Y > 0.95f);
        Assert.True(bus.currentSpeed < 3f);
        Drive(0, brake: 1); // stopped: the brake pedal reverses
        EngineHost.RunSeconds(4);
        Assert.True(bus.forwardSpeed < -5f, $"reversing at {bus.forwardSpeed}");
        // Being short of 70 shows that the bus has really backed away from where it was stopped.
        Assert.True(bus.transform.position.Z < 70f);
    }

    [Fact]
    public void WheelsSpinAndSteerWithTheVehicle()
    {
        var bus = SpawnBus();
        Drive(0.5f, steer: 1);
        // One second gives the steering time to build up and the wheels time to roll.
        Frames(60);
        var front = bus.wheels.First(w => w.front);
        var rear = bus.wheels.First(w => !w.front);
        Assert.True(front.steerAngle > 20f);
        Assert.Equal(0f, rear.steerAngle);
        Assert.NotEqual(0f, front.spinAngle);
        // The visual turns with the steering: its forward axis points right of the bus's.
        Assert.True(front.visual.localRotation != System.Numerics.Quaternion.Identity);
    }
}
