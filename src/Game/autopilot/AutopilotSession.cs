using RouteRunner.Engine.Core;
using RouteRunner.Engine.Platform;
using RouteRunner.Game.Level;
using RouteRunner.Game.Scenes;
using RouteRunner.Game.State;

namespace RouteRunner.Game.Autopilot;

/// <summary>The outcome of one level played by the autopilot.</summary>
/// <remarks>
/// Time bonuses restart the clock, so the time left does not say how hard a level was: the driving
/// time runs in game time from the countdown's first start to the completion (0 when it never ran).
/// </remarks>
/// The run time is the records' clock: from the first moment at the controls to the finish.
public sealed record AutopilotResult(int Map, int Level, bool Completed, string Reason, float TimeLeft, float Allowance, int Frames, float DrivingTime = 0, float RunTime = 0)
{
    public override string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"map {Map} level {Level}: {(Completed ? "completed" : "failed (" + Reason + ")")}, time left {TimeLeft:0.0} s of {Allowance:0} s, driving time {DrivingTime:0.0} s, {Frames} frames, run time {RunTime:0.0} s");
}

/// <summary>
/// Plays one level from its start the way a player gets there: main menu, choices stored, the
/// loading screen, then the autopilot at the wheel until the level is completed or failed.
/// </summary>
public static class AutopilotSession
{
    /// <param name="weather">The weather to drive in ("WeatherType"); null keeps the stored one.</param>
    public static AutopilotResult Play(int map, int level, int vehicle = 0, Action stepFrame = null, int? weather = null)
    {
        stepFrame ??= () => EngineHost.RunFrames(1);
        int frames = 0;
        bool Until(Func<bool> cond, int max)
        {
            for (int i = 0; i < max; i++)
            {
                // A dialog may open on any frame (the rate-us offer on the menu's first one): close it first.
                Autopilot.DismissAnyDialog();
                if (cond()) return true;
                stepFrame();
                frames++;
            }
            return cond();
        }

        GameBoot.Boot();
        Until(() => SceneManager.GetActiveScene().name == GameScenes.MainMenu && !SceneManager.LoadPending, 60 * 10);
        // Let the menu run its first frames, where its offers open, before leaving it.
        int settle = frames + 3;
        Until(() => frames >= settle, 3);
        SettingsStore.SetInt("EnvironmentType", map);
        SettingsStore.SetInt(map switch { 0 => "SelectedLevel", 1 => "SelectedLevelNew", _ => "SelectedLevelNew2" }, level);
        SettingsStore.SetInt("SelectedVehicle", vehicle);
        SettingsStore.SetInt("FreeMode", 0);
        if (weather is int w) SettingsStore.SetInt("WeatherType", w);
        SettingsStore.SetString("SceneToLoad", GameScenes.GamePlay);
        SceneManager.LoadScene(GameScenes.Loading);
        if (!Until(() => SceneManager.GetActiveScene().name == GameScenes.GamePlay && GameController.Instance != null, 60 * 30))
            return new AutopilotResult(map, level, false, "the level did not start", 0, 0, frames);

        var gc = GameController.Instance;
        int coinsAtStart = SettingsStore.GetInt("TotalCoins");
        string reason = "time ran out";
        void Watch(LogLevel lvl, string text)
        {
            if (text.StartsWith("Time's Up")) reason = "time ran out";
            else if (text.StartsWith("Level Is failed after collision")) reason = "touched forbidden ground";
            else if (text.StartsWith("Level Is failed after triggered")) reason = "entered forbidden ground";
            else if (text.StartsWith("Ground Collided")) reason = "fell onto the ground";
        }
        Log.Written += Watch;
        try
        {
            var pilot = new GameObject("Autopilot").AddComponent<Autopilot>();
            float Allowance() => gc.levelInfo.Length > gc.currentLevelNo ? gc.levelInfo[gc.currentLevelNo].levelTime : 0;
            float allowance = Allowance();
            float timeLeft = 0;
            bool completed = false, failed = false;
            double clockStart = double.NaN;
            void WatchClock()
            {
                if (!double.IsNaN(clockStart) || Level.Timer.Instance is not { isRunning: true }) return;
                clockStart = Time.timeAsDouble;
                // The allowance the level sets out with; time bonuses raise the record's copy later.
                allowance = Allowance();
            }
            WatchClock();
            // Generous cap: the allowance in game time plus the on-foot walk and the intro.
            // (The level may not be chosen yet, so the longest allowance of any level counts.)
            float longest = gc.levelInfo.Length > 0 ? gc.levelInfo.Max(l => l.levelTime) : 0;
            int cap = (int)((Math.Max(longest, 60f) * 1.6f + 90f) * 60f);
            for (int i = 0; i < cap; i++)
            {
                stepFrame();
                frames++;
                if (GameController.Instance != gc) break;
                WatchClock();
                if (SettingsStore.GetInt("TotalCoins") > coinsAtStart)
                {
                    completed = true;
                    if (double.IsNaN(clockStart)) allowance = Allowance();
                    // A level finished on foot never started its countdown: all of the allowance is left.
                    var timer = Level.Timer.Instance;
                    timeLeft = timer != null && timer.isRunning ? timer.CurrentTime : allowance;
                    break;
                }
                if (gc.gameFailedScreen != null && gc.gameFailedScreen.activeInHierarchy)
                {
                    failed = true;
                    if (gc.currentVehicle == null && reason == "time ran out" && Level.Timer.Instance != null && Level.Timer.Instance.CurrentTime > 0)
                        reason = "hit a sheep";
                    break;
                }
            }
            if (!completed && !failed) reason = "ran out of frames (" + pilot.Status + ")";
            if (completed) reason = "";
            float driving = completed && !double.IsNaN(clockStart) ? (float)(Time.timeAsDouble - clockStart) : 0;
            float run = completed ? Records.RunRecorder.Instance?.Result?.Seconds ?? 0 : 0;
            return new AutopilotResult(map, level, completed, reason, timeLeft, allowance, frames, driving, run);
        }
        finally
        {
            Log.Written -= Watch;
            Packages.Vehicles.VehicleInput.Override = null;
        }
    }
}
