/*
 * Plays through several scenes in one run and checks what has to carry over between them: stored
 * choices, coins, ads and music. Boot starts at the splash scene and ends on the main menu;
 * Through is called after a click that leaves a scene and waits until the loading screen has given
 * way to the next one. The ad network, the audio backend and the UI system are reached through
 * static properties, so the tests read them directly and close full-screen ads themselves.
 */
using RouteRunner.Engine.Core;
using RouteRunner.Game.Menus;
using RouteRunner.Game.State;
using RouteRunner.Packages.AdNetworks;
using Xunit;

namespace RouteRunner.Game.Tests.Menus;

/// <summary>The whole menu journey with the run's persistent services, as a player makes it.</summary>
public class JourneyTests : MenuTest
{
    /// <summary>
    /// Starts at the splash scene, where Enter would go straight to the menu, and lets it move on
    /// by itself within 1.5 seconds. The assert stops a test here when it does not.
    /// </summary>
    private static void Boot()
    {
        SceneManager.LoadImmediately("Splash");
        EngineHost.RunSeconds(1.5);
        Assert.Equal("MainMenu", ActiveScene);
    }

    /// <summary>Waits for the loading screen to hand over to the next scene.</summary>
    private static void Through(string expected)
    {
        Frames(1);
        // The limit of 600 frames turns a load that never ends into a failed assert that names
        // both scenes, instead of a hang.
        for (int i = 0; i < 600 && ActiveScene != expected; i++) Frames(1);
        Assert.Equal(expected, ActiveScene);
        Frames(2);
    }

    [Fact]
    public void Main_menu_asks_for_a_top_banner_and_plays_menu_music()
    {
        Boot();
        EngineHost.RunSeconds(1.5);
        Assert.Contains(AdNetworkSystem.Current.Showing(), l => l.Contains("banner") && l.Contains("top"));
        Assert.True(SoundAndMusicController.Instance.Music.isPlaying);
        // Any clip from the menu list will do, so the test does not depend on which one was
        // picked.
        Assert.Contains(SoundAndMusicController.Instance.Music.clip, SoundAndMusicController.Instance.mainMenuMusic);
    }

    [Fact]
    public void Remove_ads_clears_the_banner_at_once_and_for_later_screens()
    {
        Boot();
        EngineHost.RunSeconds(1.5);
        Assert.NotEmpty(AdNetworkSystem.Current.Showing());
        Click("RemoveAdsButton");
        Frames(1);
        Assert.DoesNotContain(AdNetworkSystem.Current.Showing(), l => l.Contains("banner"));
        Click("GarageButton");
        Through("VehicleSelection");
        EngineHost.RunSeconds(2);
        // Stricter than the check on the menu: after the trip through the loading screen no ad of
        // any form may be showing, an interstitial included.
        Assert.Empty(AdNetworkSystem.Current.Showing());
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void Menu_buttons_click_only_while_sound_is_on(int sound, bool heard)
    {
        var recorder = new Engine.Audio.RecordingAudio();
        var previous = Engine.Audio.AudioBackend.Current;
        // The recorder goes in before Boot so that the menu plays into it, and the static backend
        // is put back at the end.
        Engine.Audio.AudioBackend.Current = recorder;
        try
        {
            SettingsStore.SetInt("Sound", sound);
            Boot();
            // Drops what the boot itself played, so that only the two clicks count.
            recorder.Events.Clear();
            Click("PlayButton");
            Click("LevelsButton");
            // Shows that the clicks worked in both cases, so silence cannot come from a click that
            // was missed.
            Assert.True(Find<MainMenuButtonHandler>().EnvironmentSelectionScreen.activeSelf);
            Assert.Equal(heard, recorder.Events.Any(e => e.oneShot));
        }
        finally { Engine.Audio.AudioBackend.Current = previous; }
    }

    [Fact]
    public void Menu_to_garage_to_level_grid_to_gameplay_and_back()
    {
        SettingsStore.SetInt("TotalCoins", 2000);
        Boot();
        Click("PlayButton");
        Click("LevelsButton");
        Click("RaceTrackMapButton");
        Click("FogButton");
        Click("StartButton");
        Through("VehicleSelection");

        // Next moves to vehicle 1, which is not owned yet: the first Select asks, Yes pays, and
        // only the second Select chooses it and leaves the garage.
        Click("NextButton");
        Click("SelectButton");
        Click("YesButton");
        Click("SelectButton");
        Assert.Equal(1, SettingsStore.GetInt("SelectedVehicle"));
        Through("LevelSelection");

        Assert.Equal(1, SettingsStore.GetInt("EnvironmentType"));
        Click("Level1");
        Click("StartButton");
        Through("GamePlay");
        // Levels are stored from zero, so the button Level1 gives 0.
        Assert.Equal(0, SettingsStore.GetInt("SelectedLevelNew"));
        Assert.Equal(2, SettingsStore.GetInt("WeatherType"));
        Assert.Equal(2000 - 1500, SettingsStore.GetInt("TotalCoins"));

        SceneManager.LoadScene("LevelSelection");
        Frames(2);
        Click("BackButton");
        Through("MainMenu");
    }

    [Fact]
    public void Free_coins_video_pays_later_and_the_balance_follows()
    {
        Boot();
        Click("GarageButton");
        Through("VehicleSelection");
        var garage = Find<Carselection>();
        // The loading screen's interstitial is still up.
        if (AdNetworkSystem.Current.FullScreenShowing) AdNetworkSystem.Current.CloseFullScreen(FullScreenResult.Finished);
        AdNetworkSystem.Find("secondary").MakeReady(AdForm.Rewarded);
        Frames(1);
        Click("FreeCoinsButton");
        // The click alone pays nothing; the 500 coins come only after the video is closed as
        // finished.
        Assert.Equal("0", garage.TotalCoins.text);
        Frames(10);
        // A true result confirms that a full-screen ad was really up to be closed.
        Assert.True(AdNetworkSystem.Current.CloseFullScreen(FullScreenResult.Finished));
        Frames(3);
        Assert.Equal(500, SettingsStore.GetInt("TotalCoins"));
        Assert.Equal("500", garage.TotalCoins.text);
    }

    /// <summary>The loading screen's interstitial covers the garage: the focused button's ring and the screen pointers wait under it.</summary>
    [Fact]
    public void Nothing_of_the_screen_below_draws_over_a_full_screen_ad()
    {
        Runtime.AddSystem(Engine.UI.UISystem.Instance ?? new Engine.UI.UISystem());
        Boot();
        Click("GarageButton");
        Through("VehicleSelection");
        // Without an ad on screen the checks below would say nothing about covering.
        Assert.True(AdNetworkSystem.Current.FullScreenShowing, "the loading screen showed no interstitial");
        var ui = Engine.UI.UISystem.Instance;
        Assert.Equal("SelectButton", Engine.UI.UISystem.Focused?.name);
        Assert.True(ui.Covered);
        // The focus itself stays on the button under the ad; only its ring is held back, and it
        // returns once the ad closes.
        Assert.Null(ui.RingedWidget);
        AdNetworkSystem.Current.CloseFullScreen(FullScreenResult.Finished);
        Frames(2);
        Assert.False(ui.Covered);
        Assert.Equal("SelectButton", ui.RingedWidget?.name);
    }
}
