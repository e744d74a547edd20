/*
 * Measures the managed memory allocated per frame while a bus drives through a busy scene with
 * camera, on-screen controls, path follower and flock. The scene is built first, then a fixed
 * input drives the bus through a warm-up and a measured run. The result must be zero bytes per
 * frame at a real driving speed.
 */
using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Physics;
using RouteRunner.Engine.Rendering;
using RouteRunner.Packages.Paths;
using RouteRunner.Packages.Vehicles;
using Xunit;
using FlockOfBirds = RouteRunner.Packages.Flock.Flock;

namespace RouteRunner.Packages.Tests.Vehicles;

public class SteadyDrivingAllocationTests : PackagesTest
{
    [Fact]
    public void DrivingWithCameraControlsFollowerAndFlockAllocatesNothingPerFrame()
    {
        VehicleController bus = null;
        LoadScene(() =>
        {
            Ground();
            for (int i = 0; i < 300; i++)
            {
                var b = new GameObject("block" + i);
                // Lays the blocks in rows of 20, 30 apart: block 45 lands at x = 5 * 30 - 300 =
                // -150, z = 2 * 30 + 60 = 120.
                b.transform.position = new Vector3((i % 20) * 30 - 300, 5, (i / 20) * 30 + 60);
                b.AddComponent<BoxCollider>().size = new Vector3(10, 10, 10);
            }
            var zone = new GameObject("zone");
            zone.transform.position = new Vector3(0, 1, 40);
            zone.AddComponent<BoxCollider>().isTrigger = true;
            bus = Bus(new Vector3(0, 0.05f, 0));
            var cam = new GameObject("camera").AddComponent<VehicleChaseCamera>();
            cam.gameObject.AddComponent<Camera>();
            VehicleControlsUI.Create();
            var sheep = new GameObject("sheep");
            sheep.AddComponent<BoxCollider>();
            sheep.AddComponent<Rigidbody>().isKinematic = true;
            var f = sheep.AddComponent<PathFollower>();
            f.points = new[] { new Vector3(-60, 0.5f, 0), new Vector3(-60, 0.5f, 30) };
            f.loop = true;
            new GameObject("flock").AddComponent<FlockOfBirds>();
        });
        VehicleInput.Override = new VehicleInputState(0.4f, 0, 0.3f);
        // Four seconds of warm-up keep start-up allocations and the pull-away out of the baseline
        // taken next.
        Frames(240);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(600);
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 600;
        // A bus standing still would prove little, so the speed is checked before the allocation
        // figure.
        Assert.True(bus.currentSpeed > 10f, $"speed {bus.currentSpeed} at {bus.transform.position}, {perFrame} bytes per frame");
        Assert.Equal(0, perFrame);
    }
}
