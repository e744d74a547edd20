using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Rendering;
using Xunit;
using static RouteRunner.App.Tests.Window.WindowTestHost;
using RL = Raylib_cs.Raylib;

namespace RouteRunner.App.Tests.Window;

/// <summary>Edge smoothing at the high quality level, in a real window.</summary>
[Collection(WindowCollection.Name)]
public sealed class SmoothingTests : QualityWindowTest
{
    public SmoothingTests(WindowTestHost host) : base(host, 2) { }

    private static Camera LookingAt(Vector3 from, Color background)
    {
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.clearFlags = CameraClear.SolidColor;
        cam.backgroundColor = background;
        cam.transform.position = from;
        return cam;
    }

    /// <summary>Pixels between the white of the tilted box and the black behind it.</summary>
    private static int Blended(Raylib_cs.Image img)
    {
        int n = 0;
        for (int y = 0; y < img.Height; y += 2)
            for (int x = 0; x < img.Width; x++)
            {
                var c = Pixel(img, x, y);
                if (c.R > 40 && c.R < 215 && Math.Abs(c.R - c.G) < 8 && Math.Abs(c.R - c.B) < 8) n++;
            }
        return n;
    }

    [WindowFact]
    public void Steady_frames_are_smoothed_and_the_first_frame_after_a_cut_shows_the_new_view()
    {
        Camera cam = null;
        host.Load("Smoothing", () =>
        {
            cam = LookingAt(new Vector3(0, 0, -10), Color.black);
            var box = new GameObject("Box");
            box.transform.eulerAngles = new Vector3(0, 0, 25);
            box.AddComponent<MeshFilter>().mesh = MeshBuilder.Box(4, 4, 0.5f);
            box.AddComponent<MeshRenderer>().material = new Material("white", Color.white, ShadingMode.Unlit);
        });
        // The box's outline is drawn with no coverage blending: grey steps only come from smoothing.
        for (int frames = 3; frames <= 4; frames++)
        {
            var img = host.Frames(frames);
            try
            {
                Assert.True(Blended(img) > 150, $"the tilted edges are not smoothed ({Blended(img)} blended pixels)");
                Assert.True(Pixel(img, Width / 2, Height / 2).R > 240, "the box is not drawn");
            }
            finally { RL.UnloadImage(img); }
        }
        // A cut to another camera: no frame of the old view is shown.
        cam.gameObject.SetActive(false);
        LookingAt(new Vector3(0, 0, 10), Color.red);
        var cut = host.Frames(1);
        try
        {
            var c = Pixel(cut, Width / 2, Height / 2);
            Assert.True(c.R > 200 && c.G < 60, $"the first frame after the cut shows {c}, not the new camera's red");
        }
        finally { RL.UnloadImage(cut); }
    }
}
