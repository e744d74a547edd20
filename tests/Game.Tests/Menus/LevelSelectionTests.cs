/*
 * Checks the level grid, its side panels for game modes and vehicles, and two small lock
 * components. EnvironmentType picks which pair of settings keys holds the unlocked count and the
 * selected level, and entering the scene uses them to select level 0 and set the toggles and lock
 * badges. The tests therefore store settings before Enter, then click and read the store back;
 * leaving goes through SceneToLoad and the loading scene. The lock tests build small probe scenes
 * instead of loading the grid.
 */
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Store;
using RouteRunner.Engine.UI;
using RouteRunner.Game.Menus;
using RouteRunner.Game.State;
using Xunit;
using Lock = RouteRunner.Game.Menus.Lock;

namespace RouteRunner.Game.Tests.Menus;

public class LevelSelectionTests : MenuTest
{
    private static LevelManager Grid => Find<LevelManager>();
    private static bool Playable(int i) => Grid.levelsArray[i].GetComponent<Toggle>().interactable;
    /// <summary>
    /// The lock badge is child 2 of a level item, so reordering the children breaks this lookup.
    /// </summary>
    private static bool BadgeShown(int i) => Grid.levelsArray[i].transform.GetChild(2).gameObject.activeSelf;

    [Fact]
    public void Fresh_install_stores_totals_under_all_three_keys_and_opens_level_0_only()
    {
        Enter("LevelSelection");
        foreach (var key in new[] { "TotalLevels", "TotalLevelsNew", "TotalTerrainLevelsNew" })
            Assert.Equal(10, SettingsStore.GetInt(key));
        // The -1 default tells a stored 0 from a key that was not written.
        Assert.Equal(0, SettingsStore.GetInt("SelectedLevel", -1));
        Assert.True(Playable(0));
        Assert.False(BadgeShown(0));
        for (int i = 1; i < 10; i++)
        {
            Assert.False(Playable(i));
            Assert.True(BadgeShown(i));
        }
    }

    [Theory]
    [InlineData(0, "UnlockedLevelsCount", "SelectedLevel", 3)]
    [InlineData(1, "UnlockedLevelsCountNew", "SelectedLevelNew", 3)]
    [InlineData(2, "UnlockedLevelsTerrainCountNew", "SelectedLevelNew2", 6)]
    [InlineData(1, "UnlockedLevelsCountNew", "SelectedLevelNew", 9)]
    [InlineData(2, "UnlockedLevelsTerrainCountNew", "SelectedLevelNew2", 25)]
    public void Lock_pass_opens_levels_up_to_the_maps_count(int map, string unlockedKey, string selectedKey, int count)
    {
        SettingsStore.SetInt("EnvironmentType", map);
        SettingsStore.SetInt(unlockedKey, count);
        // The old choice of 7 must be replaced by 0 on entry.
        SettingsStore.SetInt(selectedKey, 7);
        Enter("LevelSelection");
        Assert.Equal(0, SettingsStore.GetInt(selectedKey));
        for (int i = 0; i < 10; i++)
        {
            // The count is the highest open index, so 3 opens levels 0 to 3, four in all. The case
            // of 25 goes past the ten levels and simply opens them all.
            Assert.Equal(i <= count, Playable(i));
            Assert.Equal(i > count, BadgeShown(i));
        }
        // Button names count from 1 and stored levels from 0, so Level3 stores 2.
        Click("Level3");
        Assert.Equal(2, SettingsStore.GetInt(selectedKey));
        foreach (var other in new[] { "SelectedLevel", "SelectedLevelNew", "SelectedLevelNew2" }.Where(k => k != selectedKey))
            Assert.Equal(-1, SettingsStore.GetInt(other, -1));
    }

    [Fact]
    public void Another_maps_counter_does_not_open_this_map()
    {
        SettingsStore.SetInt("EnvironmentType", 1);
        SettingsStore.SetInt("UnlockedLevelsCount", 8);
        Enter("LevelSelection");
        Assert.True(Playable(0));
        Assert.False(Playable(1));
    }

    [Fact]
    public void Unknown_map_writes_totals_but_selects_and_locks_nothing()
    {
        SettingsStore.SetInt("EnvironmentType", 3);
        Enter("LevelSelection");
        Assert.Equal(10, SettingsStore.GetInt("TotalLevels"));
        foreach (var key in new[] { "SelectedLevel", "SelectedLevelNew", "SelectedLevelNew2" })
            Assert.Equal(-1, SettingsStore.GetInt(key, -1));
        for (int i = 0; i < 10; i++)
        {
            // With no lock pass the items keep the state they were built in: the toggle works and
            // the badge is on.
            Assert.True(Playable(i));
            Assert.True(BadgeShown(i));
        }
    }

    [Fact]
    public void Start_and_back_hand_over_through_the_loading_scene()
    {
        Enter("LevelSelection");
        Click("StartButton");
        Assert.Equal("GamePlay", SettingsStore.GetString("SceneToLoad"));
        Frames(1);
        Assert.Equal("Loading", ActiveScene);

        Enter("LevelSelection");
        LogLines();
        Click("BackButton");
        Assert.Equal("MainMenu", SettingsStore.GetString("SceneToLoad"));
        Assert.Contains("back to Main Menu", LogLines());
    }

    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    [InlineData(9, true)]
    public void Free_drive_opens_after_five_city_levels(int cityCount, bool opens)
    {
        SettingsStore.SetInt("UnlockedLevelsCount", cityCount);
        SettingsStore.SetInt("SelectedLevel", 6);
        Enter("LevelSelection");
        // Entering the scene sets the level back to 0, so 6 is stored again. The pair of values
        // then shows whether the click changed anything: success writes 0 and GamePlay, refusal
        // leaves 6 and LevelSelection.
        SettingsStore.SetInt("SelectedLevel", 6);
        SettingsStore.SetString("SceneToLoad", "LevelSelection");
        var screens = Find<SelectionScreensManager>();
        Click("ModesButton");
        Click("FreeModeButton");
        Frames(1);
        Assert.Equal(!opens, screens.noticeScreen.activeSelf);
        Assert.Equal(opens ? 0 : 6, SettingsStore.GetInt("SelectedLevel"));
        Assert.Equal(opens ? "GamePlay" : "LevelSelection", SettingsStore.GetString("SceneToLoad"));
        Assert.Equal(opens ? 1 : 0, SettingsStore.GetInt("FreeMode"));
        Assert.Equal(opens ? "Loading" : "LevelSelection", ActiveScene);
        if (!opens)
        {
            Click("NoticeOkButton");
            Assert.False(screens.noticeScreen.activeSelf);
        }
    }

    [Theory]
    [InlineData(SELECTION_SCREENS_ENUM.GAME_MODE, false, true, false)]
    [InlineData(SELECTION_SCREENS_ENUM.CAR_SELECTION, false, false, true)]
    [InlineData(SELECTION_SCREENS_ENUM.LEVEL_SELECTION, true, false, false)]
    [InlineData((SELECTION_SCREENS_ENUM)7, true, false, false)]
    public void One_panel_at_a_time(SELECTION_SCREENS_ENUM which, bool level, bool mode, bool car)
    {
        Enter("LevelSelection");
        var s = Find<SelectionScreensManager>();
        // The value 7 has no matching panel and falls back to the level panel.
        s.showSelectionScreen(which);
        Assert.Equal((level, mode, car), (s.levelSelectionPanel.activeSelf, s.gameModePanel.activeSelf, s.carSelectionPanel.activeSelf));
    }

    [Fact]
    public void Car_choice_stores_only_when_its_toggle_is_on_and_owned()
    {
        // Ownership has to be stored before the scene is entered, where it decides which vehicle
        // toggles can be used.
        SettingsStore.SetInt(Scenes.GarageCatalog.Vehicles[2].PurchaseKey, 1);
        Enter("LevelSelection");
        var s = Find<SelectionScreensManager>();
        // This direct call comes while toggle 2 is off, so nothing may be stored; the click on
        // Car2 turns the toggle on and stores 2.
        s.carSelection(2);
        Assert.Equal(-1, SettingsStore.GetInt("SelectedVehicle", -1));
        Click("VehicleButton");
        Click("Car2");
        Assert.Equal(2, SettingsStore.GetInt("SelectedVehicle"));
        // A vehicle still for sale in the garage cannot be chosen here.
        Assert.False(Obj("Car1").GetComponent<Toggle>().interactable);
    }

    [Fact]
    public void Back_key_closes_the_notice_then_the_panel_then_leaves()
    {
        Enter("LevelSelection");
        var s = Find<SelectionScreensManager>();
        s.showGameModePanel();
        // No levels are unlocked in this run, so the request is refused and the notice lies over
        // the mode panel. Three presses then undo one layer at a time.
        s.freeMode("GamePlay");
        void Back() { Engine.Input.Input.SimulatePress(Engine.Input.KeyCode.Escape); Frames(2); }
        Back();
        Assert.False(s.noticeScreen.activeSelf);
        Back();
        Assert.True(s.levelSelectionPanel.activeSelf);
        Back();
        Assert.Equal("Loading", ActiveScene);
        Assert.Equal("MainMenu", SettingsStore.GetString("SceneToLoad"));
    }

    // ---- locks ----

    private static Lock MakeLock(string prefix, int id)
    {
        // The builder sets prefix and id while the scene is being made, so they are in place for
        // the lock to read its key, such as Bus7, from the store. The variable carries the
        // component out of the builder.
        Lock l = null;
        SceneManager.Register(new SceneDefinition("LockProbe", _ =>
        {
            l = new GameObject("Item").AddComponent<Lock>();
            l.prefix = prefix;
            l.id = id;
        }));
        SceneManager.LoadImmediately("LockProbe");
        return l;
    }

    [Fact]
    public void Lock_is_bought_once_and_stays_open_after_a_restart()
    {
        string path = Path.Combine(Path.GetTempPath(), $"rr-lock-{Guid.NewGuid():N}.json");
        try
        {
            KeyValueStore.Current = KeyValueStore.Open(path);
            var l = MakeLock("Bus", 7);
            Assert.True(l.isLock);
            Assert.Contains("What is prefix: Bus", LogLines());
            l.Purchased();
            Assert.False(l.isLock);
            Assert.Equal(1, SettingsStore.GetInt("Bus7"));

            // Reopening the file after a reset shows the purchase was written to disk. Bus8
            // staying locked shows that the id is part of the key.
            Runtime.Reset();
            KeyValueStore.Current = KeyValueStore.Open(path);
            Assert.False(MakeLock("Bus", 7).isLock);
            Assert.True(MakeLock("Bus", 8).isLock);
        }
        finally
        {
            foreach (var f in Directory.GetFiles(Path.GetTempPath(), Path.GetFileName(path) + "*")) File.Delete(f);
        }
    }

    [Fact]
    public void Locked_colour_opens_its_menu_on_every_press()
    {
        LockController c = null;
        SceneManager.Register(new SceneDefinition("ColourProbe", _ =>
        {
            c = new GameObject("Colours").AddComponent<LockController>();
            c.Menu = new GameObject("Menu");
            c.Menu.SetActive(false);
        }));
        SceneManager.LoadImmediately("ColourProbe");
        LogLines();
        c.selectColour();
        // The menu is hidden by hand between the presses, so the second press must open it again
        // rather than toggle or do nothing.
        c.Menu.SetActive(false);
        c.selectColour();
        Assert.True(c.Menu.activeSelf);
        Assert.Equal(2, LogLines().Count(l => l == "menu is open."));
    }
}
