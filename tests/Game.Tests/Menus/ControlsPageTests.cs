/*
 * Drives the pages behind the settings dialog through their widgets and checks both the stored
 * setting and the live state it feeds. The binding tests open the keys page through OpenKeysPage,
 * click a cell to start a wait, inject one press through Input and run frames before they read
 * Bindings. The tests of the other pages open the dialog the same way and then click a tab.
 * Bindings, DisplaySettings and the scale settings are static, so a test puts them in a known
 * state before it measures a change.
 */
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Input;
using RouteRunner.Engine.Rendering;
using RouteRunner.Engine.UI;
using RouteRunner.Game.Menus;
using RouteRunner.Game.Scenes;
using RouteRunner.Game.State;
using RouteRunner.Packages.Vehicles;
using Xunit;

namespace RouteRunner.Game.Tests.Menus;

/// <summary>The settings dialog's further pages, driven by clicks and key presses as a player would.</summary>
public class ControlsPageTests : MenuTest
{
    /// <summary>
    /// Resets the static bindings before the scene loads, so the cells start from the default keys.
    /// Each click gets a frame before the next lookup, because Click fails on an object that is not
    /// active yet.
    /// </summary>
    private static BindingsPage OpenKeysPage()
    {
        Bindings.ResetToDefaults();
        Enter("MainMenu");
        Click("SettingsButton");
        Frames(1);
        Click("MoreSettingsButton");
        Frames(1);
        return Find<BindingsPage>();
    }

    /// <summary>
    /// Reads the text of the button's "Label" child, so a test sees what the player sees and not
    /// only the stored value. The button must be active, or Obj fails the test.
    /// </summary>
    private static string Cell(string name) => Obj(name).transform.Find("Label").gameObject.GetComponent<Text>().text;

    [Fact]
    public void Pressing_a_free_key_rebinds_at_once_and_the_cell_shows_it()
    {
        var page = OpenKeysPage();
        Click("Key_" + ControlActions.Lift);
        Input.SimulatePress(KeyCode.G);
        Frames(2);
        Assert.Equal(KeyCode.G, Bindings.KeyOf(ControlActions.Lift));
        Assert.Equal("G", Cell("Key_" + ControlActions.Lift));
        // The wait has to end and the keyboard has to be released together; a keyboard still
        // captured would keep later keys from the rest of the game.
        Assert.Null(page.Waiting);
        Assert.False(Input.KeyboardCaptured);
    }

    [Fact]
    public void A_key_in_use_is_shown_and_swapped_only_on_confirm()
    {
        var page = OpenKeysPage();
        Click("Key_" + ControlActions.Lift);
        Input.SimulatePress(KeyCode.C);
        Frames(2);
        // C already belongs to the rear view, so the press alone changes nothing: Lift keeps R
        // until the swap is confirmed.
        Assert.Equal(KeyCode.R, Bindings.KeyOf(ControlActions.Lift));
        Assert.Contains("rear view", page.Status.text);
        Click("SwapButton");
        Assert.Equal(KeyCode.C, Bindings.KeyOf(ControlActions.Lift));
        // A swap exchanges the two keys: Lift goes from R to C and the rear view from C to R, so
        // neither action is left without a key.
        Assert.Equal(KeyCode.R, Bindings.KeyOf(ControlActions.RearView));
        Assert.Equal("R", Cell("Key_" + ControlActions.RearView));

        // Declining leaves both as they are.
        Click("Key_" + ControlActions.Siren);
        Input.SimulatePress(KeyCode.T);
        Frames(2);
        Click("CancelSwapButton");
        Assert.Equal(KeyCode.F, Bindings.KeyOf(ControlActions.Siren));
        Assert.Equal(KeyCode.T, Bindings.KeyOf(ControlActions.DriveType));

        // Lift still holds C from the swap above, so finding R in both the binding and its cell
        // shows that the reset reaches each of them.
        Click("ResetBindingsButton");
        Assert.Equal(KeyCode.R, Bindings.KeyOf(ControlActions.Lift));
        Assert.Equal("R", Cell("Key_" + ControlActions.Lift));
    }

    [Fact]
    public void Escape_cancels_the_wait_without_closing_the_dialog_and_reserved_keys_are_refused()
    {
        var page = OpenKeysPage();
        Click("Key_" + ControlActions.Lift);
        Input.SimulatePress(KeyCode.Escape);
        Frames(2);
        Assert.Null(page.Waiting);
        // The pages are still open, so the Escape was used up by the wait and did not also act as
        // the back key.
        Assert.True(Obj("SettingsPages").activeSelf);
        Click("Key_" + ControlActions.Lift);
        Input.SimulatePress(KeyCode.F12);
        Frames(2);
        // F12 is refused outright: Lift keeps R, and the status line gives the reason instead of
        // offering a swap.
        Assert.Equal(KeyCode.R, Bindings.KeyOf(ControlActions.Lift));
        Assert.Contains("kept for", page.Status.text);
        // The back key steps back to the main panel, then closes the dialog.
        Input.SimulatePress(KeyCode.Escape);
        Frames(2);
        // This also shows that the refused key ended the wait, since a wait still open would have
        // taken this Escape as it took the first.
        Assert.True(Obj("SettingsPanel").activeSelf);
    }

    [Fact]
    public void A_pad_button_rebinds_the_pad_side()
    {
        OpenKeysPage();
        Input.SimulateGamepad(true);
        Frames(1);
        // Every pad button already has a driving action: the one that had it takes the old one on confirm.
        Click("Pad_" + ControlActions.Siren);
        Input.SimulateGamepadTap(GamepadButton.DpadLeft);
        Frames(2);
        // As with keys, the tap only raises the question: the siren keeps LB while the status
        // names the action that holds D-pad left.
        Assert.Equal(GamepadButton.LeftBumper, Bindings.PadOf(ControlActions.Siren));
        Assert.Contains("D-pad left is used by minimap", Find<BindingsPage>().Status.text);
        Click("SwapButton");
        Assert.Equal(GamepadButton.DpadLeft, Bindings.PadOf(ControlActions.Siren));
        Assert.Equal(GamepadButton.LeftBumper, Bindings.PadOf("minimap"));
        Assert.Equal("D-pad left", Cell("Pad_" + ControlActions.Siren));
        Assert.Equal("LB", Cell("Pad_minimap"));

        // The pad's Back is the back key everywhere: it cancels instead.
        Click("Pad_" + ControlActions.Siren);
        Input.SimulateGamepadTap(GamepadButton.Back);
        Frames(2);
        // The siren holds D-pad left from the swap above, and the cancelled wait leaves it there.
        Assert.Equal(GamepadButton.DpadLeft, Bindings.PadOf(ControlActions.Siren));
    }

    [Fact]
    public void Sound_gamepad_and_display_pages_store_and_apply_at_once()
    {
        OpenKeysPage();
        var pages = Find<SettingsPagesHandler>();
        Click("Tab2");
        Obj("MusicVolumeSlider").GetComponent<Slider>().value = 35;
        // The slider works in whole percent: 35 is stored as it is, while the mixer gets 35 / 100
        // = 0.35, compared to three decimals.
        Assert.Equal(35, SettingsStore.GetInt(VolumeSettings.MusicKey));
        Assert.Equal(0.35f, Engine.Audio.AudioMixer.Music, 3);

        Click("Tab1");
        Obj("DeadZoneSlider").GetComponent<Slider>().value = 30;
        Assert.Equal(0.3f, Input.StickDeadZone, 3);
        Click("OnScreenNever");
        Assert.Equal(OnScreenControlsMode.Never, VehicleControlsUI.Mode);
        Assert.Equal(2, SettingsStore.GetInt(ControlActions.OnScreenControlsKey));

        Click("Tab3");
        // Gives the clicks a known start: from here one click takes the cap from 60 to 120 and the
        // window from 1280x720 to 1600x900.
        DisplaySettings.Init(1280, 720, false, 60, false);
        int changes = 0;
        void Count() => changes++;
        // The event is static, so the handler is taken off in the finally block even when a click
        // fails.
        DisplaySettings.Changed += Count;
        try
        {
            Click("FpsCapButton");
            Click("FpsOverlayButton");
            Click("WindowSizeButton");
        }
        finally { DisplaySettings.Changed -= Count; }
        // Each of the three clicks must raise the event exactly once.
        Assert.Equal(3, changes);
        Assert.Equal(120, DisplaySettings.FpsCap);
        Assert.True(DisplaySettings.ShowFps);
        Assert.Equal((1600, 900), (DisplaySettings.Width, DisplaySettings.Height));
        Assert.Equal("uncapped", DisplaySettings.CapText(0));
        Assert.Equal(3, pages.CurrentPage);
    }

    /// <summary>The window size button offers only the presets that fit the monitor, so the window never outgrows the screen.</summary>
    [Theory]
    [InlineData(1280, 720, "1280x720 1280x720 1280x720")]
    [InlineData(1920, 1080, "1600x900 1920x1080 1024x768 1280x960 1280x720")]
    [InlineData(0, 0, "1600x900 1920x1080 2560x1440 1024x768 1280x960")]
    public void The_window_size_button_offers_only_sizes_that_fit_the_monitor(int monitorW, int monitorH, string expected)
    {
        OpenKeysPage();
        Click("Tab3");
        DisplaySettings.Init(1280, 720, false, 60, false);
        DisplaySettings.MonitorWidth = monitorW;
        DisplaySettings.MonitorHeight = monitorH;
        try
        {
            var seen = new List<string>();
            // Clicks once per size in the expected text. On a 1920x1080 monitor the cycle goes
            // from 1280x720 to 1600x900 and 1920x1080, passes over 2560x1440 and wraps to
            // 1024x768. On a 1280x720 monitor even 1024x768 is too tall, so the size stays put. A
            // monitor of 0 by 0 sets no limit.
            for (int i = 0; i < expected.Split(' ').Length; i++)
            {
                Click("WindowSizeButton");
                seen.Add($"{DisplaySettings.Width}x{DisplaySettings.Height}");
            }
            Assert.Equal(expected, string.Join(" ", seen));
        }
        finally { DisplaySettings.MonitorWidth = DisplaySettings.MonitorHeight = 0; }
    }

    [Fact]
    public void Render_scale_steps_down_to_half_then_to_auto_and_smoothing_cycles_its_modes_stored()
    {
        OpenKeysPage();
        Click("Tab3");
        RenderScaleSetting.Set(100, false);
        // The scale was set behind the page's back, so the page has to read it again before its
        // label is used.
        Find<SettingsPagesHandler>().LoadValues();
        var seen = new List<string>();
        // Seven clicks make one full round: five steps of 10 from 100 down to 50, then Auto, then
        // back to 100.
        for (int i = 0; i < 7; i++)
        {
            Click("RenderScaleButton");
            seen.Add(Cell("RenderScaleButton"));
        }
        Assert.Equal(new[] { "90 %", "80 %", "70 %", "60 %", "50 %", "Auto (100 %)", "100 %" }, seen);
        Assert.False(RenderScaleSetting.Auto);
        Assert.Equal(100, Engine.Store.KeyValueStore.Current.GetInt(RenderScaleSetting.PercentKey));

        Assert.Equal("With High quality", Cell("SmoothEdgesButton"));
        Click("SmoothEdgesButton");
        Assert.Equal("Always", Cell("SmoothEdgesButton"));
        Assert.True(EdgeSmoothingSetting.Wanted(1));
        Click("SmoothEdgesButton");
        Assert.False(EdgeSmoothingSetting.Wanted(2));
        Assert.Equal((int)EdgeSmoothingSetting.Mode.Off, Engine.Store.KeyValueStore.Current.GetInt(EdgeSmoothingSetting.Key));
        Click("SmoothEdgesButton");
        Assert.Equal("With High quality", Cell("SmoothEdgesButton"));
        // The default mode answers yes for 2 and no for 1, whereas Always also says yes for 1 and
        // Off says no even for 2.
        Assert.True(EdgeSmoothingSetting.Wanted(2) && !EdgeSmoothingSetting.Wanted(1));
    }
}
