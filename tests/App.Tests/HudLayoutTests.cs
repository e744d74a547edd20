using RouteRunner.Engine.Core;
using RouteRunner.Engine.Rendering;
using RouteRunner.Engine.UI;
using Xunit;

namespace RouteRunner.App.Tests;

/// <summary>The driving HUD against the banners the game shows in play, at many window shapes.</summary>
public class HudLayoutTests : ConsoleTest
{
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
            "scene",
            "ads showing");
        Assert.Equal(0, status);
        Assert.Contains("= \"GamePlay\"", lines);
        Assert.Contains("| primary banner top", lines);

        var banners = EngineObject.FindObjectsOfType<RectTransform>()
            .Where(r => r.gameObject.name.StartsWith("Banner (") && r.gameObject.activeInHierarchy).ToList();
        Assert.NotEmpty(banners);
        var hud = EngineObject.FindObjectsOfType<Graphic>()
            .Where(g => g.gameObject.activeInHierarchy && HudCanvases.Contains(g.GetComponentInParent<Canvas>()?.gameObject.name))
            .ToList();
        Assert.Contains(hud, g => g.gameObject.name == "TimerPanel");
        Assert.Contains(hud, g => g.gameObject.name == "SpeedPanel");

        int w0 = Screen.width, h0 = Screen.height;
        try
        {
            foreach (var (w, h) in new[] { (1280, 720), (1024, 768), (800, 600), (1920, 1080), (2560, 1080), (3440, 1440), (640, 480), (1080, 1350) })
            {
                Screen.width = w;
                Screen.height = h;
                Game.Level.HudBannerClearance.Layout();
                foreach (var b in banners)
                {
                    var br = b.CanvasRect;
                    foreach (var g in hud)
                    {
                        var r = g.rectTransform.CanvasRect;
                        if (r.width <= 0 || r.height <= 0) continue;
                        bool overlap = r.x < br.xMax && br.x < r.xMax && r.y < br.yMax && br.y < r.yMax;
                        Assert.False(overlap, $"{g.gameObject.name} ({r}) is under {b.gameObject.name} ({br}) at {w}x{h}");
                    }
                }
            }
        }
        finally { Screen.width = w0; Screen.height = h0; }
    }
}
