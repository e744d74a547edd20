/*
 * Builds the manual ad test screen entirely from code. Build makes one root object, puts the
 * services, camera, scripts and canvas on or under it, then lays out a main menu and one panel per
 * network. PanelWith makes a panel and Btn makes the buttons, tying each click to a method of the
 * single AdsTestingScreenScript. That script also receives the finished panels, so it has to exist
 * before the first button is made.
 */
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Rendering;
using RouteRunner.Engine.UI;
using RouteRunner.Game.Ads;
using RouteRunner.Game.State;
using RouteRunner.Packages.AdNetworks;

namespace RouteRunner.Game.Scenes;

/// <summary>The ad test screen (reached with --ads-test): one panel of buttons per network.</summary>
public static class AdsTestScene
{
    public static SceneDefinition Definition => new(GameScenes.AdsTest, Build);

    private static readonly Color Panel = Color.FromHex(0x1B2940u), ButtonColor = Color.FromHex(0x2D6BE0u);

    /// <summary>
    /// An iterator: nothing here runs until the result is enumerated.
    /// </summary>
    private static IEnumerable<float> Build(SceneBuildContext ctx)
    {
        var root = new GameObject("AdsTest");
        // Opened on its own, the screen still needs the run's services; made on the main thread when the scene starts.
        root.AddComponent<RunServices>().create = () => PersistentServices.Create(onlyMissing: true);
        var cam = new GameObject("AdsTestCamera", root.transform).AddComponent<Camera>();
        cam.clearFlags = CameraClear.SolidColor;
        cam.backgroundColor = Color.FromHex(0x0F1B2Du);
        // Created before the interface because the buttons below bind to methods of this very
        // instance.
        var script = root.AddComponent<AdsTestingScreenScript>();
        root.AddComponent<showBannersonTopRightandBottomRight>();

        var canvasGo = new GameObject("AdsTestCanvas", root.transform);
        canvasGo.AddComponent<RectTransform>().Stretch();
        canvasGo.AddComponent<Canvas>().sortingOrder = 10;
        var bg = canvasGo.AddComponent<Image>();
        bg.color = Color.FromHex(0x0F1B2Du);
        // The background spans the whole canvas, so it is kept out of pointer hits.
        bg.raycastTarget = false;
        var c = AdUi.Stage(canvasGo.transform);
        float w = Canvas.ReferenceWidth;
        AdUi.Label(c, "AdsTestTitle", 0, 130, w, 110, "Ad test screen", 80, Color.white, TextAnchor.MiddleCenter, bold: true);
        AdUi.Label(c, "AdsTestHint", 0, 230, w, 50, "Pick a network, then trigger each ad form by hand.", 34, Color.FromHex(0xC9D6E8u));

        // Starts empty and is handed to AdsTestStatus. At y 1010 it lies just under the panels,
        // which end at 300 + 700 = 1000, so it stays readable while one is open.
        var status = AdUi.Label(c, "AdsTestStatusText", 0, 1010, w, 50, "", 30, Color.FromHex(0xFFD27Au));
        root.AddComponent<AdsTestStatus>().status = status;

        var main = new GameObject("MainButtons", c);
        // Covers the full stage from 0, 0, so positions inside it equal stage positions and Btn's
        // default centring on the reference width holds.
        AdUi.Place(main.AddComponent<RectTransform>(), 0, 0, w, 1080);
        Btn(main.transform, "PrimaryNetworkButton", "Primary network", 0, script.ShowPrimaryScreen);
        Btn(main.transform, "SecondaryNetworkButton", "Secondary network", 1, script.ShowSecondaryScreen);
        Btn(main.transform, "TertiaryNetworkButton", "Tertiary network", 2, script.ShowTertiaryScreen);

        // The three panels share one rectangle over the main buttons and nothing here hides them;
        // which one shows is up to the script holding these references.
        script.PrimaryScreen = PanelWith(c, "PrimaryScreen", "Primary network", script,
            ("PrimaryLoadingBanner", "Loading-screen banners", script.PrimaryLoadingBannerShow),
            ("PrimaryTopBanner", "Top banner on all screens", script.PrimaryTopBanneronAllScreens),
            ("PrimaryInterstitialButton", "Interstitial", script.PrimaryInterstitial),
            ("PrimaryRewardedButton", "Rewarded video (200 coins)", script.PRIMARYRewarded));
        script.SecondaryScreen = PanelWith(c, "SecondaryScreen", "Secondary network", script,
            ("SecondaryInterstitialButton", "Interstitial video", script.SecondaryInterstital),
            ("SecondaryRewardedButton", "Rewarded video", script.SecondaryRewardedads));
        script.TertiaryScreen = PanelWith(c, "TertiaryScreen", "Tertiary network", script,
            ("TertiaryBannerButton", "Banner", script.TertiaryBanner),
            ("TertiaryInterstitialButton", "Interstitial", script.TertiaryInterstital),
            ("TertiaryRewardedButton", "Rewarded interstitial", script.TertiaryRewarded));
        // The only yield comes after the last panel is assigned, so one enumeration step builds
        // the whole screen.
        yield return 1f;
    }

    private static GameObject PanelWith(Transform c, string name, string title, AdsTestingScreenScript script,
        params (string name, string label, Action action)[] buttons)
    {
        float w = Canvas.ReferenceWidth;
        var panel = AdUi.Box(c, name, w / 2 - 520, 300, 1040, 700, Panel, ImageShape.RoundedRectangle, raycast: true);
        AdUi.Label(panel.transform, name + "Title", 0, 20, 1040, 70, title, 52, Color.FromHex(0xFFD27Au), TextAnchor.MiddleCenter, bold: true);
        for (int i = 0; i < buttons.Length; i++)
            Btn(panel.transform, buttons[i].name, buttons[i].label, i, buttons[i].action, x: 220, y0: 110);
        // Back has the fixed row 5: its top is 110 + 5 * 100 = 610 and its bottom 694, just inside
        // the 700-high panel. Rows 0 to 4 are left for ad buttons, so a sixth entry in the array
        // would land on top of it.
        Btn(panel.transform, name + "Back", "Back", 5, script.BackToMainScreen, x: 220, y0: 110, color: Color.FromHex(0x5A6475u));
        return panel;
    }

    /// <summary>
    /// Rows are 100 apart and buttons 84 high, leaving a gap of 16; with the default y0, row 2
    /// starts at 330 + 200 = 530. A negative x means "centre on the reference width", which suits
    /// only a full-width parent, so the panels pass 220, that is (1040 - 600) / 2. A null color
    /// falls back to ButtonColor.
    /// </summary>
    private static void Btn(Transform parent, string name, string label, int row, Action action, float x = -1, float y0 = 330, Color? color = null)
    {
        float bw = 600, bh = 84;
        if (x < 0) x = (Canvas.ReferenceWidth - bw) / 2;
        var go = AdUi.Box(parent, name, x, y0 + row * 100, bw, bh, color ?? ButtonColor, ImageShape.RoundedRectangle, raycast: true);
        var button = go.AddComponent<Button>();
        button.color = Color.clear;   // the rounded image under it is the look
        button.onClick.AddListener(action);
        AdUi.Label(go.transform, name + "Text", 0, 0, bw, bh, label, 36, Color.white, TextAnchor.MiddleCenter, bold: true);
    }
}
