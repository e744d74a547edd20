/*
 * Boots to a menu with an offer open, leaves it idle until the demo starts, and checks that the
 * drive runs at normal time scale. The store value and the demo flag must both be set before the
 * boot.
 */
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Platform;
using RouteRunner.Engine.Store;
using RouteRunner.Game.Autopilot;
using RouteRunner.Game.Scenes;
using Xunit;

namespace RouteRunner.Game.Tests.Autopilot;

/// <summary>The demo closes an offer left open on the idle menu.</summary>
public class AutopilotDialogTests
{
    [Fact]
    public void Demo_from_an_idle_menu_with_the_offer_open_runs_at_full_speed()
    {
        KeyValueStore.Current = KeyValueStore.InMemory();
        // Seeded so that the offer comes up on the menu without any input, which would restart the
        // idle wait.
        KeyValueStore.Current.SetInt("MainmenuRateusCount", 2);
        GameBoot.AttractModeEnabled = true;
        try
        {
            GameBoot.Boot();
            var attract = EngineObject.FindObjectOfType<AttractMode>();
            attract.idleSeconds = 3f;
            EngineHost.RunSeconds(8);
            Assert.True(attract.Running);
            Assert.Equal(GameScenes.GamePlay, SceneManager.GetActiveScene().name);
            // A time scale left over from the open offer would carry into the drive and show up
            // here.
            Assert.Equal(1f, Time.timeScale);
        }
        finally
        {
            GameBoot.AttractModeEnabled = false;
            // Ends the demo even when an assertion has failed, so it does not run on into the next
            // test.
            EngineObject.FindObjectOfType<AttractMode>()?.Stop();
        }
    }
}
