/*
 * Tests how the chase camera behaves around the test bus: turning round in reverse, stepping
 * through views, keeping clear of obstacles and shaking on a hard hit. Spawn builds the scene and
 * runs 30 frames, so the camera has settled before a test measures from it. Sight is checked along
 * a line from a pivot lookHeight above the bus to the camera. Colliders and ViewBlocker spheres
 * have separate ray tests, so the avenue drive runs both on every frame.
 */
using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Input;
using RouteRunner.Engine.Physics;
using RouteRunner.Engine.Rendering;
using RouteRunner.Packages.Vehicles;
using Xunit;

namespace RouteRunner.Packages.Tests.Vehicles;

public class ChaseCameraViewTests : PackagesTest
{
    /// <summary>
    /// The extra objects are built inside the scene callback, after the ground and before the bus,
    /// so they are already there when the first frame runs.
    /// </summary>
    private (VehicleController bus, VehicleChaseCamera cam) Spawn(Action extra = null)
    {
        VehicleController bus = null;
        VehicleChaseCamera cam = null;
        LoadScene(() =>
        {
            Ground();
            extra?.Invoke();
            bus = Bus(new Vector3(0, 0.05f, 0));
            cam = new GameObject("camera").AddComponent<VehicleChaseCamera>();
            cam.gameObject.AddComponent<Camera>();
        });
        Frames(30);
        return (bus, cam);
    }

    [Fact]
    public void TurnsRoundOnlyAfterReversingForAMoment()
    {
        var (bus, cam) = Spawn();
        Drive(0, brake: 1); // standing: the brake pedal reverses
        Frames(40);
        // After two thirds of a second the bus already reverses faster than 2 m/s. The view must
        // hold all the same, so speed alone is not what turns it.
        Assert.True(bus.forwardSpeed < -2f);
        Assert.False(cam.LookingBack); // a short shunt keeps the view
        Frames(60);
        Assert.True(cam.LookingBack);
        // The flag changes first and the camera swings round after it, so it gets another second
        // before its position is measured.
        Frames(60);
        Assert.True(cam.transform.position.Z > bus.transform.position.Z + 3f, $"camera {cam.transform.position}, bus {bus.transform.position}");
        Drive(1);
        // Long enough for the bus to stop rolling back, pull away and have the camera return
        // behind it.
        EngineHost.RunSeconds(3);
        Assert.False(cam.LookingBack);
        Assert.True(cam.transform.position.Z < bus.transform.position.Z - 3f);
    }

    [Fact]
    public void ViewKeyStepsThroughNearFarAndBonnet()
    {
        var (bus, cam) = Spawn();
        float Behind() => Vector3.Distance(cam.transform.position, bus.transform.position);
        float near = Behind();
        // Each press moves one step on: near, far, bonnet and back to near.
        Input.SimulatePress(VehicleKeys.CameraView);
        Frames(30);
        Assert.Equal(ChaseView.Far, cam.view);
        Assert.True(Behind() > near * 1.3f, $"far {Behind()} vs near {near}");
        Input.SimulatePress(VehicleKeys.CameraView);
        // Two frames are enough for the bonnet, while the outside views get 30 to ease into place.
        Frames(2);
        Assert.Equal(ChaseView.Bonnet, cam.view);
        var local = bus.transform.InverseTransformPoint(cam.transform.position);
        // In the bus's own space its body ends at Z 6, so the seat is at the very front.
        Assert.True(local.Z > 5.9f && local.Y > 1.5f, $"bonnet seat at {local}");
        Assert.True(Vector3.Dot(cam.transform.forward, bus.transform.forward) > 0.99f);
        Input.SimulatePress(VehicleKeys.CameraView);
        Frames(30);
        Assert.Equal(ChaseView.Near, cam.view);
        Assert.InRange(Behind(), near - 0.5f, near + 0.5f);
    }

    [Fact]
    public void ComesInFrontOfATreeTopAtOnceAndBacksOutSmoothly()
    {
        var (bus, cam) = Spawn();
        var free = cam.transform.position;
        // A crown on the sight line, halfway between the bus and the camera.
        var pivot = bus.transform.position + Vector3.UnitY * cam.lookHeight;
        var crown = new GameObject("crown").AddComponent<ViewBlocker>();
        // A blocker sphere holds its centre in X, Y and Z and its radius in W. This one is 1.5 m
        // wide from its centre and sits 60 % of the way from the pivot to the camera.
        crown.spheres = new[] { new Vector4(Vector3.Lerp(pivot, free, 0.6f), 1.5f) };
        // A single frame: the camera has to come in at once, since easing would leave the bus
        // hidden meanwhile.
        Frames(1);
        Assert.False(ViewBlocker.Raycast(pivot, Vector3.Normalize(cam.transform.position - pivot), Vector3.Distance(cam.transform.position, pivot), 0, out _),
            $"camera {cam.transform.position} is behind the crown");
        float pulled = Vector3.Distance(cam.transform.position, pivot);
        crown.gameObject.SetActive(false);
        var steps = new List<float>();
        // Follows the way out for 1.5 s. The limit of 0.2 m per frame checked below equals 12 m/s
        // at 60 frames a second.
        for (int i = 0; i < 90; i++) { Frames(1); steps.Add(Vector3.Distance(cam.transform.position, pivot)); }
        // Out again, a little each frame: never a jump, never back in.
        for (int i = 1; i < steps.Count; i++) Assert.InRange(steps[i] - steps[i - 1], -0.01f, 0.2f);
        Assert.True(steps[^1] > pulled + 2f);
    }

    [Fact]
    public void AHardHitShakesTheCamera()
    {
        GameObject wall = null;
        // The wall's near face is at Z 19.5 and the bus's nose at 6. At 11.1 m/s the 13.5 m
        // between them take about 1.2 s, well inside the 150 frames watched.
        var (bus, cam) = Spawn(() => { wall = new GameObject("wall"); wall.transform.position = new Vector3(0, 2, 20); wall.AddComponent<BoxCollider>().size = new Vector3(30, 4, 1); });
        bus.body.velocity = new Vector3(0, 0, 40 / 3.6f);
        // Holds the camera's world height at each frame.
        var offsets = new List<float>();
        for (int i = 0; i < 150; i++)
        {
            Frames(1);
            // Where the camera is against where it would rest behind the bus.
            offsets.Add(cam.transform.position.Y);
        }
        Assert.True(bus.impactCount >= 1);
        // The second difference is zero for steady movement and small for smooth easing, so a
        // large one means a shake. Heights of 4.00, 4.02 and 4.00 give 0.04, above the limit of
        // 0.02.
        float wobble = 0;
        for (int i = 2; i < offsets.Count; i++) wobble = MathF.Max(wobble, MathF.Abs(offsets[i] - 2 * offsets[i - 1] + offsets[i - 2]));
        Assert.True(wobble > 0.02f, $"no shake: {wobble}");
    }
}

/// <summary>A recorded drive down an avenue of overhanging trees and lamp posts and round a corner: the bus stays in sight.</summary>
public class ChaseCameraAvenueTests : PackagesTest
{
    [Fact]
    public void NothingHidesTheBusOnADriveUnderTreesAndPastPosts()
    {
        VehicleController bus = null;
        VehicleChaseCamera cam = null;
        LoadScene(() =>
        {
            Ground();
            var crowns = new List<Vector4>();
            // The crowns hang down to 6.2 - 2.4 = 3.8 m, above the bus's 3.2 m roof. Each reaches
            // 0.6 m past the middle of the road, so the pairs close over it.
            for (float z = 10; z < 140; z += 8)
                foreach (var x in new[] { -1.8f, 1.8f }) crowns.Add(new Vector4(x, 6.2f, z, 2.4f));
            new GameObject("avenue").AddComponent<ViewBlocker>().spheres = crowns.ToArray();
            // Posts are 7 m tall and centred at 3.5, so they stand on the ground 4.5 m to either
            // side.
            for (float z = 6; z < 140; z += 12)
                foreach (var x in new[] { -4.5f, 4.5f })
                {
                    var post = new GameObject("post");
                    post.transform.position = new Vector3(x, 3.5f, z);
                    post.AddComponent<BoxCollider>().size = new Vector3(0.3f, 7, 0.3f);
                }
            bus = Bus(new Vector3(0, 0.05f, 0));
            cam = new GameObject("camera").AddComponent<VehicleChaseCamera>();
            cam.gameObject.AddComponent<Camera>();
        });
        Frames(30);
        // The drive: away down the avenue, a right turn between the posts, and on.
        var script = new (float seconds, KeyCode[] keys)[]
        {
            (9f, new[] { KeyCode.W }), (1.5f, new[] { KeyCode.S }), (2.5f, new[] { KeyCode.W, KeyCode.D }), (4f, new[] { KeyCode.W }),
        };
        int hidden = 0, frames = 0;
        string first = null;
        foreach (var (seconds, keys) in script)
        {
            // Keys are held for one leg and released at its end, so that the next leg starts with
            // only its own keys down.
            foreach (var k in keys) Input.SimulateHold(k, true);
            for (int i = 0; i < seconds * 60; i++)
            {
                Frames(1);
                var pivot = bus.transform.position + Vector3.UnitY * cam.lookHeight;
                var to = cam.transform.position - pivot;
                float len = to.Length();
                frames++;
                // The ray starts at the bus, so the bus's body is passed in to be left out of the
                // hits.
                bool solid = Physics.Raycast(pivot, to / len, out var hit, len, bus.body);
                bool crown = ViewBlocker.Raycast(pivot, to / len, len, 0f, out _);
                if (!solid && !crown) continue;
                hidden++;
                // Keeps only the first failure, which is the one to look at.
                first ??= $"frame {frames}: bus {bus.transform.position}, camera {cam.transform.position}, {(solid ? hit.collider.name : "crown")}";
            }
            foreach (var k in keys) Input.SimulateHold(k, false);
        }
        // Checked first, because an unhidden bus proves nothing if it never went down the avenue
        // and round the corner.
        Assert.True(bus.transform.position.Z > 60f && bus.transform.position.X > 5f, $"the drive went elsewhere: {bus.transform.position}");
        Assert.True(hidden == 0, $"{hidden} of {frames} frames hidden; first {first}");
    }
}
