/*
 * Tests the main menu scene on its own, entered directly and followed no further than the Loading
 * scene. Some tests click the buttons, others call the methods of MainMenuButtonHandler, which
 * lets them pass values and orders of calls that the buttons would not give. Results are read from
 * the active panels, SettingsStore, the log and the addresses recorded by WebOpener. The log and
 * the recorded addresses are emptied by reading them, so a test that counts lines drains them
 * first.
 */
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Platform;
using RouteRunner.Game.Menus;
using RouteRunner.Game.State;
using Xunit;

namespace RouteRunner.Game.Tests.Menus;

/// <summary>
/// The test framework makes a new instance for each test, so the base constructor gives every one
/// an empty store and no setting leaks from one to the next.
/// </summary>
public class MainMenuTests : MenuTest
{
    [Fact]
    public void Entering_resets_free_mode_and_shows_the_first_panel()
    {
        // Stored as 1 beforehand, so the 0 read below can only come from entering the scene.
        SettingsStore.SetInt("FreeMode", 1);
        Enter("MainMenu");
        var h = Find<MainMenuButtonHandler>();
        Assert.Equal(0, SettingsStore.GetInt("FreeMode"));
        Assert.True(h.MainMenuScreen.activeSelf);
        Assert.False(h.ModeSelectionScreen.activeSelf);
        Assert.False(h.EnvironmentSelectionScreen.activeSelf);
        Assert.False(h.SettingDialogueBox.activeSelf);
    }

    [Theory]
    [InlineData("LevelsButton", 0)]
    [InlineData("FreeDriveButton", 1)]
    public void Buttons_lead_through_mode_map_and_weather_to_the_garage(string modeButton, int freeMode)
    {
        Enter("MainMenu");
        var h = Find<MainMenuButtonHandler>();
        Click("PlayButton");
        Assert.True(h.ModeSelectionScreen.activeSelf);
        Assert.False(h.MainMenuScreen.activeSelf);

        Click(modeButton);
        Assert.Equal(freeMode, SettingsStore.GetInt("FreeMode"));
        Assert.True(h.EnvironmentSelectionScreen.activeSelf);
        Assert.False(h.ModeSelectionScreen.activeSelf);

        Click("TerrainMapButton");
        Click("RainButton");
        Assert.Equal(2, SettingsStore.GetInt("EnvironmentType"));
        Assert.Equal(1, SettingsStore.GetInt("WeatherType"));

        Click("StartButton");
        Assert.Equal("VehicleSelection", SettingsStore.GetString("SceneToLoad"));
        // The click returns the panels to the first one at once, while the change of scene waits
        // for the next frame.
        Assert.True(h.MainMenuScreen.activeSelf);
        Assert.False(h.EnvironmentSelectionScreen.activeSelf);
        Frames(1);
        Assert.Equal("Loading", ActiveScene);
        // Starting from the map panel keeps the chosen mode, so free drive is still 1 here; a
        // direct call of startButtonPressed writes 0 instead.
        Assert.Equal(freeMode, SettingsStore.GetInt("FreeMode"));
    }

    [Fact]
    public void Panel_operations_follow_the_sequence_and_return_to_the_first()
    {
        Enter("MainMenu");
        var h = Find<MainMenuButtonHandler>();
        h.EnableModeSelectionScreen();
        h.EnableEnvironmentSelection();
        h.EnableMainMenuScreen();
        Assert.True(h.MainMenuScreen.activeSelf);
        Assert.False(h.ModeSelectionScreen.activeSelf);
        Assert.False(h.EnvironmentSelectionScreen.activeSelf);
    }

    [Fact]
    public void Start_button_stores_level_mode_even_after_free_mode_was_chosen()
    {
        Enter("MainMenu");
        var h = Find<MainMenuButtonHandler>();
        h.FreemodeBtnPressed();
        Assert.Equal(1, SettingsStore.GetInt("FreeMode"));
        h.startButtonPressed("VehicleSelection");
        Assert.Equal(0, SettingsStore.GetInt("FreeMode"));
        Frames(1);
        Assert.Equal("Loading", ActiveScene);
    }

    [Fact]
    public void Free_mode_button_operation_changes_nothing_and_loads_nothing()
    {
        Enter("MainMenu");
        var h = Find<MainMenuButtonHandler>();
        h.FreemodeBtnPressed();
        h.freeModeButtonPressed("GamePlay");
        Frames(2);
        Assert.Equal(1, SettingsStore.GetInt("FreeMode"));
        Assert.Equal("MainMenu", ActiveScene);
        // The fallback value tells a key that was never written from one written as an empty text.
        Assert.Equal("absent", SettingsStore.GetString("SceneToLoad", "absent"));
    }

    [Fact]
    public void Map_and_weather_values_are_stored_unchanged_and_logged()
    {
        Enter("MainMenu");
        // Empties the log, so that the lines read later come only from the two calls below.
        LogLines();
        var h = Find<MainMenuButtonHandler>();
        // 7 is stored as given: the method neither limits nor rejects the number.
        h.ChooseEnvironmentType(7);
        h.ChooseWeatherType(2);
        Assert.Equal(7, SettingsStore.GetInt("EnvironmentType"));
        Assert.Equal(2, SettingsStore.GetInt("WeatherType"));
        var lines = LogLines();
        Assert.Contains("7", lines);
        Assert.Contains("2", lines);
    }

    [Fact]
    public void Web_pages_open_the_build_addresses()
    {
        Enter("MainMenu");
        Click("RateUsButton");
        Click("MoreGamesButton");
        Click("PrivacyButton");
        // The addresses come back in the order of the clicks; the base constructor has already
        // drained older ones.
        var opened = WebOpener.DrainOpened();
        Assert.Equal(new[]
        {
            MenuServices.StoreDetailsPrefix + AppInfo.Identifier,
            MenuServices.DeveloperPageUrl,
            MenuServices.PrivacyPolicyUrl,
        }, opened);
        Assert.EndsWith("=io.routerunner.game", opened[0]);
    }

    [Fact]
    public void Without_a_desktop_opener_a_notice_gives_the_address_and_goes_by_itself()
    {
        Enter("MainMenu");
        var path = Environment.GetEnvironmentVariable("PATH");
        var empty = Directory.CreateTempSubdirectory("rr-nopath").FullName;
        // Leaves recording so that the click really looks for a program to open the page, and the
        // PATH set next points to an empty folder where none can be found. Both are shared by the
        // whole process, so they are changed only around the click and put back in the finally
        // block.
        WebOpener.RecordOnly = false;
        Environment.SetEnvironmentVariable("PATH", empty);
        try { Click("PrivacyButton"); }
        finally
        {
            Environment.SetEnvironmentVariable("PATH", path);
            WebOpener.RecordOnly = true;
            Directory.Delete(empty);
        }
        Assert.Contains(MenuServices.PrivacyPolicyUrl, ScreenNotice.Current);
        // The notice must have gone by itself within nine seconds, without a key or click.
        EngineHost.RunSeconds(9);
        Assert.Null(ScreenNotice.Current);
    }

    [Fact]
    public void Remove_ads_twice_keeps_the_flag_and_logs_twice()
    {
        Enter("MainMenu");
        LogLines();
        Click("RemoveAdsButton");
        Click("RemoveAdsButton");
        Assert.Equal(1, SettingsStore.GetInt("RemovedAds"));
        Assert.Equal(2, LogLines().Count(l => l == "Ads have been removed"));
        // Loads the menu afresh, so the label has to come from the stored flag and not from the
        // click.
        Enter("MainMenu");
        Assert.Equal("Ads Removed", Obj("RemoveAdsButton").transform.Find("Label").gameObject.GetComponent<Engine.UI.Text>().text);
    }

    [Fact]
    public void Map_and_weather_cards_show_the_stored_choice()
    {
        SettingsStore.SetInt("EnvironmentType", 1);
        SettingsStore.SetInt("WeatherType", 2);
        Enter("MainMenu");
        // Opens the panel directly, because Obj finds only active objects and the cards lie inside
        // it.
        Find<MainMenuButtonHandler>().EnvironmentSelectionScreen.SetActive(true);
        // A card counts as chosen when its outline has the accent colour.
        bool Marked(string name) => Obj(name).GetComponent<Engine.UI.Image>().outlineColor == Hud.MenuStyle.Accent;
        Assert.True(Marked("RaceTrackMapButton"));
        Assert.False(Marked("CityMapButton"));
        Assert.True(Marked("FogButton"));
        Click("CityMapButton");
        Assert.True(Marked("CityMapButton"));
        Assert.False(Marked("RaceTrackMapButton"));
        // Choosing a map moves the mark among the maps only; the weather card keeps its own.
        Assert.True(Marked("FogButton"));
    }
}
