/*
 * Opens the menu screens by name and checks what can be measured: widget rectangles against the
 * canvas and each other, mesh sizes, exceptions, the path of the backdrop bus and memory use per
 * frame. Open brings a screen up through the inherited helpers and lets it settle, and Reachable
 * then picks the widgets a modal does not cover. The window size is set before Open, so the screen
 * is laid out for it.
 */
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Rendering;
using RouteRunner.Engine.UI;
using RouteRunner.Game.Menus;
using RouteRunner.Game.Scenes;
using Xunit;

namespace RouteRunner.Game.Tests.Menus;

/// <summary>Every screen fits 16:9 and 4:3 windows, with no two pressable widgets on top of each other.</summary>
public class LayoutTests : MenuTest
{
    public static TheoryData<int, int, string> Screens()
    {
        var d = new TheoryData<int, int, string>();
        // Four window sizes times thirteen screens give 52 cases; a name added here also needs a
        // case in Open, which otherwise just runs frames on whatever is loaded.
        foreach (var (w, h) in new[] { (1920, 1080), (1440, 1080), (1280, 720), (1024, 768) })
            foreach (var screen in new[] { "main", "mode", "map", "settings", "levels", "modes", "cars", "notice", "garage", "buy", "poor", "exit", "rate" })
                d.Add(w, h, screen);
        return d;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Widgets_fit_the_window_and_do_not_overlap(int width, int height, string screen)
    {
        Screen.width = width;
        Screen.height = height;
        Open(screen);
        var area = new Rect(0, 0, Canvas.Width, Canvas.ReferenceHeight);
        var widgets = Reachable().Select(s => (s.name, r: s.GetComponent<RectTransform>().CanvasRect)).ToList();
        // Without this an empty list would pass the checks below untested.
        Assert.NotEmpty(widgets);
        foreach (var (name, r) in widgets)
            Assert.True(r.x >= -0.5f && r.y >= -0.5f && r.xMax <= area.width + 0.5f && r.yMax <= area.height + 0.5f,
                $"{name} at {r} leaves the {area.width}x{area.height} canvas");
        for (int i = 0; i < widgets.Count; i++)
            for (int j = i + 1; j < widgets.Count; j++)
            {
                var (a, b) = (widgets[i].r, widgets[j].r);
                // The comparisons are strict, so widgets that only share an edge pass: with a.xMax
                // = 100 and b.x = 100, b.x < a.xMax is false.
                bool overlap = a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;
                Assert.False(overlap, $"{widgets[i].name} {a} overlaps {widgets[j].name} {b}");
            }
    }

    /// <summary>
    /// The pressable widgets the player can reach: those drawn after the last full-screen layer
    /// that catches the pointer (a modal's dimming), in draw order (canvas order, then depth first).
    /// </summary>
    internal static List<Selectable> Reachable()
    {
        var drawn = new List<Graphic>();
        foreach (var canvas in EngineObject.FindObjectsOfType<Canvas>().OrderBy(c => c.sortingOrder))
            drawn.AddRange(canvas.GetComponentsInChildren<Graphic>());
        var full = new Rect(0, 0, Canvas.Width, Canvas.ReferenceHeight);
        // FindLastIndex gives -1 when nothing covers the canvas, and Skip(0) then keeps the full
        // list. Rectangles are compared as text, so differences lost in formatting do not matter.
        // An image that ignores the pointer does not count as a cover.
        int cover = drawn.FindLastIndex(g => g is Image && g.raycastTarget && g.GetComponent<RectTransform>().CanvasRect.ToString() == full.ToString());
        return drawn.Skip(cover + 1).OfType<Selectable>().ToList();
    }

    internal static void Open(string screen, int settleFrames = 90)
    {
        switch (screen)
        {
            case "main": Enter("MainMenu"); break;
            case "mode": Enter("MainMenu"); Click("PlayButton"); break;
            case "map": Enter("MainMenu"); Click("PlayButton"); Click("LevelsButton"); break;
            case "settings": Enter("MainMenu"); Click("SettingsButton"); break;
            case "exit": Enter("MainMenu"); Find<MainMenuBackHandler>().showBackDialog(); break;
            case "rate": Enter("MainMenu"); Find<MainMenuRateUsHandler>().showRateUsDialog(); break;
            case "levels": Enter("LevelSelection"); break;
            case "modes": Enter("LevelSelection"); Click("ModesButton"); break;
            case "cars": Enter("LevelSelection"); Click("VehicleButton"); break;
            case "notice": Enter("LevelSelection"); Find<SelectionScreensManager>().freeMode("GamePlay"); break;
            case "garage": Enter("VehicleSelection"); break;
            // The balance decides between this case and the next: 99999 covers the price and opens
            // the confirmation, while the fresh balance of the next case brings up the notice.
            case "buy": global::RouteRunner.Game.State.SettingsStore.SetInt("TotalCoins", 99999); Enter("VehicleSelection"); Click("NextButton"); Click("SelectButton"); break;
            case "poor": Enter("VehicleSelection"); Click("NextButton"); Click("SelectButton"); break;
        }
        Frames(settleFrames);
    }

    [Fact]
    public void Generated_meshes_fit_one_drawable_part()
    {
        // The lower bounds keep an empty mesh from passing; three vertices make the smallest
        // triangle.
        Assert.InRange(MenuBackdrop.CityMesh(7).vertices.Length, 1000, MeshBuilder.MaxVerticesPerPart);
        Enter("VehicleSelection");
        foreach (var f in EngineObject.FindObjectsOfType<MeshFilter>(true))
            Assert.InRange(f.mesh.vertices.Length, 3, MeshBuilder.MaxVerticesPerPart);
    }

    [Theory]
    [InlineData("MainMenu")]
    [InlineData("LevelSelection")]
    [InlineData("VehicleSelection")]
    public void Screens_run_without_exceptions(string scene)
    {
        int before = Runtime.ExceptionCount;
        Enter(scene);
        Frames(120);
        Assert.Equal(before, Runtime.ExceptionCount);
    }
}

public class BackdropTests : MenuTest
{
    [Fact]
    public void Backdrop_bus_goes_round_the_block_continuously_and_comes_back()
    {
        Enter("MainMenu");
        var loop = Find<Game.Menus.BackdropVehicleLoop>();
        float step = 0.25f;
        var (prev, _) = loop.Sample(0);
        // The extra 0.001 absorbs rounding in the summed steps so the sample at the full perimeter
        // is not lost. Consecutive points may be a little closer than 0.25, since a chord across a
        // turn is shorter than the path.
        for (float s = step; s <= loop.Perimeter + 0.001f; s += step)
        {
            var (p, heading) = loop.Sample(s);
            Assert.InRange(System.Numerics.Vector3.Distance(p, prev), step * 0.9f, step * 1.01f);
            // It faces where it goes.
            var dir = System.Numerics.Vector3.Normalize(p - prev);
            // Heading turns the +Z axis about Y. A dot product above 0.99 allows roughly 8 degrees
            // between it and the direction travelled.
            var forward = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, MathUtil.FromEuler(0, heading, 0));
            Assert.True(System.Numerics.Vector3.Dot(dir, forward) > 0.99f, $"heading {heading} at {s}");
            prev = p;
        }
        Assert.True(System.Numerics.Vector3.Distance(loop.Sample(0).point, loop.Sample(loop.Perimeter).point) < 0.01f);

        var start = loop.transform.position;
        // Sixty frames are one second, so the straight distance must come close to speed times 1.
        Frames(60);
        Assert.InRange(System.Numerics.Vector3.Distance(start, loop.transform.position), loop.speed * 0.9f, loop.speed * 1.01f);
    }
}

public class SteadyStateTests : MenuTest
{
    [Theory]
    [InlineData("MainMenu")]
    [InlineData("LevelSelection")]
    [InlineData("VehicleSelection")]
    public void Menu_components_allocate_nothing_per_frame_once_running(string scene)
    {
        Enter(scene);
        Frames(240);
        // The least of three windows: a one-off (a method tiering up) is not a per-frame cost.
        long least = long.MaxValue;
        for (int w = 0; w < 3; w++)
        {
            // The counter covers this thread only, so work on other threads does not spoil the
            // figure.
            long before = System.GC.GetAllocatedBytesForCurrentThread();
            Frames(60);
            least = Math.Min(least, System.GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }
}
