/*
 * Builds the loading screen as a tree of objects and wires two components to it. Build starts with
 * a root and camera, lays out the hidden panel from back to front, then hands the same slider to
 * LoadingManager and LoadingBusAnimation, so both work from one progress value. Both components
 * sit on the root, which is left active while the panel is hidden. Positions are in the stage's
 * reference units, with y growing downward.
 */
using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Rendering;
using RouteRunner.Engine.UI;
using RouteRunner.Game.State;
using RouteRunner.Packages.AdNetworks;

namespace RouteRunner.Game.Scenes;

/// <summary>The loading screen: title, tip, a road with the progress bar and a bus riding on it, the percent text.</summary>
public static class LoadingScene
{
    public static SceneDefinition Definition => new(GameScenes.Loading, Build);

    /// <summary>
    /// The animation receives this same array, and its first entry is the text shown at the start,
    /// so the list must not be empty. The coin amount is plain text and has to be edited by hand if
    /// the reward changes.
    /// </summary>
    public static readonly string[] Tips =
    {
        "Tip: brake before the bend, not in it.",
        "Tip: time bonuses restart the countdown - grab them on the way.",
        "Tip: watch out for sheep on the terrain map!",
        "Tip: the rear view shows what is behind your bus.",
        "Tip: finished levels pay 500 coins - spend them in the garage.",
        "Tip: press the horn to warn the traffic ahead.",
        "Tip: a free-coins video in the garage pays extra coins.",
    };

    /// <summary>
    /// BarX is derived so the bar keeps equal margins left and right of the reference width.
    /// </summary>
    private const float BarWidth = 1100, BarX = (Canvas.ReferenceWidth - BarWidth) / 2, BarY = 760;

    /// <summary>
    /// An iterator: nothing below runs until the caller starts enumerating, and the whole scene is
    /// built before the single yield.
    /// </summary>
    private static IEnumerable<float> Build(SceneBuildContext ctx)
    {
        var root = new GameObject("Loading");
        var cam = new GameObject("LoadingCamera", root.transform).AddComponent<Camera>();
        cam.clearFlags = CameraClear.SolidColor;
        cam.backgroundColor = Color.FromHex(0x0F1B2Du);
        var manager = root.AddComponent<LoadingManager>();

        var canvasGo = new GameObject("LoadingCanvas", root.transform);
        canvasGo.AddComponent<RectTransform>().Stretch();
        canvasGo.AddComponent<Canvas>().sortingOrder = 10;

        // The panel stays hidden until loading begins.
        var screen = new GameObject("LoadingScreen", canvasGo.transform);
        screen.AddComponent<RectTransform>().Stretch();
        var bg = screen.AddComponent<Image>();
        bg.color = Color.FromHex(0x0F1B2Du);
        screen.SetActive(false);
        manager.loadingScreen = screen;
        var s = AdUi.Stage(screen.transform);
        float w = Canvas.ReferenceWidth;

        uint[] bands = { 0x0F1B2Du, 0x142540u, 0x1A3152u, 0x213D63u };
        // Bands step by 120 but are 121 high, so neighbours overlap by one unit and leave no seam.
        // The last ends at 661, just past the road's top edge at 660.
        for (int i = 0; i < bands.Length; i++) AdUi.Box(s, "Band", -600, 180 + i * 120, w + 1200, 121, Color.FromHex(bands[i]));
        for (int i = 0; i < 16; i++)
        {
            // The remainder gives uneven but repeatable heights from 120 up: 120, 191, 262, 153
            // and so on. Subtracting the height from 660 stands each tower on the road's edge.
            float bx = -410 + i * 175, bh = 120 + (i * 71) % 180;
            AdUi.Box(s, "Tower", bx, 660 - bh, 120, bh, Color.FromHex(0x0C1624u, 0.9f));
        }
        var title = AdUi.Label(s, "LoadingTitle", 0, 120, w, 150, "Route Runner", 120, Color.white, TextAnchor.MiddleCenter, bold: true);
        title.outline = true;
        AdUi.Label(s, "LoadingWord", w / 2 - 200, 300, 330, 80, "Loading", 56, Color.FromHex(0xFFD27Au), TextAnchor.MiddleRight, bold: true);
        // Left-aligned and 2 units past the right edge of the word, so adding dots does not shift
        // the word.
        var dots = AdUi.Label(s, "LoadingDots", w / 2 + 132, 300, 100, 80, ".", 56, Color.FromHex(0xFFD27Au), TextAnchor.MiddleLeft, bold: true);

        // Road under the bar.
        AdUi.Box(s, "Road", -600, 660, w + 1200, 200, Color.FromHex(0x2C2C34u));
        for (float x = -550; x < w + 600; x += 220) AdUi.Box(s, "Dash", x, 845, 120, 10, Color.FromHex(0xE8E4D0u, 0.7f));

        // The bar is drawn by two images; the slider under them holds the value (a progress bar has no knob).
        AdUi.Box(s, "ProgressTrack", BarX - 6, BarY - 6, BarWidth + 12, 56, Color.FromHex(0x0B0F16u, 0.9f), ImageShape.RoundedRectangle);
        var fill = AdUi.Box(s, "ProgressFill", BarX, BarY, BarWidth, 44, Color.FromHex(0xF2B01Eu), ImageShape.RoundedRectangle).GetComponent<Image>();
        fill.fillAmount = 0;
        var sliderGo = new GameObject("ProgressBar", s);
        AdUi.Place(sliderGo.AddComponent<RectTransform>(), BarX, BarY, BarWidth, 44);
        var slider = sliderGo.AddComponent<Slider>();
        slider.interactable = false;
        sliderGo.SetActive(false);
        manager.slider = slider;

        var percent = AdUi.Label(s, "LoadingPercent", BarX, BarY - 2, BarWidth, 48, "0%", 36, Color.white, TextAnchor.MiddleCenter, bold: true);
        percent.outline = true;
        manager.loadingText = percent;

        // The bus rides the bar's left end to its right end as the load goes.
        var busGo = new GameObject("LoadingBus", s);
        var busRt = busGo.AddComponent<RectTransform>();
        // Half the 240 width is taken off BarX, so the bus starts centred on the bar's left end,
        // its box ending 4 units above the bar.
        AdUi.Place(busRt, BarX - 120, BarY - 104, 240, 100);
        AdUi.Bus(busGo.transform, 0, 0, 96, Color.FromHex(0xF2B01Eu), false);

        var tip = AdUi.Label(s, "LoadingTip", 0, 920, w, 70, Tips[0], 38, Color.FromHex(0xC9D6E8u));

        var anim = root.AddComponent<LoadingBusAnimation>();
        anim.slider = slider;
        anim.fill = fill;
        anim.bus = busRt;
        anim.trackWidth = BarWidth;
        anim.dots = dots;
        anim.tip = tip;
        anim.tips = Tips;
        yield return 1f;
    }
}
