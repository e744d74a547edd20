using RouteRunner.Engine.Core;
using RouteRunner.Engine.Rendering;
using RouteRunner.Engine.Tests.Core;
using RouteRunner.Engine.UI;
using Xunit;

namespace RouteRunner.Engine.Tests.UI;

/// <summary>Which graphics come from the painter's cached picture and when that picture is drawn again.</summary>
public class UICacheTests : EngineTest
{
    private readonly UICache cache = new();
    private readonly List<Graphic> list = new();

    /// <summary>
    /// Sets listedRect by hand, so no layout pass is needed. The order of the calls is the order of
    /// the list, which decides what lies over what.
    /// </summary>
    private T Add<T>(float x, float y, float w, float h) where T : Graphic, new()
    {
        var g = new GameObject(typeof(T).Name).AddComponent<T>();
        g.listedRect = new Rect(x, y, w, h);
        list.Add(g);
        return g;
    }

    /// <summary>
    /// Changed has to be read before Drawn, which tells the cache that the picture is up to date.
    /// </summary>
    private bool Frame()
    {
        cache.Sort(list, null, null, 1f);
        bool changed = cache.Changed;
        cache.Drawn();
        return changed;
    }

    [Fact]
    public void A_still_screen_is_drawn_once_and_then_only_copied()
    {
        Add<Button>(0, 0, 100, 100).color = Color.gray;
        Add<Text>(10, 10, 80, 20).text = "GO";
        Assert.True(Frame());
        for (int i = 0; i < 5; i++) Assert.False(Frame());
        Assert.Equal(2, cache.Cached.Count);
        Assert.Empty(cache.Live);
    }

    [Fact]
    public void A_readout_that_keeps_changing_goes_live_and_stops_redrawing_the_picture()
    {
        Add<Button>(0, 0, 300, 100).color = Color.gray;
        var speed = Add<Text>(1000, 500, 80, 20);
        int redraws = 0;
        // The text differs in all 60 frames, yet the picture may be redrawn three times at most:
        // once the text is live, its changes no longer count.
        for (int i = 0; i < 60; i++)
        {
            speed.text = $"{i} km/h";
            if (Frame()) redraws++;
        }
        Assert.Contains(speed, cache.Live);
        Assert.InRange(redraws, 1, 3);
        // A change a minute later, after it has been still, is drawn into the picture once.
        for (int i = 0; i < UICache.LiveFrames + 10; i++) Frame();
        Assert.Contains(speed, cache.Cached);
        speed.text = "stopped";
        Assert.True(Frame());
        Assert.False(Frame());
    }

    [Fact]
    public void What_lies_over_a_live_graphic_is_drawn_live_after_it_and_the_rest_stays_cached()
    {
        var rearView = Add<Image>(0, 0, 400, 200);
        // A render texture makes its image live from the first frame, with no history of changes
        // needed.
        rearView.texture = new RenderTexture(64, 32);
        // Overlaps the mirror by 20 by 20 units (380 to 400 and 180 to 200). Left in the picture,
        // it would end up under the live image.
        var frame = Add<Image>(380, 180, 50, 50);
        var far = Add<Image>(900, 900, 50, 50);
        // Covers the whole screen but is fully transparent, so it must appear in neither list.
        var hidden = Add<Button>(0, 0, 1920, 1080);
        hidden.color = Color.clear;
        Frame();
        Assert.Equal(new Graphic[] { rearView, frame }, cache.Live);
        Assert.Equal(new Graphic[] { far }, cache.Cached);
    }

    [Fact]
    public void Pressing_a_button_redraws_the_picture()
    {
        var b = Add<Button>(0, 0, 100, 100);
        Frame();
        Assert.False(Frame());
        // Same list and same scale as before. Only the pressed button passed here differs, and
        // that alone must mark the picture as changed.
        cache.Sort(list, null, b, 1f);
        Assert.True(cache.Changed);
    }
}

/// <summary>The rectangles the painter copies the cached picture through.</summary>
public class UICoverCellsTests
{
    [Theory]
    // rows of cells, '#' marked; the screen is 4 cells of 16 px wide, the last one cut to 10 px
    [InlineData(new[] { "##..", "##..", "...." }, 1)]
    [InlineData(new[] { "#.##", "#.##", "####" }, 3)]
    [InlineData(new[] { "##..", ".##.", "..##" }, 3)]
    [InlineData(new[] { "....", "...." }, 0)]
    [InlineData(new[] { "####", "####", "####" }, 1)]
    public void Rectangles_cover_exactly_the_marked_cells_once(string[] pattern, int expected)
    {
        int rows = pattern.Length, cols = pattern[0].Length, cell = 16, w = 3 * cell + 10, h = rows * cell;
        var cells = new bool[rows * cols];
        for (int r = 0; r < rows; r++) for (int c = 0; c < cols; c++) cells[r * cols + c] = pattern[r][c] == '#';
        var rects = new List<Raylib_cs.Rectangle>();
        UIPainter.CoverCells(cells, cols, rows, cell, w, h, rects, new List<int>(), new List<int>());

        Assert.Equal(expected, rects.Count);
        var cover = new int[w, h];
        foreach (var rc in rects)
            for (int x = (int)rc.X; x < rc.X + rc.Width; x++)
                for (int y = (int)rc.Y; y < rc.Y + rc.Height; y++) cover[x, y]++;
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++)
                Assert.Equal(cells[y / cell * cols + x / cell] ? 1 : 0, cover[x, y]);
    }

    [Fact]
    public unsafe void Only_cells_with_a_painted_pixel_are_marked_and_picture_rows_run_bottom_up()
    {
        // 3 cells across (the last cut to 10 px), 2 down; the picture's first row is the screen's last.
        const int w = 42, h = 32, cols = 3;
        var px = new uint[w * h];
        px[0 * w + 40] = 0x01000000;            // faint, in the last, narrow column: bottom-right cell
        px[31 * w + 16] = 0xFF204080;           // top row of the screen, second cell
        px[20 * w + 5] = 0x00FFFFFF;            // colour with no cover: nothing painted
        var cells = new bool[cols * 2];
        fixed (uint* p = px) UIPainter.MarkPainted(p, w, h, cells, cols);
        Assert.Equal(new[] { false, true, false, false, false, true }, cells);
    }
}
