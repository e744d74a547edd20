using System.Globalization;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Input;
using RouteRunner.Engine.Platform;
using RouteRunner.Engine.Store;
using RouteRunner.Game.Content;
using RouteRunner.Game.Level;
using RouteRunner.Game.Scenes;
using RouteRunner.Game.State;
using RouteRunner.Packages.AdNetworks;

namespace RouteRunner.Game.Records;

/// <summary>
/// Plays a replay through the game: the level is loaded as the run loaded it (through the loading
/// screen, on a copy of the settings the run started with, the run's key bindings, no full-screen
/// ads), then its frames are run one by one. Nothing the replay does reaches the player's store;
/// <see cref="End"/> gives everything back.
/// </summary>
public static class ReplayPlayback
{
    private static KeyValueStore playerStore;
    public static Replay Current { get; private set; }
    public static bool Active => Current != null;
    /// <summary>The level's first frame is due: the frames of the replay run from here.</summary>
    public static bool TapeRunning { get; private set; }

    /// <summary>Swaps in the replay's settings and loads its level; the frames start once it is up.</summary>
    public static void Begin(Replay r)
    {
        if (Active) End();
        Current = r;
        TapeRunning = false;
        playerStore = KeyValueStore.Current;
        KeyValueStore.Current = Snapshot(r);
        Bindings.UseSnapshot(r.bindings);
        ControlActions.ApplyStored();
        Input.StickDeadZone = r.deadZone;
        Input.SteeringSensitivity = r.sensitivity;
        AdNetworkSystem.Withheld = true;
        AdNetworkSystem.Current?.CloseFullScreen(FullScreenResult.Skipped);
        ReplayTape.Play(r);
        Time.timeScale = 1f;
        SettingsStore.SetString("SceneToLoad", GameScenes.GamePlay);
        SceneManager.LoadScene(GameScenes.Loading);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Replay of map {r.map} level {r.level} vehicle {r.vehicle} ({r.runSeconds:0.0} s, {r.FrameCount} frames) loading"));
    }

    /// <summary>The level is up and its first frame not yet run.</summary>
    public static bool LevelReady => Active && !TapeRunning && !SceneManager.LoadPending
        && SceneManager.GetActiveScene().name == GameScenes.GamePlay && GameController.Instance != null;

    /// <summary>Just before the level's first frame: the stored settings as the run had them then.</summary>
    public static void StartTape()
    {
        var store = KeyValueStore.Current;
        using (store.Batch())
        {
            store.DeleteAll();
            Fill(store, Current);
        }
        TapeRunning = true;
        ReplayTape.StartTape();
    }

    /// <summary>Runs the replay's next frame through <paramref name="step"/> (given its real time). False at its end.</summary>
    public static bool Step(Action<double> step)
    {
        if (!TapeRunning) return false;
        if (Current.driverJoin >= 0 && ReplayTape.PlayedFrames == Current.driverJoin)
            new GameObject("ReplayDriver").AddComponent<ReplayDriver>();
        if (!ReplayTape.NextFrame(out double dt)) return false;
        step(dt);
        return true;
    }

    /// <summary>The player's store, bindings and ads back; the replay is over.</summary>
    public static void End()
    {
        if (!Active) return;
        ReplayTape.StopPlaying();
        KeyValueStore.Current = playerStore;
        playerStore = null;
        Current = null;
        TapeRunning = false;
        Bindings.Reload();
        ControlActions.ApplyStored();
        AdNetworkSystem.Withheld = false;
    }

    private static KeyValueStore Snapshot(Replay r)
    {
        var s = KeyValueStore.InMemory();
        Fill(s, r);
        return s;
    }

    private static void Fill(KeyValueStore s, Replay r)
    {
        foreach (var (key, number, text) in r.store)
            if (number.HasValue) s.SetInt(key, number.Value); else s.SetString(key, text ?? "");
    }

    /// <summary>
    /// Re-simulates <paramref name="r"/> headless from a fresh start of the game and says whether it
    /// comes to the same finish: the same frame, the same run time, the vehicle where the recording had
    /// it at every frame. The line is "replay M L V: verified, S.S s" or "replay M L V: not verified (why)".
    /// </summary>
    public static (bool ok, string line) Verify(Replay r)
    {
        string Head() => string.Create(CultureInfo.InvariantCulture, $"replay {r.map} {r.level} {r.vehicle}");
        if (!r.completed) return (false, Head() + ": not verified (the run it holds was not completed)");
        var outer = KeyValueStore.Current;
        KeyValueStore.Current = Snapshot(r);
        try
        {
            GameBoot.Boot();
            int frames = 0;
            bool Until(Func<bool> cond, int max)
            {
                for (; max > 0; max--)
                {
                    if (cond()) return true;
                    EngineHost.RunFrames(1);
                    frames++;
                }
                return cond();
            }
            if (!Until(() => SceneManager.GetActiveScene().name == GameScenes.MainMenu && !SceneManager.LoadPending, 60 * 10))
                return (false, Head() + ": not verified (the game did not reach its menu)");
            // The menu's own offers close as a player would close them; the replay's settings come back at the level.
            Autopilot.Autopilot.DismissAnyDialog();
            int settle = frames + 3;
            Until(() => { Autopilot.Autopilot.DismissAnyDialog(); return frames >= settle; }, 3);
            Begin(r);
            if (!Until(() => LevelReady, 60 * 30)) return (false, Head() + ": not verified (its level did not load)");
            StartTape();
            int completedAt = -1;
            while (Step(dt => EngineHost.RunFrame(dt)))
            {
                if (completedAt < 0 && RunRecorder.Instance?.Result != null) completedAt = ReplayTape.PlayedFrames;
                if (ReplayTape.FirstDivergence >= 0) break;
            }
            var result = RunRecorder.Instance?.Result;
            if (ReplayTape.FirstDivergence >= 0)
                return (false, Head() + $": not verified (the vehicle left the recorded path at frame {ReplayTape.FirstDivergence.ToString(CultureInfo.InvariantCulture)})");
            if (result == null) return (false, Head() + ": not verified (the level was not completed)");
            if (completedAt != r.FrameCount)
                return (false, Head() + $": not verified (completed at frame {completedAt.ToString(CultureInfo.InvariantCulture)}, the run at {r.FrameCount.ToString(CultureInfo.InvariantCulture)})");
            if (ReferenceTimes.Tenths(result.Seconds) != ReferenceTimes.Tenths(r.runSeconds))
                return (false, Head() + string.Create(CultureInfo.InvariantCulture, $": not verified (run time {result.Seconds:0.0} s, the file says {r.runSeconds:0.0} s)"));
            return (true, ReplayVerification.VerifiedLine(r, result.Seconds));
        }
        finally
        {
            End();
            KeyValueStore.Current = outer;
        }
    }
}
