/*
 * Runs the real gameplay scene and checks that its opening screens come one at a time: the rate-us
 * offer, the key screen, the intro tour and the objective dialog, with the pause card and end
 * screens taking precedence. Tests write the settings first, because StartGamePlay loads the scene
 * with the store as it stands. They then send simulated input, run a few frames for it to take
 * effect, and look at which objects are active. ToTheObjective brings most tests to the point
 * where the dialog has just opened.
 */
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Input;
using RouteRunner.Engine.UI;
using RouteRunner.Game.Level;
using RouteRunner.Game.State;
using Xunit;
using Timer = RouteRunner.Game.Level.Timer;

namespace RouteRunner.Game.Tests.Level;

/// <summary>The gameplay rate-us offer opens with the level: it is on top, has the keys, and the opening waits for it.</summary>
public class OpeningDialogTests : LevelTest
{
    [Fact]
    public void The_offer_is_answered_before_the_tour_begins_and_the_level_then_runs_at_full_speed()
    {
        // A count of 3 makes the offer open with the level. It has to be stored before the scene
        // is loaded.
        SettingsStore.SetInt("GameplayRateUsCount", 3);
        var c = StartGamePlay();
        Frames(3);
        var offer = EngineObject.FindObjectOfType<RouteRunner.Game.Menus.RateUsButtonsHandler>();
        Assert.NotNull(offer);
        // The level is all but stopped behind the offer: at this scale a second adds a thousandth
        // of a second of game time.
        Assert.Equal(0.001f, Time.timeScale);
        // The offer's own canvas is left out of the maximum; otherwise it would be compared with
        // itself and could never be greater.
        int top = EngineObject.FindObjectsOfType<Canvas>().Where(k => k.gameObject != offer.gameObject).Max(k => k.sortingOrder);
        Assert.True(offer.GetComponent<Canvas>().sortingOrder > top, "the offer is drawn under another screen");
        Assert.False(c.AnimationCamera.activeSelf);
        // Unasked, so it opens on the button that changes nothing: an Enter meant for the key screen says "Later".
        Assert.True(UISystem.FocusVisible);
        Assert.Equal("RateUsNoButton", UISystem.Focused?.name);
        Input.SimulatePress(KeyCode.Return);
        Frames(2);
        // Either form of "gone" is accepted: a null reference or an object marked as destroyed.
        Assert.True(offer == null || offer.IsDestroyed);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0, SettingsStore.GetInt("GameplayRateUsCount"));
        // Then the key screen, which the tour also waits for.
        foreach (var k in EngineObject.FindObjectsOfType<GameplayKeyDisabler>())
            if (k.KeyScreen != null && k.KeyScreen.activeInHierarchy) k.DisbletheKeyScreen();
        Frames(2);
        Assert.True(c.AnimationCamera.activeSelf, "the tour did not begin after the offer closed");
    }

    /// <summary>The pad's A is the throttle: even on "Rate Us" it presses nothing; the back key answers no without pausing.</summary>
    [Fact]
    public void Driving_never_answers_the_offer_and_back_answers_it_no()
    {
        SettingsStore.SetInt("GameplayRateUsCount", 3);
        StartGamePlay();
        Frames(3);
        var offer = EngineObject.FindObjectOfType<RouteRunner.Game.Menus.RateUsButtonsHandler>();
        Input.SimulateGamepad(true);
        Input.SimulatePress(KeyCode.RightArrow);
        Frames(2);
        // The focus must really be on "Yes" before A is tapped, or the tap would prove nothing
        // about that button.
        Assert.Equal("RateUsYesButton", UISystem.Focused?.name);
        Input.SimulateGamepadTap(GamepadButton.A);
        Frames(3);
        Assert.False(offer.IsDestroyed);
        // The count is already 0 while the offer is still open, so it does not tell whether the
        // offer was answered; IsDestroyed does.
        Assert.Equal(0, SettingsStore.GetInt("GameplayRateUsCount"));
        Assert.Equal(0.001f, Time.timeScale);

        Input.SimulatePress(KeyCode.Escape);
        Frames(2);
        Assert.True(offer.IsDestroyed);
        Assert.False(Pause.activeSelf, "the back key paused the level behind the offer");
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0, SettingsStore.GetInt("GameplayRateUsCount"));
    }

    /// <summary>City level 0 (key screen, then the tour) up to the objective dialog.</summary>
    private static (GameController c, OpeningScreens opening) ToTheObjective(bool skipTour)
    {
        var c = StartGamePlay();
        var opening = EngineObject.FindObjectOfType<OpeningScreens>();
        Assert.True(opening.KeyScreen.activeSelf, "level 0 opens with the key screen");
        Input.SimulatePress(KeyCode.Return);
        Frames(3);
        Assert.False(opening.KeyScreen.activeSelf);
        Assert.True(c.AnimationCamera.activeSelf, "the tour did not begin");
        // Skipping takes a second Enter. Otherwise the tour plays out, for at most 2400 frames,
        // and the loop stops on the very frame the dialog opens, so callers can time the fade from
        // there.
        if (skipTour) { Input.SimulatePress(KeyCode.Return); Frames(2); }
        else for (int i = 0; i < 60 * 40 && !c.objectiveScreen.activeSelf; i++) Frames(1);
        Assert.True(c.objectiveScreen.activeSelf, "the objective did not open after the tour");
        return (c, opening);
    }

    /// <summary>Setting off closes the cards as their buttons do, and the clock goes on as the rules have it.</summary>
    [Theory]
    [InlineData(KeyCode.W)]
    [InlineData(KeyCode.S)]
    [InlineData(KeyCode.D)]
    public void The_first_drive_input_closes_the_objective_and_the_key_screen(KeyCode key)
    {
        var (c, opening) = ToTheObjective(skipTour: true);
        Assert.True(Timer.Instance.isRunning);
        // Kept to show at the end that setting off does not give time back: the clock may only
        // stand still or fall.
        float left = Timer.Instance.CurrentTime;
        Input.SimulateHold(key, true);
        Frames(2);
        // The key is let go before K opens the key screen, so the next hold is a fresh press and
        // not the one that closed the objective.
        Input.SimulateHold(key, false);
        Assert.False(c.objectiveScreen.activeSelf, "the objective stays over the road while the bus drives");
        Frames(2);
        Input.SimulatePress(KeyCode.K);
        Frames(2);
        Assert.True(opening.KeyScreen.activeSelf);
        Input.SimulateHold(key, true);
        Frames(2);
        Input.SimulateHold(key, false);
        Assert.False(opening.KeyScreen.activeSelf, "the key screen stays over the road while the bus drives");
        Assert.True(Timer.Instance.isRunning);
        Assert.True(Timer.Instance.CurrentTime <= left);
    }

    /// <summary>
    /// Looked up on each read, because every test loads the scene anew and a stored reference would
    /// belong to an earlier one.
    /// </summary>
    private static GameObject Pause => EngineObject.FindObjectOfType<GamePlayButtonHandler>().pauseScreen;

    [Fact]
    public void The_objective_shows_once_and_a_pause_or_a_late_call_never_brings_it_back()
    {
        var (c, _) = ToTheObjective(skipTour: true);
        Input.SimulatePress(KeyCode.Escape);
        Frames(2);
        Assert.True(Pause.activeSelf);
        Assert.False(c.objectiveScreen.activeInHierarchy, "the objective is over the pause card");
        // One Enter answers the pause card only.
        Input.SimulatePress(KeyCode.Return);
        Frames(2);
        Assert.False(Pause.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(c.objectiveScreen.activeSelf, "the objective came back after the pause");
        // The late call: the dialog has been shown and closed, so asking for it again must do
        // nothing.
        c.ShowObjectiveDialgoue();
        Frames(1);
        Assert.False(c.objectiveScreen.activeSelf, "a second call showed the objective again");
    }

    [Fact]
    public void An_objective_that_arrives_under_the_pause_card_waits_for_it()
    {
        var c = StartGamePlay();
        var opening = EngineObject.FindObjectOfType<OpeningScreens>();
        // Closed by hand so that the pause card is the only thing the objective can be waiting
        // for.
        opening.KeyScreen.SetActive(false);
        Frames(1);
        EngineObject.FindObjectOfType<GamePlayButtonHandler>().PauseBtnClicked();
        c.ShowObjectiveDialgoue();
        Frames(2);
        Assert.False(c.objectiveScreen.activeSelf);
        Input.SimulatePress(KeyCode.K);
        Frames(2);
        Assert.False(opening.KeyScreen.activeSelf, "the key screen opened over the pause card");
        // Resuming must bring up the objective that was asked for during the pause; the request is
        // held, not dropped.
        EngineObject.FindObjectOfType<GamePlayButtonHandler>().ResumeBtnClicked();
        Frames(2);
        Assert.True(c.objectiveScreen.activeSelf, "the objective was lost under the pause card");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_open_objective_never_covers_the_end_screens(bool failed)
    {
        var (c, _) = ToTheObjective(skipTour: true);
        if (failed) c.levelFailed();
        else c.LevelCompletedScreen();
        Frames(1);
        Assert.False(c.objectiveScreen.activeSelf);
        // Asks once more with the end screen up, since closing the open dialog is not enough if a
        // later call can reopen it.
        c.ShowObjectiveDialgoue();
        Frames(1);
        Assert.False(c.objectiveScreen.activeSelf);
    }

    [Fact]
    public void A_click_closes_the_objective_while_the_tour_still_fades_out()
    {
        var (c, _) = ToTheObjective(skipTour: false);
        // The dialog comes up as the screen comes back from black; the faded overlay stays a while longer.
        Seconds(1.0);
        // The overlay must still be on at this point, or the click below would pass without
        // anything in its way.
        Assert.True(c.FadeinFadeOutScript.BlackoutImage.activeSelf);
        var start = c.objectiveScreen.transform.Find("StartBtn").GetComponent<RectTransform>();
        // Mouse positions are in screen pixels, so the canvas position is multiplied by the scale:
        // a centre at (400, 300) with a scale of 2 is clicked at (800, 600).
        var at = start.CanvasRect.center * Canvas.ScaleFactor;
        Input.SimulateMouse(at, true);
        Frames(2);
        Input.SimulateMouse(at, false);
        Frames(2);
        Assert.False(c.objectiveScreen.activeSelf, "the fading overlay took the click");
    }

    [Fact]
    public void The_tour_ends_with_the_overlay_fully_clear_and_then_off()
    {
        var (c, _) = ToTheObjective(skipTour: false);
        var fader = c.FadeinFadeOutScript;
        // The fade out has run its course (1.1 s) but the overlay is still switched on: it must be clear, not nearly so.
        Seconds(1.3);
        // Compared with exactly 0, both in the fader and in the image it colours, so a fade that
        // stops just short of clear fails.
        Assert.Equal(0f, fader.currentAlpha);
        Assert.Equal(0f, fader.BlackoutImage.GetComponent<Image>().color.a);
        Seconds(1.5);
        Assert.False(fader.BlackoutImage.activeSelf, "the clear overlay stays over the driving screen");
    }

    [Fact]
    public void A_cancelled_opening_stops_a_tour_under_way_and_shows_no_objective()
    {
        // Track level 1 has no key screen: its tour is under way from the first frames.
        SettingsStore.SetInt("EnvironmentType", 1);
        SettingsStore.SetInt("SelectedLevelNew", 1);
        var c = StartGamePlay();
        Frames(2);
        var tour = EngineObject.FindObjectOfType<LevelIntroTour>();
        // The tour has to be running here, or Cancel would have nothing to stop.
        Assert.True(tour.running);
        tour.Cancel();
        Frames(1);
        Assert.False(c.AnimationCamera.activeSelf);
        Assert.False(tour.skipButton.activeSelf);
        // Leaves 13 seconds for any step still pending from the tour to show the objective or
        // switch its camera back on.
        Seconds(13);
        Assert.False(c.objectiveScreen.activeSelf);
        Assert.False(c.AnimationCamera.activeSelf);
    }
}
