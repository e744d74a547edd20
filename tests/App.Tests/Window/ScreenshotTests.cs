/*
 * Builds small scenes in a real window and judges the drawn result by its pixels. In each test
 * host.Load makes the scene in a callback, host.Frames runs a number of frames and returns a
 * picture, and Pixel or Find reads a colour or the bounds of a coloured area from it. The test
 * owns each picture it gets and must unload it, so asserts made while one is still held sit in a
 * try block with the unloading in finally.
 */
using System.Numerics;
using RouteRunner.App.Window;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Rendering;
using RouteRunner.Engine.UI;
using RouteRunner.Game.World;
using Xunit;
using static RouteRunner.App.Tests.Window.WindowTestHost;
using RL = Raylib_cs.Raylib;

namespace RouteRunner.App.Tests.Window;

/// <summary>Real pixels from a real window (a private Xvfb when there is no screen).</summary>
[Collection(WindowCollection.Name)]
public sealed class ScreenshotTests : IDisposable
{
    private readonly WindowTestHost host;

    /// <summary>
    /// xUnit makes a new instance for each test while the collection supplies the same host to them
    /// all, so Open here and Release in Dispose bracket one test's use of the shared window.
    /// </summary>
    public ScreenshotTests(WindowTestHost host) { this.host = host; host.Open(); }
    public void Dispose() => host.Release();

    /// <summary>
    /// Angles are in degrees, and a positive X angle tilts the view down: -20 looks up into the
    /// sky, 35 looks below the horizon.
    /// </summary>
    private static Camera CameraAt(Vector3 pos, Vector3 euler)
    {
        var go = new GameObject("Camera");
        go.transform.position = pos;
        go.transform.eulerAngles = euler;
        return go.AddComponent<Camera>();
    }

    [WindowFact]
    public void The_sky_takes_its_colour_from_the_main_colour_and_the_tint()
    {
        // Made outside the load callback so that the test can change this same material between
        // frames while the scene is using it.
        var sky = new Material("Sky", new Color(0.4f, 0.6f, 0.9f), ShadingMode.Sky);
        host.Load("Sky", () =>
        {
            RenderSettings.skybox = sky;
            CameraAt(new Vector3(0, 2, 0), new Vector3(-20, 0, 0));
        });
        var img = host.Frames(2);
        var before = Pixel(img, Width / 2, Height / 2);
        RL.UnloadImage(img);

        // Only the tint changes and a single frame follows, so colours kept from the first draw
        // would fail the test. Red must rise and blue fall by more than 40 steps out of 255.
        sky.SetColor(Material.TintProperty, new Color(1f, 0.2f, 0.2f, 1f));
        img = host.Frames(1);
        var tinted = Pixel(img, Width / 2, Height / 2);
        RL.UnloadImage(img);
        Assert.True(tinted.R > before.R + 40 && tinted.B < before.B - 40, $"tint did not show: {before} -> {tinted}");

        // The red tint is still set, so this picture is compared with the tinted one and not with
        // the first.
        sky.color = new Color(0.1f, 0.9f, 0.1f);
        img = host.Frames(1);
        var recoloured = Pixel(img, Width / 2, Height / 2);
        RL.UnloadImage(img);
        Assert.True(recoloured.G > tinted.G + 20, $"main colour did not show: {tinted} -> {recoloured}");
    }

    [WindowFact]
    public void Below_the_horizon_the_sky_runs_into_one_even_colour_with_no_seam()
    {
        host.Load("Sky below", () =>
        {
            RenderSettings.skybox = new Material("Sky", new Color(0.4f, 0.6f, 0.9f), ShadingMode.Sky);
            // Looking 35 degrees down into an empty world: the view spans 5 to 65 degrees below the horizon.
            CameraAt(new Vector3(0, 2, 0), new Vector3(35, 0, 0));
        });
        var img = host.Frames(2);
        try
        {
            // Just above the dome's rim, 15 degrees down, and everything under it: one colour.
            int Row(float degreesDown) => (int)(Height / 2 - MathF.Tan((35 - degreesDown) * MathF.PI / 180) * (Height / 2) / MathF.Tan(MathF.PI / 6));
            // Row turns an angle below the horizon into a picture row, for a view 60 degrees high
            // (half of it is PI / 6) centred 35 degrees down. Row(35) is the middle; Row(5) gives
            // tan 30 / tan 30 = 1, the top row; Row(14.5) gives tan 20.5 / tan 30 = 0.65, about
            // 18% of the height from the top.
            var near = Pixel(img, Width / 2, Row(14.5f));
            // Across the whole width only from 30 degrees down: at the sides a row looks less steeply down.
            for (int y = Row(15.5f); y < Height; y += 8)
                for (int x = y < Row(30) ? Width / 2 : 0; x < Width; x += y < Row(30) ? Width : 160)
                {
                    // Above Row(30) the step is the whole width, so only the middle column is
                    // read; from there down it is every 160th column, starting at the left edge.
                    var c = Pixel(img, x, y);
                    Assert.True(Math.Abs(c.R - near.R) <= 2 && Math.Abs(c.G - near.G) <= 2 && Math.Abs(c.B - near.B) <= 2,
                        $"the sky at ({x}, {y}) is {c}, at 14.5 degrees down {near}");
                }
            // The top row is the part of the view nearest the horizon. Without this check a sky of
            // one flat colour would pass the test.
            var horizon = Pixel(img, Width / 2, Row(5));
            Assert.True(horizon.R + horizon.G + horizon.B > near.R + near.G + near.B, $"no lighter band toward the horizon: {horizon} over {near}");
        }
        finally { RL.UnloadImage(img); }
    }

    [WindowFact]
    public void World_axes_show_plus_x_on_the_right_and_plus_y_up_with_faces_kept()
    {
        host.Load("Axes", () =>
        {
            // With no rotation the camera looks along +Z, so from z = -10 it faces the shapes
            // placed round the origin.
            CameraAt(new Vector3(0, 0, -10), Vector3.Zero).clearFlags = CameraClear.SolidColor;
            void Cube(string name, Vector3 at, Color c)
            {
                var go = new GameObject(name);
                go.transform.position = at;
                go.AddComponent<MeshFilter>().mesh = MeshBuilder.Box(1.5f, 1.5f, 1.5f);
                // Unlit keeps the colour pure whatever the light, which the strict colour limits
                // below depend on to tell the shapes apart.
                go.AddComponent<MeshRenderer>().material = new Material(name, c, ShadingMode.Unlit);
            }
            Cube("Right", new Vector3(3, 0, 0), Color.red);
            Cube("Up", new Vector3(0, 3, 0), Color.green);
            // Single-sided cards facing the camera, one mirrored: both must survive culling.
            void Card(string name, Vector3 at, Vector3 scale, Color c)
            {
                var go = new GameObject(name);
                go.transform.position = at;
                // The plane is built lying flat with its face up; -90 degrees about X stands it
                // upright with that face toward the camera.
                go.transform.eulerAngles = new Vector3(-90, 0, 0);
                go.transform.localScale = scale;
                go.AddComponent<MeshFilter>().mesh = MeshBuilder.Plane(1.5f, 1.5f);
                go.AddComponent<MeshRenderer>().material = new Material(name, c, ShadingMode.Unlit);
            }
            Card("Card", new Vector3(-3, 0, 0), Vector3.One, Color.blue);
            // A scale of -1 on one axis reverses the winding of the triangles, so culling that
            // ignored the sign of the scale would take the front for the back and drop this card.
            Card("Mirrored", new Vector3(0, -3, 0), new Vector3(-1, 1, 1), new Color(1, 1, 0));
        });
        var img = host.Frames(2);
        try
        {
            var red = Find(img, c => c.R > 200 && c.G < 60 && c.B < 60);
            var green = Find(img, c => c.G > 200 && c.R < 60 && c.B < 60);
            Assert.NotNull(red);
            Assert.NotNull(green);
            // Rows count downward from the top. Testing the left edge x0 here and the bottom edge
            // y1 next demands that the whole shape, not just a part, lies on the right side of the
            // centre.
            Assert.True(red.Value.x0 > Width / 2, "+X drew on the left");
            Assert.True(green.Value.y1 < Height / 2, "+Y drew below the centre");
            Assert.NotNull(Find(img, c => c.B > 200 && c.R < 60 && c.G < 60));   // the card faces us
            Assert.NotNull(Find(img, c => c.R > 200 && c.G > 200 && c.B < 60)); // and so does its mirror image
        }
        finally { RL.UnloadImage(img); }
    }

    [WindowFact]
    public void The_frame_rate_label_fills_the_bottom_tenth()
    {
        host.Load("Fps", () =>
        {
            var cam = CameraAt(Vector3.Zero, Vector3.Zero);
            cam.clearFlags = CameraClear.SolidColor;
            cam.backgroundColor = Color.black;
            new GameObject("FPS").AddComponent<FpsDisplay>();
        });
        var img = host.Frames(30);
        try
        {
            // In a window 720 high, for example, the band is 72 rows: the text must start at row
            // 648 or lower, begin less than 72 pixels from the left, and be 39.6 to 72 rows tall.
            int band = Height / 10;
            var text = Find(img, c => c.R > 180 && c.G > 180 && c.B > 180);
            Assert.NotNull(text);
            var (x0, y0, x1, y1) = text.Value;
            Assert.True(y0 >= Height - band, $"text starts above the bottom tenth at y={y0}");
            Assert.True(x0 < band, $"text does not start at the left, x={x0}");
            // Capitals at font size h are about three quarters of h tall.
            Assert.InRange(y1 - y0, band * 0.55, band);
        }
        finally { RL.UnloadImage(img); }
    }

    [WindowFact]
    public void A_click_inside_a_drawn_button_runs_its_operation_and_outside_does_not()
    {
        int clicks = 0;
        host.Load("Click", () =>
        {
            var cam = CameraAt(Vector3.Zero, Vector3.Zero);
            cam.clearFlags = CameraClear.SolidColor;
            cam.backgroundColor = Color.black;
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<RectTransform>().Stretch();
            canvas.AddComponent<Canvas>();
            var go = new GameObject("Play", canvas.transform);
            var r = go.AddComponent<RectTransform>();
            r.anchoredPosition = new Vector2(300, -100);
            r.sizeDelta = new Vector2(400, 160);
            var b = go.AddComponent<Button>();
            b.color = new Color(0, 0.8f, 0);
            b.onClick.AddListener(() => clicks++);
        });
        var img = host.Frames(2);
        // The button's place is read from the picture rather than worked out from the layout, so
        // the clicks check that the area that reacts is the area that is drawn.
        var box = Find(img, c => c.G > 150 && c.R < 80 && c.B < 80);
        RL.UnloadImage(img);
        Assert.NotNull(box);
        var (x0, y0, x1, y1) = box.Value;

        // Press and release each get a frame of their own, since a button that went down and up
        // again between two frames could go unnoticed.
        void ClickAt(float x, float y)
        {
            RouteRunner.Engine.Input.Input.SimulateMouse(new Vector2(x, y), true);
            RL.UnloadImage(host.Frames(1));
            RouteRunner.Engine.Input.Input.SimulateMouse(new Vector2(x, y), false);
            RL.UnloadImage(host.Frames(1));
        }
        ClickAt((x0 + x1) / 2f, (y0 + y1) / 2f);
        Assert.Equal(1, clicks);
        ClickAt(x1 + 30, (y0 + y1) / 2f);
        ClickAt((x0 + x1) / 2f, y0 - 30);
        Assert.Equal(1, clicks);
    }

    [WindowFact]
    public void The_render_test_scene_draws_every_part_without_errors()
    {
        int exceptionsBefore = Runtime.ExceptionCount; // counted over the whole process
        host.Load("RenderTestCheck", () =>
        {
            // Build hands out its work as a sequence, so it is run to the end even though the
            // items themselves are not needed.
            foreach (var _ in RenderTestScene.Build(200, true)) { }
        });
        var img = host.Frames(20);
        try
        {
            Assert.Equal(exceptionsBefore, Runtime.ExceptionCount);
            Assert.DoesNotContain(RouteRunner.Engine.Platform.Log.Drain(), l => l.level == RouteRunner.Engine.Platform.LogLevel.Error);
            // The rear-view picture (top right) is not left blank.
            var rear = Pixel(img, Width - 150, 150);
            Assert.True(rear.R + rear.G + rear.B > 60, $"rear view looks empty: {rear}");
            Assert.True(RenderSystem.Instance.DrawCalls < 40, $"{RenderSystem.Instance.DrawCalls} draw calls for a batched town");
        }
        finally { RL.UnloadImage(img); }
    }
}
