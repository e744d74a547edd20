/*
 * Draws the ad layer for AdNetworkSystem, which creates it when first needed and calls it whenever
 * a banner or the full-screen ad changes. Banners are tracked per BannerSlot: adding one builds a
 * view or reuses a parked one, and removing one parks its view for the next banner with the same
 * content, network and position. The full-screen ad is rebuilt at each showing, then updated every
 * frame from the FullScreenAd's own clock until it is hidden. Nothing here decides when an ad
 * ends: close and skip clicks go back to the system, and banner clicks go to the slot's Clicked
 * action.
 */
using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Rendering;
using RouteRunner.Engine.UI;

namespace RouteRunner.Packages.AdNetworks;

/// <summary>
/// The networks' own screen layer: a canvas above the game's that survives scene changes, with the
/// banners at their positions and the full-screen ad covering everything (and taking the mouse).
/// </summary>
public sealed class AdOverlay
{
    public const int SortingOrder = 30000;
    /// <summary>The standard 320x50 banner, scaled to the 1080-high canvas.</summary>
    public const float BannerScale = 2f, BannerWidth = 320 * BannerScale, BannerHeight = 50 * BannerScale;

    private readonly AdNetworkSystem system;
    private readonly GameObject root;
    // Banners under one layer, the full-screen ad under a later one: it covers banners made while it shows.
    private readonly Transform bannerLayer, fullScreenLayer;
    /// <summary>
    /// Holds only the views in use; a removed banner's view moves from here to spareViews, so a
    /// view is never in both.
    /// </summary>
    private readonly Dictionary<BannerSlot, GameObject> bannerViews = new();
    private GameObject fullScreenView;
    private Text countdown;
    private GameObject closeButton, skipButton;
    /// <summary>
    /// The countdown value last written to the label: seconds left, -1 once the ad can close, or
    /// int.MinValue when nothing has been written for this ad yet.
    /// </summary>
    private int shownSeconds = int.MinValue;

    internal AdOverlay(AdNetworkSystem system)
    {
        this.system = system;
        root = new GameObject("AdNetworkOverlay");
        EngineObject.DontDestroyOnLoad(root);
        var rt = root.AddComponent<RectTransform>();
        rt.Stretch();
        root.AddComponent<Canvas>().sortingOrder = SortingOrder;
        bannerLayer = Layer("Banners");
        fullScreenLayer = Layer("FullScreen");
    }

    /// <summary>
    /// Stretched over the root, which is itself stretched, so the anchors of banners and corner
    /// buttons resolve against the whole canvas.
    /// </summary>
    private Transform Layer(string name)
    {
        var go = new GameObject(name, root.transform);
        go.AddComponent<RectTransform>().Stretch();
        return go.transform;
    }

    /// <summary>
    /// The system's Overlay property checks this before each use and builds a new overlay when the
    /// root object is gone.
    /// </summary>
    internal bool Alive => root != null && !root.IsDestroyed;

    // ---- banners ----

    /// <summary>Which slot a banner's view shows now (its click goes there).</summary>
    private sealed class BannerFace : Component { public BannerSlot slot; }

    // Views of banners that went, by what they show and where: a banner that loads again (each
    // level's start loads one) takes its old view instead of building a new one.
    private readonly Dictionary<(HouseAd, string, AdPlacement), Stack<GameObject>> spareViews = new();

    /// <summary>
    /// A spare view already has the right art, texts, accent and anchor because all of them follow
    /// from the lookup key, so reuse only has to set the slot and the visibility.
    /// </summary>
    internal void AddBanner(BannerSlot slot)
    {
        if (spareViews.TryGetValue((slot.Content, slot.Network, slot.Position), out var spare) && spare.Count > 0)
        {
            var reused = spare.Pop();
            reused.GetComponent<BannerFace>().slot = slot;
            reused.SetActive(slot.Visible);
            bannerViews[slot] = reused;
            return;
        }
        var go = new GameObject($"Banner ({slot.Network}, {AdNetworkSystem.PositionName(slot.Position)})", bannerLayer);
        var view = go.AddComponent<BannerFace>();
        view.slot = slot;
        var rt = go.AddComponent<RectTransform>();
        Anchor(rt, slot.Position);
        rt.sizeDelta = new Vector2(BannerWidth, BannerHeight);
        var bg = go.AddComponent<Image>();
        bg.color = Color.FromHex(0xFDFDFD);
        bg.outlineColor = slot.Content.Accent;
        bg.outlineWidth = 3;
        bg.raycastTarget = true;
        var click = go.AddComponent<Button>();
        click.color = Color.clear;
        click.navigable = false;
        // Reads view.slot at click time instead of capturing the slot parameter: a reused view
        // must call its current banner's action, and a parked one, whose slot is null, does
        // nothing.
        click.onClick.AddListener(() => view.slot?.Clicked?.Invoke());

        var art = AdUi.Box(go.transform, "BannerArt", 6, 6, BannerHeight * 1.6f, BannerHeight - 12, Color.FromHex(0xDDE8F0), ImageShape.RoundedRectangle);
        AdUi.DrawArt(art.transform, slot.Content.Art, BannerHeight * 1.6f, BannerHeight - 12);
        // With a 640 x 100 banner the art is 160 wide, so text starts at 178 and is 332 wide. It
        // ends at 510, just before the button at 518.
        float tx = BannerHeight * 1.6f + 18;
        AdUi.Label(go.transform, "BannerHeadline", tx, 8, BannerWidth - tx - 130, 50, slot.Content.Headline, 30, Color.FromHex(0x1E2430), TextAnchor.MiddleLeft, true);
        AdUi.Label(go.transform, "BannerTagline", tx, 54, BannerWidth - tx - 130, 36, slot.Content.Tagline, 20, Color.FromHex(0x5A6475), TextAnchor.MiddleLeft);
        AdUi.Box(go.transform, "BannerCta", BannerWidth - 122, 26, 110, 48, slot.Content.Accent, ImageShape.RoundedRectangle);
        AdUi.Label(go.transform, "BannerCtaText", BannerWidth - 122, 26, 110, 48, "PLAY", 24, Color.white, TextAnchor.MiddleCenter, true);
        AdUi.Box(go.transform, "BannerAdBadge", 0, 0, 34, 22, Color.FromHex(0xF5C518));
        AdUi.Label(go.transform, "BannerAdBadgeText", 0, 0, 34, 22, "Ad", 16, Color.black, TextAnchor.MiddleCenter, true);
        go.SetActive(slot.Visible);
        bannerViews[slot] = go;
    }

    /// <summary>
    /// Anchor and pivot share one point, so a zero offset puts the banner flush inside its edge or
    /// corner; (1, 1) is the top right. Center takes the default case.
    /// </summary>
    private static void Anchor(RectTransform rt, AdPlacement p)
    {
        var a = p switch
        {
            AdPlacement.Top => new Vector2(0.5f, 1),
            AdPlacement.Bottom => new Vector2(0.5f, 0),
            AdPlacement.TopLeft => new Vector2(0, 1),
            AdPlacement.TopRight => new Vector2(1, 1),
            AdPlacement.BottomLeft => new Vector2(0, 0),
            AdPlacement.BottomRight => new Vector2(1, 0),
            _ => new Vector2(0.5f, 0.5f),
        };
        rt.anchorMin = rt.anchorMax = a;
        rt.pivot = a;
        rt.anchoredPosition = Vector2.Zero;
    }

    internal void RemoveBanner(BannerSlot slot)
    {
        // The slot's entry goes even when its view has already been destroyed, but such a view is
        // not parked for reuse.
        if (!bannerViews.Remove(slot, out var go) || go == null || go.IsDestroyed) return;
        go.SetActive(false);
        // Lets go of the removed slot, so the parked view neither keeps it alive nor forwards
        // clicks to it.
        go.GetComponent<BannerFace>().slot = null;
        var key = (slot.Content, slot.Network, slot.Position);
        if (!spareViews.TryGetValue(key, out var spare)) spareViews[key] = spare = new Stack<GameObject>();
        spare.Push(go);
    }

    internal void Refresh(BannerSlot slot)
    {
        if (bannerViews.TryGetValue(slot, out var go)) go.SetActive(slot.Visible);
    }

    // ---- the full-screen ad ----

    internal void ShowFullScreen(FullScreenAd ad)
    {
        // Clears what an earlier ad left behind. A leftover skipButton matters most, since an
        // interstitial creates none and UpdateFullScreen tells the two forms apart by null.
        HideFullScreen();
        var go = new GameObject($"FullScreenAd ({ad.Network} {AdNetworkSystem.FormName(ad.Form)})", fullScreenLayer);
        go.AddComponent<RectTransform>().Stretch();
        var blocker = go.AddComponent<Image>();
        blocker.color = Color.FromHex(0x0B1020);
        blocker.raycastTarget = true;   // takes every click while it shows
        blocker.coversScreen = true;    // and nothing of the screen under it shows through

        // Anchored pieces keep their places if the window changes shape while the ad shows.
        float cw = 1240, ch = 820;
        var stage = AdUi.Stage(go.transform, "AdStage");
        var card = AdUi.Box(stage, "AdCard", (Canvas.ReferenceWidth - cw) / 2, (1080 - ch) / 2 + 20, cw, ch, Color.FromHex(0xFFFFFF), ImageShape.RoundedRectangle);
        var art = AdUi.Box(card.transform, "AdArt", 20, 20, cw - 40, 500, Color.FromHex(0xDDE8F0));
        AdUi.DrawArt(art.transform, ad.Content.Art, cw - 40, 500);
        AdUi.Label(card.transform, "AdHeadline", 40, 540, cw - 80, 90, ad.Content.Headline, 64, Color.FromHex(0x1E2430), TextAnchor.MiddleCenter, true);
        AdUi.Label(card.transform, "AdTagline", 40, 630, cw - 80, 50, ad.Content.Tagline, 34, Color.FromHex(0x5A6475));
        AdUi.Box(card.transform, "AdCta", cw / 2 - 200, 700, 400, 90, ad.Content.Accent, ImageShape.RoundedRectangle);
        AdUi.Label(card.transform, "AdCtaText", cw / 2 - 200, 700, 400, 90, "PLAY NOW", 40, Color.white, TextAnchor.MiddleCenter, true);

        AdUi.Box(go.transform, "AdBadge", 30, 26, 300, 50, Color.FromHex(0xF5C518), ImageShape.RoundedRectangle);
        AdUi.Label(go.transform, "AdBadgeText", 30, 26, 300, 50, $"Ad · {Capital(ad.Network)}", 28, Color.black, TextAnchor.MiddleCenter, true);

        countdown = AdUi.Label(go.transform, "AdCountdown", 0, 0, 360, 60, "", 34, Color.white, TextAnchor.MiddleRight, true);
        // Offsets run left and down from the top right corner. The close button covers 34 to 130
        // units from the right edge, so the countdown ending at 160 stays clear of it.
        Corner(countdown.rectTransform, new Vector2(1, 1), new Vector2(-160, -26));
        closeButton = AdUi.Box(go.transform, "AdCloseButton", 0, 0, 96, 96, Color.FromHex(0xFFFFFF, 0.92f), ImageShape.Circle, raycast: true);
        Corner(closeButton.GetComponent<RectTransform>(), new Vector2(1, 1), new Vector2(-34, -16));
        var close = closeButton.AddComponent<Button>();
        close.color = Color.clear;
        // PressClose checks CanClose again, so a click follows the same rule as the keyboard and
        // gamepad.
        close.onClick.AddListener(system.PressClose);
        AdUi.Label(closeButton.transform, "AdCloseGlyph", 0, 0, 96, 96, "X", 48, Color.FromHex(0x1E2430), TextAnchor.MiddleCenter, true);
        if (ad.Form == AdForm.Rewarded)
        {
            skipButton = AdUi.Box(go.transform, "AdSkipButton", 0, 0, 260, 84, Color.FromHex(0x000000, 0.6f), ImageShape.RoundedRectangle, raycast: true);
            Corner(skipButton.GetComponent<RectTransform>(), new Vector2(1, 0), new Vector2(-40, 36));
            var skip = skipButton.AddComponent<Button>();
            skip.color = Color.clear;
            skip.onClick.AddListener(system.PressSkip);
            AdUi.Label(skipButton.transform, "AdSkipText", 0, 0, 260, 84, "Skip  >>", 36, Color.white, TextAnchor.MiddleCenter, true);
        }
        fullScreenView = go;
        // Sets the first state before a frame passes: the close button is hidden and the label
        // reads "Close in 3" or "Reward in 5 s".
        UpdateFullScreen(ad);
    }

    /// <summary>Pins a rectangle to a corner of its parent (anchor and pivot both at the corner).</summary>
    private static void Corner(RectTransform rt, Vector2 corner, Vector2 offset)
    {
        rt.anchorMin = rt.anchorMax = rt.pivot = corner;
        rt.anchoredPosition = offset;
    }

    /// <summary>
    /// Expects ad.Advance to have run for this frame, as AfterUpdate does, because CanClose,
    /// CanSkip and SecondsLeft all depend on the time it stores.
    /// </summary>
    internal void UpdateFullScreen(FullScreenAd ad)
    {
        if (fullScreenView == null || fullScreenView.IsDestroyed) return;
        bool canClose = ad.CanClose;
        if (closeButton.activeSelf != canClose) closeButton.SetActive(canClose);
        // CanSkip turns false at the moment CanClose turns true, so the skip button disappears in
        // the same update that brings the close button.
        if (skipButton != null && skipButton.activeSelf != ad.CanSkip) skipButton.SetActive(ad.CanSkip);
        // SecondsLeft is never below 0, so -1 cannot match a countdown value and the final text is
        // written exactly once. Seconds round up: 0.6 s into an interstitial, 2.4 s remain and 3
        // is shown.
        int left = canClose ? -1 : ad.SecondsLeft;
        if (left == shownSeconds) return;   // the text changes once a second, not every frame
        shownSeconds = left;
        countdown.text = ad.Form == AdForm.Rewarded
            ? (canClose ? "Reward earned!" : $"Reward in {left} s")
            : (canClose ? "" : $"Close in {left}");
    }

    /// <summary>
    /// Does nothing harmful when no ad is showing, which ShowFullScreen relies on.
    /// </summary>
    internal void HideFullScreen()
    {
        if (fullScreenView != null) EngineObject.Destroy(fullScreenView);
        fullScreenView = null; countdown = null; closeButton = skipButton = null;
        // Without this reset, a rewarded video skipped while showing 5 would make the next one,
        // also starting at 5, look already drawn and leave its new label empty.
        shownSeconds = int.MinValue;
    }

    /// <summary>
    /// Turns "primary" into "Primary" for the badge; null or empty input comes back unchanged, as
    /// s[0] would throw on it.
    /// </summary>
    private static string Capital(string s) => string.IsNullOrEmpty(s) ? s : char.ToUpperInvariant(s[0]) + s[1..];
}
