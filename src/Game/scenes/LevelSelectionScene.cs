/*
 * Builds the level selection scene in code: one canvas holding four panels, with the level grid
 * shown first. Build adds a SelectionScreensManager and a LevelManager to the canvas, then each
 * panel method creates its widgets, wires their presses mostly to those two components and returns
 * its root for the manager to keep. Saved state comes from SettingsStore by key: the map, the
 * completed counts, the selected level and the vehicle. Stars, captions and vehicle ownership are
 * worked out once, while the panels are built, so they show what was saved at that moment.
 */
using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.UI;
using RouteRunner.Game.Menus;
using RouteRunner.Game.State;
using static RouteRunner.Game.Hud.MenuStyle;

namespace RouteRunner.Game.Scenes;

/// <summary>
/// The level selection: a grid of ten level buttons for the chosen map (each a toggle with its
/// number, stars and a lock badge at child 2), a game mode panel with the free-drive gate, and a
/// car choice panel.
/// </summary>
public static class LevelSelectionScene
{
    /// <summary>
    /// Creates a new definition at each read; GameScenes.RegisterAll hands one to SceneManager.
    /// </summary>
    public static SceneDefinition Definition => new(GameScenes.LevelSelection, Build);

    /// <summary>
    /// The layout below has places for two rows of five. An eleventh level (i = 10) would get
    /// column 0 and the lower row, the same spot as the sixth, so a larger count needs new
    /// positions too.
    /// </summary>
    public const int LevelCount = 10;

    private static void Build(SceneBuildContext ctx)
    {
        MenuBackdrop.Build(orbitDegreesPerSecond: 3f, startAngle: 160f);
        var canvas = Canvas("LevelSelectionCanvas", 0);
        var screens = canvas.AddComponent<SelectionScreensManager>();
        var grid = canvas.AddComponent<LevelManager>();

        // The panel methods bind their buttons to screens, so the component must exist before they
        // run. Its panel fields are filled as each method returns, well before a press can read
        // them.
        screens.levelSelectionPanel = LevelPanel(canvas.transform, screens, grid);
        screens.gameModePanel = ModePanel(canvas.transform, screens);
        screens.carSelectionPanel = CarPanel(canvas.transform, screens);
        screens.noticeScreen = Notice(canvas.transform, screens);
        // Only the level panel stays active as the opening view. The back key below decides what
        // to do from these same active flags.
        screens.noticeScreen.SetActive(false);
        screens.gameModePanel.SetActive(false);
        screens.carSelectionPanel.SetActive(false);

        // Back undoes one layer per press: the notice, then the mode or vehicle panel, then the
        // scene itself. The notice is tested first because the second test looks only at the level
        // panel and would pass over an open notice.
        canvas.AddComponent<BackKeyAction>().onBack = () =>
        {
            if (screens.noticeScreen.activeSelf) screens.NoticeOkButton();
            else if (!screens.levelSelectionPanel.activeSelf) screens.showLevelSelectionPanel();
            else screens.backToMainMenu(GameScenes.MainMenu);
        };
    }

    private static GameObject LevelPanel(Transform canvas, SelectionScreensManager screens, LevelManager grid)
    {
        var panel = Fill("LevelSelectionPanel", canvas);
        var t = panel.transform;
        // A saved map outside 0 to 2 is tolerated throughout this method: it gets the title
        // "Unknown map", a completed count of 0, and neither reference times nor records, so no
        // array is indexed with it.
        int map = SettingsStore.GetInt("EnvironmentType", 0);
        string mapName = map is >= 0 and <= 2 ? MainMenuScene.MapNames[map] : "Unknown map";
        Title(t, "Choose a level", new Vector2(0, -100), 80);
        Label(t, "MapName", mapName, 46, Top, new Vector2(0, -205), new Vector2(800, 62), color: Accent, bold: true).outline = true;

        var box = PanelBox(t, "LevelGrid", Center, new Vector2(0, -10), new Vector2(1290, 560)).transform;
        var levels = Node("Levels", box, Center, Vector2.Zero, new Vector2(1290, 560));
        grid.levelsParent = levels;
        var tiles = new List<Toggle>();
        // A level chosen with Enter hands the focus to Start, so a second Enter plays it.
        Button start = null;
        // One completed-levels counter per map, indexed by the map number, so the order must match
        // MainMenuScene.MapNames.
        string[] unlockedKeys = { "UnlockedLevelsCount", "UnlockedLevelsCountNew", "UnlockedLevelsTerrainCountNew" };
        int completed = map is >= 0 and <= 2 ? SettingsStore.GetInt(unlockedKeys[map], 0) : 0;
        for (int i = 0; i < LevelCount; i++)
        {
            // The press handler needs its own copy: a for loop has one shared i, which would be 10
            // by the time a tile is pressed.
            int level = i;
            int col = i % 5, row = i / 5;
            // Columns are centred on the middle one. For i = 7, col is 2 and row is 1, giving (0,
            // -125); for i = 0 it is (-480, 125).
            var pos = new Vector2((col - 2) * 240, row == 0 ? 125 : -125);
            var toggle = Pick(levels.transform, "Level" + (i + 1), null, null, Center, pos, new Vector2(210, 210), tiles, i == 0,
                () => grid.selectLevel(level), () => { if (UISystem.FocusVisible) UISystem.Focus(start); });
            var b = toggle.transform;
            // Number and Caption are added before the lock badge so that the badge ends up as
            // child 2. A new child must go after the badge or that index shifts.
            Label(b, "Number", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 84, Center, new Vector2(0, 14),
                new Vector2(200, 110), bold: true);
            // The reference time to beat, where the level has one.
            var reference = map is >= 0 and <= 2 ? Content.ReferenceTimes.Get(map, i) : null;
            Label(b, "Caption", reference.HasValue ? "REF " + Hud.DriverHud.Clock(reference.Value) : "Level", reference.HasValue ? 24 : 28, Bottom,
                new Vector2(0, 18), new Vector2(200, 40), color: Muted);
            // Child 2: the lock badge, shown until the level is earned.
            // Opaque: a locked level shows its lock, not a ghost of its number.
            var badge = Box(b, "LockBadge", Center, Vector2.Zero, new Vector2(210, 210), new Engine.Rendering.Color(0.07f, 0.09f, 0.13f, 1f));
            // Lets presses pass through the badge to the toggle, which decides for itself whether
            // it can be pressed.
            badge.raycastTarget = false;
            Icon(badge.transform, "Lock", "lock", Center, new Vector2(0, 6), 96, Muted);
            // Levels below the counter have been completed on this map; a record adds its stars and best time.
            var record = map is >= 0 and <= 2 ? Records.LevelRecords.BestOfLevel(map, i) : null;
            if (record != null)
            {
                // Lights as many of the three stars as were earned: with 2 stars, k = 0 and 1 are
                // Accent and k = 2 is Muted. A count of 4 lights all three and adds the mark
                // below.
                for (int k = 0; k < 3; k++)
                    Icon(b, "Star" + (k + 1), "star", Top, new Vector2((k - 1) * 40, -10), 34, k < record.Value.stars ? Accent : Muted);
                // The fourth mark: the reference time beaten.
                if (record.Value.stars > 3) Icon(b, "BeatMark", "star", TopRight, new Vector2(-8, -8), 30, new Engine.Rendering.Color(0.45f, 0.9f, 1f, 1f));
                string gap = reference.HasValue ? "  " + Hud.CompletionRecordsView.Gap(record.Value.best, reference.Value) : "";
                Label(b, "BestTime", Hud.DriverHud.Clock(record.Value.best) + gap, 24, Bottom, new Vector2(0, 52), new Vector2(200, 30),
                    color: record.Value.verified ? Accent : Muted);
                // A best without a replay that re-simulates to it does not stand yet.
                if (!record.Value.verified) Label(b, "Unverified", "UNVERIFIED", 18, Top, new Vector2(0, -46), new Vector2(200, 24), color: Muted);
            }
            else if (i < completed) Icon(b, "Completed", "star", TopRight, new Vector2(-12, -12), 40, Accent);
            // Completed with the driving assist on: a small "A" in the other corner.
            if (SettingsStore.GetInt(RouteRunner.Game.Level.DrivingAssist.CompletedKey(map, i), 0) == 1)
                Label(b, "AssistMark", "A", 34, TopLeft, new Vector2(26, -26), new Vector2(40, 40), color: Accent, bold: true);
        }

        Button(t, "BackButton", "Back", "arrow-left", BottomLeft, new Vector2(50, 50), new Vector2(260, 96), false,
            () => screens.backToMainMenu(GameScenes.MainMenu));
        Button(t, "ModesButton", "Modes", "gear", Bottom, new Vector2(-170, 50), new Vector2(300, 96), false, screens.showGameModePanel);
        Button(t, "VehicleButton", "Vehicle", "car", Bottom, new Vector2(170, 50), new Vector2(300, 96), false, screens.showCarSelectionPanel);
        Button(t, "WatchButton", "Watch best", "play", BottomRight, new Vector2(-50, 170), new Vector2(320, 90), false, () =>
        {
            // Map, level and vehicle are read again at the press, not taken from build time,
            // because the player may have picked another level or vehicle since. Each map keeps
            // its selected level under its own key.
            int m = SettingsStore.GetInt("EnvironmentType", 0);
            int l = SettingsStore.GetInt(m switch { 1 => "SelectedLevelNew", 2 => "SelectedLevelNew2", _ => "SelectedLevel" }, 0);
            Records.ReplayWatch.WatchBest(m, l, SettingsStore.GetInt("SelectedVehicle", 0), GameScenes.LevelSelection);
        });
        start = Button(t, "StartButton", "Start", "play", BottomRight, new Vector2(-50, 50), new Vector2(320, 110), true,
            () => screens.startGamePlay(GameScenes.GamePlay));
        // The level to play next: the highest one earned, else the last open one before it.
        panel.AddComponent<ScreenFocus>().pick = () =>
        {
            // The counter is also the index of the next level: with 3 completed, the search starts
            // at tile 3, the fourth level. With all ten completed it is held to 9. It then steps
            // down to the first tile that can be pressed, and gives null when there is none.
            for (int i = Math.Min(completed, tiles.Count - 1); i >= 0; i--)
                if (tiles[i].CanPress) return tiles[i];
            return null;
        };
        return panel;
    }

    private static GameObject ModePanel(Transform canvas, SelectionScreensManager screens)
    {
        var panel = Fill("GameModePanel", canvas);
        var t = panel.transform;
        Title(t, "Game mode", new Vector2(0, -118), 90);
        MainButton(panel, ModeCard(t, "LevelModeButton", "Levels", "Pick a level and\nbeat the clock", "star", new Vector2(-300, 0), screens.showLevelSelectionPanel));
        ModeCard(t, "FreeModeButton", "Free Drive", "Opens after five\nCity levels", "steering-wheel", new Vector2(300, 0),
            () => screens.freeMode(GameScenes.GamePlay));
        // The icon is only a picture, read from the City counter at build time; the card stays
        // pressable and calls freeMode either way. The limit comes from the component, while the
        // card's hint and the notice spell out "five", so change them together.
        if (SettingsStore.GetInt("UnlockedLevelsCount", 0) < screens.levelToUnlockForFreeMode)
            Icon(t.Find("FreeModeButton"), "Lock", "lock", TopRight, new Vector2(-24, -24), 60, Muted);
        Button(t, "ModeBackButton", "Back", "arrow-left", BottomLeft, new Vector2(50, 50), new Vector2(260, 96), false, screens.showLevelSelectionPanel);
        panel.AddComponent<UISliding>().slideType = SlideType.FromRight;
        return panel;
    }

    /// <summary>
    /// The button is made without its own label and icon, because the card places larger ones
    /// itself, plus a hint line.
    /// </summary>
    private static Button ModeCard(Transform parent, string name, string title, string hint, string icon, Vector2 pos, Action onClick)
    {
        var button = Button(parent, name, null, null, Center, pos, new Vector2(520, 420), false, onClick);
        var b = button.transform;
        Icon(b, "Icon", icon, Top, new Vector2(0, -50), 140, Accent);
        Label(b, "Label", title, 60, Center, new Vector2(0, -40), new Vector2(480, 80), bold: true);
        Label(b, "Hint", hint, 30, Bottom, new Vector2(0, 50), new Vector2(460, 90), color: Muted);
        return button;
    }

    private static GameObject CarPanel(Transform canvas, SelectionScreensManager screens)
    {
        var panel = Fill("CarSelectionPanel", canvas);
        var t = panel.transform;
        Title(t, "Vehicle", new Vector2(0, -118), 90);
        int n = GarageCatalog.Count, chosen = SettingsStore.GetInt(screens.carPrefs, 0);
        screens.carButtonsArray = new GameObject[n];
        // Centres the row whatever the number of vehicles. With four, total is 4 * 250 + 3 * 20 =
        // 1060, so the cards' centres fall at -405, -135, 135 and 405.
        float w = 250, gap = 20, total = n * w + (n - 1) * gap;
        for (int i = 0; i < n; i++)
        {
            int index = i;
            var e = GarageCatalog.Vehicles[i];
            // A vehicle that is still for sale in the garage cannot be chosen here.
            bool owned = !e.StartsLocked || SettingsStore.GetInt(e.PurchaseKey, 0) == 1;
            // The card starts selected only if it is both saved and owned, so a saved vehicle that
            // is still for sale is not shown as chosen.
            var toggle = Choice(t, "Car" + i, null, null, Center, new Vector2(-total / 2 + w / 2 + i * (w + gap), 0), new Vector2(w, 300),
                "cars", owned && i == chosen, () => screens.carSelection(index));
            toggle.interactable = owned;
            var b = toggle.transform;
            Icon(b, "Icon", "car", Center, new Vector2(-14, 6), 100, owned ? e.Paint : Muted);
            // Shrinks the text for long names, taking a letter as 0.6 of the font size wide. Ten
            // letters allow 38, capped at 34; sixteen allow 230 / 9.6, cut to 23.
            Label(b, "Label", e.Name, (int)MathF.Min(34, (w - 20) / (e.Name.Length * 0.6f)), Bottom, new Vector2(0, 30), new Vector2(w - 20, 60), bold: true);
            if (!owned) Icon(b, "Lock", "lock", TopRight, new Vector2(-16, -16), 56, Muted);
            // Slot i holds the card whose press sends the same index to carSelection, so the two
            // must stay in step.
            screens.carButtonsArray[i] = toggle.gameObject;
        }
        MainButton(panel, Button(t, "CarBackButton", "Done", "check", Bottom, new Vector2(0, 50), new Vector2(300, 100), true, screens.showLevelSelectionPanel));
        panel.AddComponent<UISliding>().slideType = SlideType.FromRight;
        return panel;
    }

    /// <summary>
    /// Its OK button calls the same method as the back key does while the notice is open.
    /// </summary>
    private static GameObject Notice(Transform canvas, SelectionScreensManager screens)
    {
        var root = Fill("NoticeScreen", canvas);
        DialogBody(root, "Free Drive is locked", "Complete five City levels to drive freely.", "lock", Accent,
            ("NoticeOkButton", "OK", "check", true, new Action[] { screens.NoticeOkButton }));
        return root;
    }
}
