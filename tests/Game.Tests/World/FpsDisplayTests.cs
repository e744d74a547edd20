/*
 * Tests the frame rate overlay and a helper that lists an object's direct children. For the
 * overlay, each test puts a fresh display into a scene and steps the runtime with a frame time it
 * chooses, so the measured rate comes from the test and not from the machine. The helper's tests
 * build small parent and child trees and compare the returned arrays slot by slot.
 */
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Rendering;
using RouteRunner.Engine.UI;
using RouteRunner.Game.World;
using Xunit;

namespace RouteRunner.Game.Tests.World;

public class FpsDisplayTests : WorldTest
{
    private static FpsDisplay Overlay()
    {
        FpsDisplay f = null;
        LoadScene("Fps", () => f = new GameObject("FPS").AddComponent<FpsDisplay>());
        return f;
    }

    private static void Run(double realDelta, int frames)
    {
        EngineHost.EnsureCoreSystems();
        for (int i = 0; i < frames; i++) Runtime.Step(realDelta);
    }

    [Fact]
    public void Starts_with_the_designer_values()
    {
        var f = Overlay();
        Assert.Equal(0.2f, f.interval);
        Assert.Equal(0f, f.startTime);
        Assert.Equal(0, f.fps);
    }

    [Theory]
    [InlineData(30.0, 29, 30)]
    [InlineData(60.0, 59, 60)]
    public void Settles_on_the_frame_rate(double rate, int low, int high)
    {
        var f = Overlay();
        // Two seconds of frames, 60 at rate 30, give the 0.2 second interval time to close several
        // times.
        Run(1 / rate, (int)rate * 2);
        Assert.InRange(f.fps, low, high);
    }

    [Fact]
    public void Counts_game_time_so_it_holds_when_time_stops_and_grows_when_slowed()
    {
        var f = Overlay();
        Run(1 / 30.0, 60);
        int before = f.fps;
        // With the scale at zero no game time passes, so no interval closes and the last figure
        // stays.
        Time.timeScale = 0;
        Run(1 / 30.0, 60);
        Assert.Equal(before, f.fps);
        // A real frame of 1/30 s is now 1/3000 s of game time, so a 0.2 s window takes about 600
        // frames and 1800 frames cover about three. The first also holds the 60 frozen frames and
        // reads too high.
        Time.timeScale = 0.01f;
        Run(1 / 30.0, 1800); // the frozen window closes first; the later ones are clean
        Assert.InRange(f.fps, 2900, 3000);
    }

    /// <summary>
    /// The expected top is the height less a whole-number tenth: 1085 gives a size of 108 and a top
    /// of 977, and a height of 1 gives size 0 and top 1.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 972, 108)]
    [InlineData(1920, 1085, 977, 108)]
    [InlineData(1280, 720, 648, 72)]
    [InlineData(1, 1, 1, 0)]
    public void Label_fills_the_bottom_tenth_in_white(int w, int h, float top, int size)
    {
        var f = Overlay();
        // The screen size is static, so the finally block puts it back even when an assertion
        // fails.
        Screen.width = w; Screen.height = h;
        try
        {
            f.fps = 60;
            Frames(1);
            Runtime.RunGui();
            var label = Assert.Single(GUI.Labels);
            Assert.Equal("FPS:60", label.text);
            Assert.Equal(new Rect(0, top, w, size).ToString(), label.rect.ToString());
            Assert.Equal(size, label.style.fontSize);
            Assert.Equal(TextAnchor.UpperLeft, label.style.alignment);
            Assert.Equal(Color.white, label.style.textColor);
        }
        finally { Screen.width = 1920; Screen.height = 1080; }
    }
}

public class MyUtilityFunctionsHandlerTests : WorldTest
{
    [Fact]
    public void Lists_direct_children_with_or_without_inactive_ones()
    {
        GameObject parent = null, a = null, b = null, c = null;
        LoadScene("Kids", () =>
        {
            parent = new GameObject("Parent");
            a = new GameObject("A", parent.transform);
            b = new GameObject("B", parent.transform);
            c = new GameObject("C", parent.transform);
            new GameObject("Grandchild", a.transform);
            b.SetActive(false);
        });
        // The array keeps one slot per child. With B left out, A and C move to the front and the
        // last slot stays null, so a caller must expect nulls at the end.
        Assert.Equal(new[] { a, c, null }, MyUtilityFunctionsHandler.GetAllChildObjects(parent, false));
        Assert.Equal(new[] { a, b, c }, MyUtilityFunctionsHandler.GetAllChildObjects(parent, true));
        Assert.Empty(MyUtilityFunctionsHandler.GetAllChildObjects(c, false));
    }

    [Fact]
    public void An_inactive_parent_still_lists_its_active_flagged_children()
    {
        GameObject parent = null, a = null;
        LoadScene("Kids", () =>
        {
            parent = new GameObject("Parent");
            a = new GameObject("A", parent.transform);
            parent.SetActive(false);
        });
        // The filter goes by each child's own flag: A is listed although its parent is switched
        // off.
        Assert.Equal(new[] { a }, MyUtilityFunctionsHandler.GetAllChildObjects(parent, false));
    }
}
