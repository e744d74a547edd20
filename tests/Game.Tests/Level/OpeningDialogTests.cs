using RouteRunner.Engine.Core;
using RouteRunner.Engine.Input;
using RouteRunner.Engine.UI;
using RouteRunner.Game.Level;
using RouteRunner.Game.State;
using Xunit;

namespace RouteRunner.Game.Tests.Level;

/// <summary>The gameplay rate-us offer opens with the level: it is on top, has the keys, and the opening waits for it.</summary>
public class OpeningDialogTests : LevelTest
{
    [Fact]
    public void The_offer_is_answered_before_the_tour_begins_and_the_level_then_runs_at_full_speed()
    {
        SettingsStore.SetInt("GameplayRateUsCount", 3);
        var c = StartGamePlay();
        Frames(3);
        var offer = EngineObject.FindObjectOfType<RouteRunner.Game.Menus.RateUsButtonsHandler>();
        Assert.NotNull(offer);
        Assert.Equal(0.001f, Time.timeScale);
        int top = EngineObject.FindObjectsOfType<Canvas>().Where(k => k.gameObject != offer.gameObject).Max(k => k.sortingOrder);
        Assert.True(offer.GetComponent<Canvas>().sortingOrder > top, "the offer is drawn under another screen");
        Assert.False(c.AnimationCamera.activeSelf);
        Assert.True(UISystem.FocusVisible);
        Assert.Equal("RateUsYesButton", UISystem.Focused?.name);

        // The keys belong to the dialog: the arrow and Enter choose "Later", nothing behind it moves.
        Input.SimulatePress(KeyCode.LeftArrow);
        Frames(2);
        Input.SimulatePress(KeyCode.Return);
        Frames(2);
        Assert.True(offer == null || offer.IsDestroyed);
        Assert.Equal(1f, Time.timeScale);
        // Then the key screen, which the tour also waits for.
        foreach (var k in EngineObject.FindObjectsOfType<GameplayKeyDisabler>())
            if (k.KeyScreen != null && k.KeyScreen.activeInHierarchy) k.DisbletheKeyScreen();
        Frames(2);
        Assert.True(c.AnimationCamera.activeSelf, "the tour did not begin after the offer closed");
    }
}
