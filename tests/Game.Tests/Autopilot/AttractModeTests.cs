/*
 * Boots the whole game with the demo enabled and follows one cycle: idle menu, autopilot drive,
 * key press, menu again. The store is replaced and seeded before the boot, so the values read at
 * the end show whether the demo left the player's data alone.
 */
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Input;
using RouteRunner.Engine.Platform;
using RouteRunner.Engine.Store;
using RouteRunner.Game.Autopilot;
using RouteRunner.Game.Scenes;
using Xunit;

namespace RouteRunner.Game.Tests.Autopilot;

public class AttractModeTests
{
    [Fact]
    public void IdleMenuShowsTheAutopilotUntilAKeyAndThePlayersStoreIsUntouched()
    {
        KeyValueStore.Current = KeyValueStore.InMemory();
        KeyValueStore.Current.SetInt("TotalCoins", 700);
        Log.Drain();
        // This flag is static and has to be set before Boot. The finally block clears it, because
        // it would otherwise carry over into later tests.
        GameBoot.AttractModeEnabled = true;
        try
        {
            GameBoot.Boot();
            var attract = EngineObject.FindObjectOfType<AttractMode>();
            Assert.NotNull(attract);
            attract.idleSeconds = 5f;
            // 4 seconds stay under the 5 second limit, so the menu must still be there. The next
            // 10 bring the total to 14, enough for the limit to pass and the drive to load.
            EngineHost.RunSeconds(4);
            Assert.Equal(GameScenes.MainMenu, SceneManager.GetActiveScene().name);
            EngineHost.RunSeconds(10);
            Assert.Equal(GameScenes.GamePlay, SceneManager.GetActiveScene().name);
            Assert.True(attract.Running);
            EngineHost.RunSeconds(5);
            Assert.NotNull(EngineObject.FindObjectOfType<RouteRunner.Game.Autopilot.Autopilot>());

            Input.SimulatePress(KeyCode.Space);
            EngineHost.RunFrames(3);
            Assert.False(attract.Running);
            Assert.Equal(GameScenes.MainMenu, SceneManager.GetActiveScene().name);
            // Reads through Current again, so this also requires that the player's store is the
            // one in place once the demo has stopped.
            Assert.Equal(700, KeyValueStore.Current.GetInt("TotalCoins"));
            Assert.Equal(0, KeyValueStore.Current.GetInt("RemovedAds"));
        }
        finally { GameBoot.AttractModeEnabled = false; }
    }
}
