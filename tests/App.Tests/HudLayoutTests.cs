/*
 * Loads a driving level in this process, then lays its HUD out at a series of window sizes and
 * looks for overlapping rectangles. The banners, HUD graphics and opening screens are collected
 * once; only their rectangles are read again at each size. Two checks run per size: HUD pieces
 * against one another, and each collected graphic against each banner. Piece maps a graphic to the
 * unit used in the first check and gives null for stretched holders, so graphics under those take
 * part only in the banner check.
 */
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Rendering;
using RouteRunner.Engine.UI;
using Xunit;

namespace RouteRunner.App.Tests;

/// <summary>The driving HUD against the banners the game shows in play, at many window shapes.</summary>
public class HudLayoutTests : ConsoleTest
{
    /// <summary>
    /// Graphics are matched by the name of their nearest Canvas, so a HUD canvas that is not listed
    /// here goes unchecked.
    /// </summary>
    private static readonly string[] HudCanvases = { "LevelHud", "DrivingAidsHud", Packages.Vehicles.VehicleControlsUI.RootName };

    [Fact]
    public void No_hud_element_is_under_a_banner_at_any_window_size()
    {
        var (lines, status) = Run(
            "boot",
            "wait 2",
            "store set EnvironmentType 0",
            "store set SelectedLevel 1",
            "store sets SceneToLoad \"GamePlay\"",
            "load Loading",
            "wait 6",
            "click KeysBtn",
            "frames 2",
            "scene",
            "ads showing");
        Assert.Equal(0, status);
        Assert.Contains("= \"GamePlay\"", lines);
        Assert.Contains("| primary banner top", lines);

        var banners = EngineObject.FindObjectsOfType<RectTransform>()
            .Where(r => r.gameObject.name.StartsWith("Banner (") && r.gameObject.activeInHierarchy).ToList();
        // With no banner found the loops below would compare nothing and pass, so an empty list
        // must fail here. The three Contains checks further down guard the other lists in the same
        // way.
        Assert.NotEmpty(banners);
        var hud = EngineObject.FindObjectsOfType<Graphic>()
            .Where(g => g.gameObject.activeInHierarchy && HudCanvases.Contains(g.GetComponentInParent<Canvas>()?.gameObject.name))
            .ToList();
        // The opening screens may cover the HUD, but not the banner.
        var opening = EngineObject.FindObjectsOfType<Graphic>()
            .Where(g => g.gameObject.activeInHierarchy && g.GetComponentInParent<Canvas>()?.gameObject.name == "GuidanceCanvas").ToList();
        Assert.Contains(opening, g => g.gameObject.name == "KeyScreen");
        Assert.Contains(hud, g => g.gameObject.name == "TimerPanel");
        Assert.Contains(hud, g => g.gameObject.name == "SpeedPanel");

        var failures = new List<string>();
        // The screen size is static and outlives this test, so the finally block puts it back even
        // when a step throws.
        int w0 = Screen.width, h0 = Screen.height;
        try
        {
            foreach (var (w, h) in new[] { (1280, 720), (1024, 768), (800, 600), (1920, 1080), (2560, 1080), (3440, 1440), (640, 480), (1920, 1200), (1680, 1050), (900, 1000), (1080, 1350) })
            {
                Screen.width = w;
                Screen.height = h;
                // Layout has to run after the new size is set and before any CanvasRect is read,
                // or the check would measure the previous arrangement.
                Game.Hud.HudBannerClearance.Layout();
                // The HUD's pieces (each canvas's direct children) keep clear of one another too.
                var pieces = hud.Select(g => Piece(g.rectTransform)).Where(r => r != null).Distinct()
                    .Select(r => (r.gameObject.name, rect: r.CanvasRect)).Where(p => p.rect.width > 0 && p.rect.height > 0).ToList();
                for (int i = 0; i < pieces.Count; i++)
                    for (int j = i + 1; j < pieces.Count; j++)
                    {
                        var (a, ar) = pieces[i];
                        var (b, bq) = pieces[j];
                        // The comparisons are strict, so touching edges do not count: spans 0 to
                        // 100 and 100 to 150 fail on 100 < 100.
                        bool overlap = ar.x < bq.xMax && bq.x < ar.xMax && ar.y < bq.yMax && bq.y < ar.yMax;
                        if (overlap) failures.Add($"{a} ({ar}) overlaps {b} ({bq}) at {w}x{h}");
                    }
                foreach (var b in banners)
                {
                    var br = b.CanvasRect;
                    foreach (var g in hud.Concat(opening))
                    {
                        var r = g.rectTransform.CanvasRect;
                        if (r.width <= 0 || r.height <= 0) continue;
                        bool overlap = r.x < br.xMax && br.x < r.xMax && r.y < br.yMax && br.y < r.yMax;
                        if (overlap) failures.Add($"{g.gameObject.name} ({r}) is under {b.gameObject.name} ({br}) at {w}x{h}");
                    }
                }
            }
        }
        finally { Screen.width = w0; Screen.height = h0; }
        // Failures from all sizes are gathered first, so one run reports every clash instead of
        // stopping at the first.
        Assert.True(failures.Count == 0, string.Join("\n", failures.Distinct()));
    }

    /// <summary>The piece of the HUD a graphic belongs to: its ancestor right under the canvas root.</summary>
    private static RectTransform Piece(RectTransform r)
    {
        // Climbs until the parent carries a Canvas, which leaves t as the direct child of that
        // canvas.
        var t = r.transform;
        while (t.parent != null && t.parent.gameObject.GetComponent<Canvas>() == null) t = t.parent;
        if (t.parent == null) return null;
        var piece = t.gameObject.GetComponent<RectTransform>();
        // A stretched holder (the pedals' root) is no piece: its children are.
        return piece != null && piece.anchorMin != piece.anchorMax ? null : piece;
    }
}
