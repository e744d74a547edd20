using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Physics;
using RouteRunner.Engine.Rendering;
using Xunit;
using static RouteRunner.App.Tests.Window.WindowTestHost;
using RL = Raylib_cs.Raylib;

namespace RouteRunner.App.Tests.Window;

/// <summary>Projected shadows seen from above, in a real window.</summary>
[Collection(WindowCollection.Name)]
public sealed class ShadowTests : QualityWindowTest
{
    // The stain is laid on the ground that the physics finds under the body.
    public ShadowTests(WindowTestHost host) : base(host) => JitterPhysicsWorld.Install();

    public override void Dispose()
    {
        JitterPhysicsWorld.Uninstall();
        base.Dispose();
    }

    private static GameObject Box(string name, Transform parent, Vector3 at, Vector3 size, Material m)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = at;
        go.AddComponent<MeshFilter>().mesh = MeshBuilder.Box(size.X, size.Y, size.Z);
        go.AddComponent<MeshRenderer>().material = m;
        return go;
    }

    /// <summary>A camera looking straight down on a pale floor, a low sun, and a body with a chassis on the floor.</summary>
    private static (GameObject body, Material paint) FloorAndBody()
    {
        var cam = new GameObject("Camera");
        cam.transform.position = new Vector3(0, 30, 0);
        cam.transform.eulerAngles = new Vector3(90, 0, 0);
        cam.AddComponent<Camera>().clearFlags = CameraClear.SolidColor;
        // Low in the south-west, so the stain falls well beside the body.
        var sun = new GameObject("Sun");
        sun.transform.eulerAngles = new Vector3(40, 60, 0);
        sun.AddComponent<Light>();
        var ground = new GameObject("Ground");
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(80, 1, 80);
        var floor = new GameObject("Floor");
        floor.AddComponent<MeshFilter>().mesh = MeshBuilder.Plane(80, 80);
        floor.AddComponent<MeshRenderer>().material = new Material("floor", new Color(0.8f, 0.8f, 0.8f), ShadingMode.Unlit);
        var body = new GameObject("Body");
        body.AddComponent<Rigidbody>().isKinematic = true;
        var paint = new Material("paint", new Color(0.9f, 0.1f, 0.1f));
        Box("Chassis", body.transform, new Vector3(0, 1f, 0), new Vector3(2, 1, 4), paint);
        return (body, paint);
    }

    [WindowFact]
    public void A_body_of_stacked_parts_casts_one_even_stain_on_the_ground_even_with_its_wheels_sunk_in()
    {
        host.Load("Shadow", () =>
        {
            var (body, paint) = FloorAndBody();
            // A cabin over a chassis (their stains overlap) and a wheel that sinks below the surface.
            Box("Cabin", body.transform, new Vector3(0, 2.2f, 0), new Vector3(2, 1, 3), paint);
            Box("Wheel", body.transform, new Vector3(1.1f, 0.2f, 1.4f), new Vector3(0.4f, 0.6f, 0.6f), paint);
        });
        var img = host.Frames(3);
        try
        {
            var stain = Stain(img, out int floorLum);
            Assert.True(stain.Count > 200, $"no stain on the ground beside the body ({stain.Count} pixels)");
            stain.Sort();
            // One layer everywhere: where the cabin's stain lies over the chassis' it is no darker.
            int spread = stain[(int)(stain.Count * 0.98)] - stain[(int)(stain.Count * 0.02)];
            Assert.True(spread < 24, $"the stain is darker where parts overlap: brightness {stain[0]}..{stain[^1]} (floor {floorLum})");
            // The floor, three parts and the body's stain in one draw.
            Assert.Equal(5, RenderSystem.Instance.DrawCalls);
        }
        finally { RL.UnloadImage(img); }
    }

    /// <summary>The brightness of every stained pixel (every other row and column), and the floor's.</summary>
    private static List<int> Stain(Raylib_cs.Image img, out int floorLum)
    {
        var floor = Pixel(img, 20, 20);
        floorLum = floor.R + floor.G + floor.B;
        var stain = new List<int>();
        for (int y = 0; y < Height; y += 2)
            for (int x = 0; x < Width; x += 2)
            {
                var c = Pixel(img, x, y);
                // Grey and clearly darker than the floor: a shadow, not the red body.
                if (Math.Abs(c.R - c.G) < 12 && c.R + c.G + c.B < floorLum * 0.9) stain.Add(c.R + c.G + c.B);
            }
        return stain;
    }

    private static int StainPixels(Raylib_cs.Image img) => Stain(img, out _).Count;

    [WindowFact]
    public void A_part_taken_off_a_body_leaves_its_stain_and_one_put_on_adds_to_it()
    {
        GameObject cabin = null;
        host.Load("Shadow parts", () =>
        {
            var (body, paint) = FloorAndBody();
            // A tall mast: its stain reaches far beyond the chassis'.
            cabin = Box("Mast", body.transform, new Vector3(0, 4f, 0), new Vector3(1, 6, 1), paint);
        });
        var img = host.Frames(3);
        int with = StainPixels(img);
        RL.UnloadImage(img);
        cabin.GetComponent<MeshRenderer>().enabled = false;
        img = host.Frames(2);
        int without = StainPixels(img);
        RL.UnloadImage(img);
        cabin.GetComponent<MeshRenderer>().enabled = true;
        img = host.Frames(2);
        int again = StainPixels(img);
        RL.UnloadImage(img);
        Assert.True(without < with * 0.8, $"the mast's stain stayed after it was taken off ({with} -> {without} pixels)");
        Assert.InRange(again, with * 0.95, with * 1.05);
    }

    [WindowFact]
    public void Parts_inside_a_solid_part_cast_nothing_extra_and_an_outline_round_the_body_hides_none_of_its_stain()
    {
        host.Load("Shadow plain", () => FloorAndBody());
        var img = host.Frames(3);
        int plain = StainPixels(img);
        RL.UnloadImage(img);
        host.Load("Shadow dressed", () =>
        {
            var (body, paint) = FloorAndBody();
            // A seat inside the chassis, and a wire frame whose box holds the whole chassis.
            Box("Seat", body.transform, new Vector3(0, 1f, 0.5f), new Vector3(1, 0.6f, 1), paint);
            var bars = new List<(Mesh, Matrix4x4)>();
            foreach (float x in new[] { -1.1f, 1.1f })
                foreach (float y in new[] { 0.4f, 1.6f })
                    bars.Add((MeshBuilder.Box(0.05f, 0.05f, 4.2f), Matrix4x4.CreateTranslation(x, y, 0)));
            var frame = new GameObject("Frame", body.transform);
            frame.AddComponent<MeshFilter>().mesh = MeshBuilder.Merge(bars);
            frame.AddComponent<MeshRenderer>().material = paint;
        });
        img = host.Frames(3);
        int dressed = StainPixels(img);
        RL.UnloadImage(img);
        // The frame's bars stand a little outside the chassis; the seat adds nothing.
        Assert.InRange(dressed, plain * 0.95, plain * 1.25);
    }
}
