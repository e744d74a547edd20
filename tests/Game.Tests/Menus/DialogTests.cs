/*
 * Drives the rate-us and exit dialogs with simulated clicks and presses, then checks the dialog
 * objects, Time.timeScale, the stored counters and the quit flag. Offers depend on two persisted
 * counters, one for main menu entries and one for gameplay starts, so a test either enters a scene
 * repeatedly or first stores a counter one short of its limit. Key presses and dialog removal need
 * frames to run before their results are checked.
 */
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Input;
using RouteRunner.Engine.Platform;
using RouteRunner.Game.Menus;
using RouteRunner.Game.State;
using Xunit;

namespace RouteRunner.Game.Tests.Menus;

public class DialogTests : MenuTest
{
    private static int Count<T>() where T : class => EngineObject.FindObjectsOfType<T>().Count;

    /// <summary>
    /// Two frames run after the press so its effect is in place when the caller checks panels or
    /// dialogs.
    /// </summary>
    private static void PressBack()
    {
        Input.SimulatePress(KeyCode.Escape);
        Frames(2);
    }

    [Fact]
    public void Main_menu_offers_rate_us_on_entries_3_6_and_9()
    {
        var offered = new List<int>();
        // The stored counter carries over between entries and wraps at three: entry 3 leaves 3 % 3
        // = 0 and shows the dialog, entry 4 leaves 1 and shows none.
        for (int entry = 1; entry <= 9; entry++)
        {
            Enter("MainMenu");
            if (Count<RateUsButtonsHandler>() > 0) offered.Add(entry);
            Assert.Equal(entry % 3, SettingsStore.GetInt("MainmenuRateusCount"));
        }
        Assert.Equal(new[] { 3, 6, 9 }, offered);
    }

    [Fact]
    public void Offer_freezes_time_and_no_closes_it_without_touching_the_counter()
    {
        // A stored 2 makes the next entry the third, so the offer opens at once and the counter is
        // already 0 before no is clicked.
        SettingsStore.SetInt("MainmenuRateusCount", 2);
        Enter("MainMenu");
        Assert.Equal(0.001f, Time.timeScale);
        Click("RateUsNoButton");
        Frames(1);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0, Count<RateUsButtonsHandler>());
        Assert.Equal(0, SettingsStore.GetInt("MainmenuRateusCount"));
    }

    [Fact]
    public void Yes_opens_the_store_page_and_ends_the_offers_in_both_places()
    {
        SettingsStore.SetInt("MainmenuRateusCount", 2);
        Enter("MainMenu");
        Click("RateUsYesButton");
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(new[] { MenuServices.StoreDetailsPrefix + AppInfo.Identifier }, WebOpener.DrainOpened());
        Assert.Equal(1, Count<RateUsButtonsHandler>());
        Assert.Equal(5, SettingsStore.GetInt("GameplayRateUsCount"));
        // Four entries ending at 9 mean that yes left this counter at 5. They pass 6 and 9, both
        // multiples of three, yet no offer may open, so a check by remainder alone would fail
        // here.
        for (int i = 0; i < 4; i++)
        {
            Runtime.Reset();
            Enter("MainMenu");
            Assert.Equal(0, Count<RateUsButtonsHandler>());
        }
        Assert.Equal(9, SettingsStore.GetInt("MainmenuRateusCount"));
    }

    [Fact]
    public void Gameplay_handler_offers_on_starts_4_and_8()
    {
        var offered = new List<int>();
        for (int start = 1; start <= 8; start++)
        {
            // Resetting the runtime restarts the engine but keeps the stored counter, which is
            // what lets start 4 follow start 3 and reach the limit.
            Runtime.Reset();
            SceneManager.Register(new SceneDefinition("RateUsProbe", _ =>
                new GameObject("RateUs").AddComponent<GamePlayRateUsHandler>().RateUsTemplate = Scenes.MainMenuScene.RateUsDialog()));
            Enter("RateUsProbe");
            if (Count<RateUsButtonsHandler>() > 0) offered.Add(start);
            Assert.Equal(start % 4, SettingsStore.GetInt("GameplayRateUsCount"));
        }
        Assert.Equal(new[] { 4, 8 }, offered);
    }

    [Fact]
    public void Two_back_presses_on_the_first_panel_open_two_exit_dialogs()
    {
        Enter("MainMenu");
        PressBack();
        PressBack();
        Assert.Equal(2, Count<ExitDialogButtonHandler>());
        Assert.Equal(0.001f, Time.timeScale);

        // The newest dialog is the upper one; its no button closes only it.
        EngineObject.FindObjectsOfType<ExitDialogButtonHandler>().Last().ExitNoPressed();
        Frames(1);
        Assert.Equal(1, Count<ExitDialogButtonHandler>());
        Assert.Equal(1f, Time.timeScale);
        Assert.False(AppInfo.QuitRequested);
    }

    [Fact]
    public void Exit_yes_quits_with_normal_time()
    {
        Enter("MainMenu");
        PressBack();
        LogLines();
        Click("ExitYesButton");
        Assert.True(AppInfo.QuitRequested);
        Assert.Equal(1f, Time.timeScale);
        Assert.Contains("Quitting Application", LogLines());
    }

    [Fact]
    public void Back_steps_back_through_the_panels_and_the_settings_before_offering_exit()
    {
        Enter("MainMenu");
        var h = Find<MainMenuButtonHandler>();
        Click("PlayButton");
        Click("LevelsButton");
        PressBack();
        Assert.True(h.ModeSelectionScreen.activeSelf);
        Assert.False(h.EnvironmentSelectionScreen.activeSelf);
        PressBack();
        Assert.True(h.MainMenuScreen.activeSelf);
        // With the settings open over the main panel, back must close the settings only; the
        // dialog count of 0 proves the same press did not also offer to exit.
        Click("SettingsButton");
        PressBack();
        Assert.False(h.SettingDialogueBox.activeSelf);
        Assert.Equal(0, Count<ExitDialogButtonHandler>());
        PressBack();
        Assert.Equal(1, Count<ExitDialogButtonHandler>());
    }
}

public class GamePlayRateUsTests : MenuTest
{
    [Fact]
    public void Gameplay_scene_carries_the_rate_us_offer_on_every_fourth_start()
    {
        SettingsStore.SetInt("GameplayRateUsCount", 3);
        SceneManager.LoadImmediately("GamePlay");
        Frames(1);
        Assert.Single(EngineObject.FindObjectsOfType<RateUsButtonsHandler>());
        Assert.Equal(0, SettingsStore.GetInt("GameplayRateUsCount"));
        Assert.Equal(0.001f, Time.timeScale);
    }
}

public class GamepadBackTests : MenuTest
{
    [Fact]
    public void Pad_b_steps_back_like_escape()
    {
        Enter("MainMenu");
        var h = EngineObject.FindObjectOfType<MainMenuButtonHandler>();
        Click("PlayButton");
        // The pad is read at the start of each frame, as the window's device poller does.
        bool held = true;
        // The lambda reads held on every poll, so clearing the variable releases the button in the
        // second frame and the two frames form one complete press.
        Engine.Input.InputSystem.DevicePoller = () => Engine.Input.Input.SetGamepad(true, held ? Pressed(Engine.Input.GamepadButton.B) : null, null);
        // The poller is static and would keep feeding pad input into later tests, so it is removed
        // even when a frame throws.
        try
        {
            Frames(1);
            held = false;
            Frames(1);
        }
        finally { Engine.Input.InputSystem.DevicePoller = null; }
        Assert.True(h.MainMenuScreen.activeSelf);
        Assert.False(h.ModeSelectionScreen.activeSelf);
    }

    private static bool[] Pressed(Engine.Input.GamepadButton b)
    {
        var a = new bool[(int)Engine.Input.GamepadButton.Count];
        a[(int)b] = true;
        return a;
    }
}
