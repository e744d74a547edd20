/*
 * Builds the main menu scene in code: a canvas with the main, mode and map panels plus the
 * settings dialog, and a separate object that holds the rate-us and exit dialog templates. Each
 * panel method returns its root, which Build stores on MainMenuButtonHandler; the buttons call
 * that handler to move from panel to panel and on to vehicle selection. Saved choices are read
 * from SettingsStore while building, to decide which toggles start on and what the labels say. The
 * settings dialog has its own components for quality, controls, sound and driving assist.
 */
using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.UI;
using RouteRunner.Game.Menus;
using RouteRunner.Game.State;
using static RouteRunner.Game.Hud.MenuStyle;

namespace RouteRunner.Game.Scenes;

/// <summary>
/// The main menu: the city backdrop, then three panels in sequence (main, play mode, map and
/// weather), the settings dialog and the rate-us and exit dialogs.
/// </summary>
public static class MainMenuScene
{
    public static SceneDefinition Definition => new(GameScenes.MainMenu, Build);

    /// <summary>
    /// The position in this array is the saved EnvironmentType, and LevelSelectionScene indexes it
    /// the same way. Reordering it would change what existing saves mean, and the pictures in
    /// MapPreview would no longer match.
    /// </summary>
    public static readonly string[] MapNames = { "City", "Race Track", "Terrain" };
    /// <summary>The game's line under its name, on the splash and the menu alike.</summary>
    public const string Slogan = "Drive the route. Beat the clock.";
    /// <summary>
    /// The position is the value compared with the saved WeatherType and passed to
    /// ChooseWeatherType, and WeatherChip picks its colour by it.
    /// </summary>
    public static readonly string[] WeatherNames = { "Dust Storm", "Rain", "Fog" };

    private static void Build(SceneBuildContext ctx)
    {
        MenuBackdrop.Build();

        var canvas = Canvas("MainMenuCanvas", 0);
        var handler = canvas.AddComponent<MainMenuButtonHandler>();

        // The handler exists before its panels because their buttons bind to its methods. Its
        // screen fields are filled as the panels return, so nothing in a panel method may read
        // them while building; only press handlers can.
        handler.MainMenuScreen = MainPanel(canvas.transform, handler);
        handler.ModeSelectionScreen = ModePanel(canvas.transform, handler);
        handler.EnvironmentSelectionScreen = MapPanel(canvas.transform, handler);
        // Built hidden, so their slides start from their laid-out places when first shown.
        handler.ModeSelectionScreen.SetActive(false);
        handler.EnvironmentSelectionScreen.SetActive(false);
        handler.SettingDialogueBox = SettingsDialog(canvas.transform);
        handler.SettingDialogueBox.SetActive(false);

        // The dialogs are kept as templates on an object outside the canvas, unlike the settings
        // dialog, which is built once and hidden.
        var dialogs = new GameObject("Dialogs");
        var rate = dialogs.AddComponent<MainMenuRateUsHandler>();
        rate.RateUsTemplate = RateUsDialog();
        var back = dialogs.AddComponent<MainMenuBackHandler>();
        back.exitDialogTemplate = ExitDialog();
        back.menu = handler;
    }

    private static GameObject MainPanel(Transform canvas, MainMenuButtonHandler h)
    {
        var panel = Fill("MainMenuScreen", canvas);
        var t = panel.transform;
        // Below the top banner's strip.
        Title(t, "Route Runner", new Vector2(0, -118), 120);
        var tag = Label(t, "Tagline", Slogan, 40, Top, new Vector2(0, -280), new Vector2(1200, 60));
        tag.outline = true;

        var wallet = PanelBox(t, "Wallet", TopRight, new Vector2(-40, -40), new Vector2(300, 90)).transform;

        Icon(wallet, "CoinIcon", "coin", Left, new Vector2(22, 0), 56, Accent);
        // The coin total is read once, here, and the label is not kept, so it shows the balance as
        // it was when the menu was built.
        Label(wallet, "Coins", SettingsStore.GetInt("TotalCoins", 0).ToString(System.Globalization.CultureInfo.InvariantCulture), 46,
            Right, new Vector2(-26, 0), new Vector2(200, 86), TextAnchor.MiddleRight, bold: true);

        var column = PanelBox(t, "MainButtons", Center, new Vector2(0, -95), new Vector2(560, 470)).transform;
        // Play is handed to MainButton as the panel's main choice, as are the first card of the
        // mode panel and Start on the map panel.
        MainButton(panel, Button(column, "PlayButton", "Play", "play", Top, new Vector2(0, -40), new Vector2(460, 120), true, h.EnableModeSelectionScreen));
        Button(column, "GarageButton", "Garage", "car", Top, new Vector2(0, -185), new Vector2(460, 105), false,
            () => h.LoadVehicleSelection(GameScenes.VehicleSelection));
        Button(column, "SettingsButton", "Settings", "settings", Top, new Vector2(0, -315), new Vector2(460, 105), false, h.SettingsBtnPressed);

        // Help sits above the links' right end: clear of them at 4:3, and after Play in the focus order.
        Button(t, "HelpButton", "?", null, BottomRight, new Vector2(-40, 150), new Vector2(90, 90), false, HelpOverlay.OpenHelp);
        // The four links are 300 wide and start 330 apart, so the last runs from 990 to 1290
        // within a strip of 1300. A fifth would need a wider strip or narrower buttons.
        var links = Node("Links", t, Bottom, new Vector2(0, 40), new Vector2(1300, 90)).transform;
        Button(links, "MoreGamesButton", "More Games", "star", Left, new Vector2(0, 0), new Vector2(300, 84), false, h.moreAppsButtonPressed);
        Button(links, "RateUsButton", "Rate Us", "star", Left, new Vector2(330, 0), new Vector2(300, 84), false, h.rateUsButtonPressed);
        Button(links, "PrivacyButton", "Privacy", "check", Left, new Vector2(660, 0), new Vector2(300, 84), false, h.PrivacyPolicy);
        var removeAds = Button(links, "RemoveAdsButton", "Remove Ads", "close", Left, new Vector2(990, 0), new Vector2(300, 84), false, h.RemoveAds);
        // Say so once ads are gone, here and on every later visit.
        var removeLabel = removeAds.transform.Find("Label").gameObject.GetComponent<Text>();
        void ShowRemoved() => removeLabel.text = "Ads Removed";
        // These listeners join the RemoveAds action given when the button was made. The banner
        // request further down counts on that action having run first.
        removeAds.onClick.AddListener(ShowRemoved);
        // Asking for the banner again with ads removed clears the one on screen now, not at the next scene.
        removeAds.onClick.AddListener(MenuServices.ShowTopBanner);
        if (SettingsStore.GetInt("RemovedAds", 0) == 1) ShowRemoved();
        return panel;
    }

    private static GameObject ModePanel(Transform canvas, MainMenuButtonHandler h)
    {
        var panel = Fill("ModeSelectionScreen", canvas);
        var t = panel.transform;
        Title(t, "Choose a mode", new Vector2(0, -118), 90);
        // Both cards pass two actions: one tells the handler which mode was picked, the other
        // opens the map panel. The mode has to be set on each path, since the map panel is the
        // same for both.
        MainButton(panel, Card(t, "LevelsButton", "Levels", "Checkpoint courses\nagainst the clock", "star", new Vector2(-300, -20), h.LevelBasedBtnPressed, h.EnableEnvironmentSelection));
        Card(t, "FreeDriveButton", "Free Drive", "No clock, no course:\njust the open road", "steering-wheel", new Vector2(300, -20), h.FreemodeBtnPressed, h.EnableEnvironmentSelection);
        Button(t, "ModeBackButton", "Back", "arrow-left", BottomLeft, new Vector2(50, 50), new Vector2(260, 96), false, h.EnableMainMenuScreen);
        panel.AddComponent<UISliding>().slideType = SlideType.FromRight;
        return panel;
    }

    /// <summary>
    /// Takes any number of actions and passes them on to Button. The button itself gets no label or
    /// icon, as the card lays out its own larger ones.
    /// </summary>
    private static Button Card(Transform parent, string name, string title, string text, string icon, Vector2 pos, params Action[] onClick)
    {
        var button = Button(parent, name, null, null, Center, pos, new Vector2(520, 420), false, onClick);
        var b = button.transform;
        Icon(b, "Icon", icon, Top, new Vector2(0, -50), 140, Accent);
        Label(b, "Label", title, 60, Center, new Vector2(0, -40), new Vector2(480, 80), bold: true);
        Label(b, "Hint", text, 30, Bottom, new Vector2(0, 50), new Vector2(460, 90), color: Muted);
        return button;
    }

    private static GameObject MapPanel(Transform canvas, MainMenuButtonHandler h)
    {
        var panel = Fill("EnvironmentSelectionScreen", canvas);
        var t = panel.transform;
        Title(t, "Map & weather", new Vector2(0, -110), 84);
        int map = SettingsStore.GetInt("EnvironmentType", 0), weather = SettingsStore.GetInt("WeatherType", 0);
        // Maps and weathers go into separate lists so that each forms its own group: picking a
        // weather must leave the chosen map alone.
        var maps = new List<Toggle>();
        var weathers = new List<Toggle>();
        for (int i = 0; i < 3; i++)
        {
            // Copied for the press handler. The loop's single i would be 3 once the loop has
            // ended, which is no valid map.
            int env = i;
            // Spaces are dropped for the object name, so "Race Track" gives "RaceTrackMapButton".
            // Cards sit at x = -450, 0 and 450. If the saved map is none of 0 to 2, no card is
            // asked to start selected.
            var card = Pick(t, MapNames[i].Replace(" ", "") + "MapButton", null, null, Center, new Vector2((i - 1) * 450, 90),
                new Vector2(410, 330), maps, map == i, () => h.ChooseEnvironmentType(env)).transform;
            MapPreview(card, i);
            Label(card, "Label", MapNames[i], 48, Bottom, new Vector2(0, 24), new Vector2(380, 64), bold: true);
        }
        Label(t, "WeatherTitle", "Weather", 44, Center, new Vector2(0, -150), new Vector2(600, 60), bold: true).outline = true;
        for (int i = 0; i < 3; i++)
        {
            // Copied for the same reason as env above.
            int w = i;
            var chip = Pick(t, WeatherNames[i].Replace(" ", "") + "Button", null, null, Center,
                new Vector2((i - 1) * 360, -235), new Vector2(330, 96), weathers, weather == i, () => h.ChooseWeatherType(w)).transform;
            WeatherChip(chip, i);
            Label(chip, "Label", WeatherNames[i], 36, Left, new Vector2(78, 0), new Vector2(200, 90), TextAnchor.MiddleLeft, bold: true);
        }
        // Back reopens the mode panel and then hides this one with a second action of its own.
        Button(t, "MapBackButton", "Back", "arrow-left", BottomLeft, new Vector2(50, 50), new Vector2(260, 96), false,
            h.EnableModeSelectionScreen, () => h.EnvironmentSelectionScreen.SetActive(false));
        // Only the scene name is passed on. The map and weather were already given to the handler
        // as each was pressed, so Start works with the saved ones if the player touches nothing.
        MainButton(panel, Button(t, "StartButton", "Start", "play", BottomRight, new Vector2(-50, 50), new Vector2(320, 110), true,
            () => h.LoadVehicleSelection(GameScenes.VehicleSelection)));
        panel.AddComponent<UISliding>().slideType = SlideType.FromRight;
        return panel;
    }

    /// <summary>A little picture of each map drawn with shapes.</summary>
    private static void MapPreview(Transform card, int map)
    {
        // The sky, on which the shapes of each map are placed. Shapes created later cover earlier
        // ones, so the order of the Box calls in each case is part of the drawing.
        var art = Box(card, "Preview", Top, new Vector2(0, -24), new Vector2(360, 200), new Engine.Rendering.Color(0.45f, 0.65f, 0.92f, 1f)).transform;
        art.gameObject.GetComponent<Image>().raycastTarget = false;
        var ground = new Engine.Rendering.Color(0.35f, 0.55f, 0.30f, 1f);
        switch (map)
        {
            case 0:
                Box(art, "Ground", Bottom, Vector2.Zero, new Vector2(360, 40), new Engine.Rendering.Color(0.22f, 0.23f, 0.26f, 1f), ImageShape.Rectangle);
                float[] hs = { 90, 140, 70, 120, 100, 150, 80 };
                // Towers are 42 wide and start 49 apart, leaving gaps of 7. The seventh starts at
                // 14 + 6 * 49 = 308 and ends at 350, inside the 360 of the picture; the tallest
                // reaches 40 + 150 = 190 of 200.
                for (int i = 0; i < hs.Length; i++)
                    Box(art, "Tower" + i, BottomLeft, new Vector2(14 + i * 49, 40), new Vector2(42, hs[i]),
                        i % 2 == 0 ? new Engine.Rendering.Color(0.80f, 0.74f, 0.64f, 1f) : new Engine.Rendering.Color(0.55f, 0.62f, 0.72f, 1f), ImageShape.Rectangle);
                break;
            case 1:
                Box(art, "Ground", Bottom, Vector2.Zero, new Vector2(360, 110), ground, ImageShape.Rectangle);
                // The fill is clear, so only the thick outline shows and the ground stays visible
                // inside the ring.
                var ring = Box(art, "Track", Bottom, new Vector2(0, 14), new Vector2(300, 84), Engine.Rendering.Color.clear);
                ring.outlineColor = new Engine.Rendering.Color(0.2f, 0.2f, 0.22f, 1f);
                ring.outlineWidth = 16;
                Box(art, "Flag", Bottom, new Vector2(0, 88), new Vector2(40, 22), Engine.Rendering.Color.white, ImageShape.Rectangle);
                break;
            // Draws Terrain, map 2, and would also serve any number without a case of its own.
            default:
                // Hills as circles kept inside the picture, their lower halves under the ground strip.
                Box(art, "HillBack", BottomLeft, new Vector2(30, 0), new Vector2(170, 170), new Engine.Rendering.Color(0.30f, 0.48f, 0.28f, 1f), ImageShape.Circle);
                Box(art, "HillFront", BottomLeft, new Vector2(150, 0), new Vector2(190, 190), new Engine.Rendering.Color(0.42f, 0.60f, 0.32f, 1f), ImageShape.Circle);
                // Comes after the hills so that it hides their lower parts, and before the road,
                // which lies on top of it.
                Box(art, "Ground", Bottom, Vector2.Zero, new Vector2(360, 70), new Engine.Rendering.Color(0.47f, 0.40f, 0.28f, 1f), ImageShape.Rectangle);
                Box(art, "Road", Bottom, new Vector2(0, 28), new Vector2(360, 14), new Engine.Rendering.Color(0.25f, 0.25f, 0.27f, 1f), ImageShape.Rectangle);
                break;
        }
    }

    private static void WeatherChip(Transform chip, int weather)
    {
        // Follows the order of WeatherNames: sand for Dust Storm, blue for Rain, and pale grey for
        // Fog or any other value.
        var c = weather switch
        {
            0 => new Engine.Rendering.Color(0.85f, 0.66f, 0.38f, 1f),
            1 => new Engine.Rendering.Color(0.35f, 0.55f, 0.95f, 1f),
            _ => new Engine.Rendering.Color(0.78f, 0.80f, 0.84f, 1f),
        };
        Box(chip, "Swatch", Left, new Vector2(22, 0), new Vector2(40, 40), c, ImageShape.Circle).raycastTarget = false;
    }

    /// <summary>The settings dialog: graphics quality (one indicator per choice) and driving controls.</summary>
    private static GameObject SettingsDialog(Transform canvas)
    {
        // The dimmed background is on the root and the slide on the inner panel, so the panel
        // moves in while the dimming stays in place.
        var root = Fill("SettingsDialog", canvas);
        root.AddComponent<Image>().color = Dim;
        var settings = root.AddComponent<MainmenuSettingsHandler>();
        var panel = PanelBox(root.transform, "SettingsPanel", Center, Vector2.Zero, new Vector2(980, 880), dialog: true).transform;
        panel.gameObject.AddComponent<UISliding>().slideType = SlideType.FromTop;
        Label(panel, "Title", "Settings", 64, Top, new Vector2(0, -40), new Vector2(900, 90), bold: true);

        Label(panel, "GraphicsLabel", "Graphics", 40, TopLeft, new Vector2(60, -175), new Vector2(300, 70), TextAnchor.MiddleLeft, Muted);
        var quality = Button(panel, "QualityButton", null, null, TopLeft, new Vector2(380, -165), new Vector2(540, 96), false,
            settings.QualitySettingsWrapper).transform;
        Icon(quality, "Icon", "gear", Left, new Vector2(30, 0), 56);
        string[] levels = { "High", "Medium", "Low" };
        // The handler finds the indicators by index, in the order High, Medium, Low, so levels and
        // this array must keep the same order.
        settings.QualitySettingsSprite = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            // All three indicators lie on the same spot of the button. They are left active here,
            // and it is up to the settings component to show just the one in force.
            var ind = Label(quality, levels[i] + "Indicator", levels[i], 42, Center, new Vector2(20, 0), new Vector2(400, 90), bold: true);
            ind.color = Accent;
            settings.QualitySettingsSprite[i] = ind.gameObject;
        }

        Label(panel, "ControlsLabel", "Controls", 40, TopLeft, new Vector2(60, -315), new Vector2(300, 70), TextAnchor.MiddleLeft, Muted);
        // Any value other than 0 counts as the wheel, and a missing setting means arrows. The two
        // toggles below get opposite starting states from this one flag, so exactly one is asked
        // to start on.
        bool wheel = SettingsStore.GetInt("CarControls", 0) != 0;
        var controls = new List<Toggle>();
        Pick(panel, "ArrowsButton", "Arrows", "arrow-left", TopLeft, new Vector2(380, -305), new Vector2(262, 96), controls, !wheel,
            () => settings.SelectCarControls(0));
        Pick(panel, "SteeringWheelButton", "Wheel", "steering-wheel", TopLeft, new Vector2(658, -305), new Vector2(262, 96), controls, wheel,
            () => settings.SelectCarControls(1));

        Label(panel, "SoundLabel", "Sound", 40, TopLeft, new Vector2(60, -455), new Vector2(300, 70), TextAnchor.MiddleLeft, Muted);
        var mute = panel.gameObject.AddComponent<MuteAudio>();
        var soundButton = Button(panel, "SoundButton", null, null, TopLeft, new Vector2(380, -445), new Vector2(262, 96), false,
            mute.ChangeSoundSettings);
        // Sound is reduced to on or off for the toggle: a volume above 0.5 is on, and 0.5 or less
        // is off.
        bool soundOn = Engine.Audio.AudioListener.volume > 0.5f;
        mute.HighSound = new Sprite("sound-on");
        mute.MuteSound = new Sprite("sound-off");
        // Start the toggle where the sound is now, so its first press changes what the player hears.
        mute.Value = soundOn;
        // The first icon is chosen from the same flag as mute.Value, so the picture and the state
        // agree from the start. The icon's object is kept on the component that owns the toggle.
        mute.SoundBtn = Icon(soundButton.transform, "SoundIcon", soundOn ? "sound-on" : "sound-off", Center, Vector2.Zero, 60).gameObject;

        var assist = panel.gameObject.AddComponent<AssistToggle>();
        Label(panel, "AssistRowLabel", "Driving", 40, TopLeft, new Vector2(60, -595), new Vector2(300, 70), TextAnchor.MiddleLeft, Muted);
        var assistButton = Button(panel, "AssistButton", null, null, TopLeft, new Vector2(380, -585), new Vector2(540, 96), false, assist.Toggle);
        assist.Label = Label(assistButton.transform, "AssistLabel", "", 38, Center, Vector2.Zero, new Vector2(520, 90), bold: true);
        // Must follow the assignment of Label, which is created with empty text; until this call
        // the button has no caption.
        assist.Show();

        var modal = root.AddComponent<ModalScope>();
        // One button serves as both the default and the cancel choice, so confirming and backing
        // out both run CloseSettingsDialogue.
        modal.defaultButton = modal.cancelButton = Button(panel, "CloseSettingsButton", "Done", "check", Bottom, new Vector2(0, 44), new Vector2(320, 100), true, settings.CloseSettingsDialogue);

        // Keys, pad, volumes and display live on further pages, beside the sound toggle.
        var pages = SettingsPages.Build(root, panel.gameObject);
        Button(panel, "MoreSettingsButton", "More", "settings", TopLeft, new Vector2(658, -445), new Vector2(262, 96), false,
            () => pages.ShowPage(0));
        return root;
    }

    /// <summary>
    /// Each button is given as object name, caption, icon, highlight flag and action. The action
    /// receives its handler as an argument instead of capturing one, because the dialog is a
    /// template and no particular handler is at hand here.
    /// </summary>
    public static Template RateUsDialog() => Dialog<RateUsButtonsHandler>("RateUsDialog", "Enjoying Route Runner?",
        "A rating helps other drivers find the game.", "star", offer: true,
        ("RateUsNoButton", "Later", "close", false, h => h.RateUsNoPressed()),
        ("RateUsYesButton", "Rate Us", "star", true, h => h.RateUsYesPressed()));

    /// <summary>
    /// Built like the rate-us dialog, but with no icon and without the offer flag. Quit is the
    /// highlighted button, and Stay comes first in the list.
    /// </summary>
    public static Template ExitDialog() => Dialog<ExitDialogButtonHandler>("ExitDialog", "Leave Route Runner?",
        "Your coins and unlocked levels are saved.", null,
        ("ExitNoButton", "Stay", "arrow-left", false, h => h.ExitNoPressed()),
        ("ExitYesButton", "Quit", "close", true, h => h.ExitYesPressed()));
}
