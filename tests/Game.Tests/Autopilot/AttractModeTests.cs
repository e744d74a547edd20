/*
 * Boots the game with attract mode on, leaves the menu idle until the autopilot demo plays, and
 * ends it with a key. The player's store must come out as the same object with the same contents.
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
        // Put in place before Boot, so the game starts on this store and its 700 coins.
        KeyValueStore.Current = KeyValueStore.InMemory();
        KeyValueStore.Current.SetInt("TotalCoins", 700);
        Log.Drain();
        // Static, so the finally block clears it even when an assertion fails.
        GameBoot.AttractModeEnabled = true;
        try
        {
            GameBoot.Boot();
            var attract = EngineObject.FindObjectOfType<AttractMode>();
            Assert.NotNull(attract);
            attract.idleSeconds = 5f;
            // Four seconds stay under the limit of five; the ten run later go past it and leave
            // time for the scene change.
            EngineHost.RunSeconds(4);
            Assert.Equal(GameScenes.MainMenu, SceneManager.GetActiveScene().name);
            // The player's store as the demo finds it; the return to the menu must not count as a visit.
            var store = KeyValueStore.Current;
            // Sorted by key, so enumeration order cannot cause a difference; integers and strings
            // are each read with their own getter.
            var before = store.Keys.OrderBy(k => k).Select(k => $"{k}={(store.IsInteger(k) == true ? store.GetInt(k) : store.GetString(k))}").ToList();
            EngineHost.RunSeconds(10);
            Assert.Equal(GameScenes.GamePlay, SceneManager.GetActiveScene().name);
            Assert.True(attract.Running);
            EngineHost.RunSeconds(5);
            Assert.NotNull(EngineObject.FindObjectOfType<RouteRunner.Game.Autopilot.Autopilot>());
            Assert.True(attract.BannerShown, "the demo does not say it is one");
            Assert.Contains(EngineObject.FindObjectsOfType<Engine.UI.Text>(), t => t.text == AttractMode.Banner && t.gameObject.activeInHierarchy);

            Input.SimulatePress(KeyCode.Space);
            EngineHost.RunFrames(10);
            Assert.False(attract.Running);
            Assert.False(attract.BannerShown);
            Assert.Equal(GameScenes.MainMenu, SceneManager.GetActiveScene().name);
            Assert.Equal(700, KeyValueStore.Current.GetInt("TotalCoins"));
            Assert.Equal(0, KeyValueStore.Current.GetInt("RemovedAds"));
            var after = store.Keys.OrderBy(k => k).Select(k => $"{k}={(store.IsInteger(k) == true ? store.GetInt(k) : store.GetString(k))}").ToList();
            // Equal contents would not be enough: the very store the player had must be current
            // again.
            Assert.Same(store, KeyValueStore.Current);
            Assert.Equal(before, after);
        }
        finally { GameBoot.AttractModeEnabled = false; }
    }
}
