using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.UI;
using RouteRunner.Packages.AdNetworks;

namespace RouteRunner.Game.Level;

/// <summary>
/// Keeps the HUD's top row out of the top banner's slot at every window shape: when a narrow window
/// brings top-anchored elements under the slot, all of those that share its columns move down
/// together (one shift for every HUD canvas, so their stacking is kept).
/// </summary>
public sealed class HudBannerClearance : Component
{
    private static readonly List<HudBannerClearance> all = new();
    private static float width = -1;
    private const float Margin = 12f;

    private readonly List<(RectTransform rt, Vector2 basePos)> tops = new();
    /// <summary>The shift now applied, in canvas units (0 when the window is wide enough).</summary>
    public static float Shift { get; private set; }

    protected override void OnEnable()
    {
        all.Add(this);
        width = -1;
    }

    protected override void OnDisable() => all.Remove(this);

    protected override void Start()
    {
        for (int i = 0; i < transform.childCount; i++)
        {
            var rt = transform.GetChild(i).GetComponent<RectTransform>();
            if (rt != null && rt.anchorMin.Y >= 1f && rt.anchorMax.Y >= 1f) tops.Add((rt, rt.anchoredPosition));
        }
        width = -1;
    }

    protected override void LateUpdate()
    {
        if (Canvas.Width == width) return;
        width = Canvas.Width;
        Layout();
    }

    /// <summary>Places every registered HUD's top row for the current window width.</summary>
    public static void Layout()
    {
        float w = Canvas.Width;
        float slotX0 = (w - AdOverlay.BannerWidth) / 2, slotX1 = slotX0 + AdOverlay.BannerWidth, clear = AdOverlay.BannerHeight + Margin;
        float shift = 0;
        foreach (var h in all)
            foreach (var (rt, basePos) in h.tops)
            {
                rt.anchoredPosition = basePos;
                var r = rt.CanvasRect;
                if (r.xMax > slotX0 && r.x < slotX1 && r.y < clear) shift = MathF.Max(shift, clear - r.y);
            }
        Shift = shift;
        if (shift <= 0) return;
        foreach (var h in all)
            foreach (var (rt, basePos) in h.tops)
            {
                var r = rt.CanvasRect;
                if (r.xMax > slotX0 && r.x < slotX1) rt.anchoredPosition = basePos - new Vector2(0, shift);
            }
    }
}
