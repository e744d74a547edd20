using RouteRunner.Engine.Core;
using RouteRunner.Engine.Platform;
using RouteRunner.Game.Scenes;
using RouteRunner.Game.State;

namespace RouteRunner.App;

/// <summary>
/// Takes the run from the main menu to what the command line asked for (a level, a scene, the ad
/// test screen), the way a player would get there: choices stored, then through the loading screen.
/// </summary>
public sealed class StartupDirector : IEngineSystem
{
    private readonly LaunchOptions o;
    private bool done;
    private int menuFrames;

    public StartupDirector(LaunchOptions o) => this.o = o;

    public bool HasWork => o.Map != null || o.Scene != null || o.AdsTest || o.Replay != null;

    public void EndFrame()
    {
        if (done || !HasWork) return;
        if (SceneManager.GetActiveScene().name != GameScenes.MainMenu || SceneManager.LoadPending) { menuFrames = 0; return; }
        // Let the menu run its first frame first: its start stores "FreeMode" = 0, which would
        // undo --free stored before it.
        if (++menuFrames < 2) return;
        done = true;
        if (o.AdsTest) { SceneManager.LoadScene(GameScenes.AdsTest); return; }
        if (o.Replay != null)
        {
            var replay = Game.Records.Replay.Load(o.Replay, out var why);
            if (replay == null) { Log.Error($"--replay {o.Replay}: {why}"); Game.Menus.ScreenNotice.Show($"That replay cannot be played: {why}"); return; }
            Game.Records.ReplayWatch.Start(replay, GameScenes.MainMenu);
            return;
        }
        if (o.Map is int map)
        {
            SettingsStore.SetInt("EnvironmentType", map);
            string levelKey = map switch { 0 => "SelectedLevel", 1 => "SelectedLevelNew", _ => "SelectedLevelNew2" };
            SettingsStore.SetInt(levelKey, o.Level ?? 0);
            if (o.Vehicle is int v) SettingsStore.SetInt("SelectedVehicle", v);
            if (o.Weather is int w) SettingsStore.SetInt("WeatherType", w);
            SettingsStore.SetInt("FreeMode", o.FreeMode ? 1 : 0);
            SettingsStore.SetString("SceneToLoad", GameScenes.GamePlay);
            Log.Info($"Starting map {map} level {o.Level ?? 0} from the command line");
            SceneManager.LoadScene(GameScenes.Loading);
            return;
        }
        if (o.Scene != null)
        {
            if (!SceneManager.IsRegistered(o.Scene)) { Log.Error($"--scene: no scene is named \"{o.Scene}\""); return; }
            SettingsStore.SetString("SceneToLoad", o.Scene);
            SceneManager.LoadScene(o.Scene == GameScenes.GamePlay ? GameScenes.Loading : o.Scene);
        }
    }

    public void Reset() { done = false; menuFrames = 0; }
}
