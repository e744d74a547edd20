using System.Collections.Concurrent;
using System.Globalization;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Platform;
using RouteRunner.Engine.Files;
using RouteRunner.Engine.Store;

namespace RouteRunner.Game.Records;

/// <summary>
/// A faster run stands only once its replay re-simulates to its time. Its replay is written beside
/// the ghosts as a candidate and checked by a separate headless run of the game (the one world of
/// this process is busy with the player's); when the verdict agrees, the candidate becomes the best
/// run's replay and the record is verified. Until then the run's replay is kept in memory for the ghost.
/// </summary>
public static class ReplayVerification
{
    /// <summary>Re-simulates a replay file elsewhere and returns its verdict line; set by the app. Null: not checked in this run.</summary>
    public static Func<string, Task<string>> Launcher { get; set; }

    /// <summary>Raised on the main thread when a checked run has become a verified record (or was refused).</summary>
    public static event Action Settled;

    private static readonly ConcurrentQueue<Action> verdicts = new();
    private static readonly Dictionary<(int, int, int), Replay> pending = new();
    private static int serial;

    /// <summary>Checks started and not yet settled.</summary>
    public static int InFlight => inFlight;
    private static int inFlight;

    /// <summary>The line a verified replay's check prints.</summary>
    public static string VerifiedLine(Replay r, float seconds) =>
        string.Create(CultureInfo.InvariantCulture, $"replay {r.map} {r.level} {r.vehicle}: verified, {seconds:0.0} s");

    /// <summary>Writes the run's replay as a candidate and has it checked. False when it could not be written.</summary>
    public static bool Check(Replay replay, float[] splits, int stars)
    {
        var (m, l, v) = (replay.map, replay.level, replay.vehicle);
        var best = LevelRecords.ReplayPath(m, l, v);
        if (best == null) return false;
        string candidate = LevelRecords.CandidatePath(m, l, v).Replace(".candidate", ".candidate-" + (++serial).ToString(CultureInfo.InvariantCulture) + "-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        if (!replay.Save(candidate, out _)) return false;
        pending[(m, l, v)] = replay;
        var store = KeyValueStore.Current;
        if (Launcher == null)
        {
            Log.Info($"Replay {Path.GetFileName(candidate)} kept unchecked: this run does not re-simulate replays");
            return true;
        }
        string expected = VerifiedLine(replay, replay.runSeconds);
        inFlight++;
        Launcher(candidate).ContinueWith(t =>
        {
            string line = t.IsCompletedSuccessfully ? t.Result?.Trim() ?? "" : "the check did not run (" + t.Exception?.GetBaseException().Message + ")";
            verdicts.Enqueue(() => Settle(store, replay, candidate, best, splits, stars, line, line == expected));
        });
        return true;
    }

    /// <summary>Applies the verdicts that have come in; the frame loop calls it (main thread).</summary>
    public static void Poll()
    {
        // A replay being watched has the store swapped for its own: the verdicts wait for the player's.
        if (ReplayTape.Playing != null) return;
        while (verdicts.TryDequeue(out var a)) a();
    }

    private static void Settle(KeyValueStore store, Replay replay, string candidate, string best, float[] splits, int stars, string line, bool ok)
    {
        inFlight--;
        var key = (replay.map, replay.level, replay.vehicle);
        if (pending.TryGetValue(key, out var p) && p == replay) pending.Remove(key);
        if (KeyValueStore.Current != store) { Log.Error($"Replay {Path.GetFileName(candidate)} checked after its store was closed; left unchecked"); return; }
        if (ok)
        {
            try { SafeFile.Rename(candidate, best); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or SaveException)
            {
                Log.Error($"Replay {Path.GetFileName(candidate)} verified but cannot take its place: {SafeFile.ReasonOf(e)}");
                return;
            }
            LevelRecords.Submit(replay.map, replay.level, replay.vehicle, replay.runSeconds, stars, splits, verified: true);
            Log.Info($"Record verified: {line}");
        }
        else
        {
            SafeFile.Delete(candidate, out _);
            Log.Error($"Replay of the run at {replay.runSeconds.ToString("0.0", CultureInfo.InvariantCulture)} s does not re-simulate ({line}); the record stays unverified");
        }
        Settled?.Invoke();
    }

    /// <summary>The best run to race or watch: this session's faster run being checked, else the verified replay.</summary>
    public static Replay BestReplay(int map, int level, int vehicle)
    {
        if (pending.TryGetValue((map, level, vehicle), out var p)) return p;
        var path = LevelRecords.ReplayPath(map, level, vehicle);
        // Anything at the path is looked at: a FIFO, a folder or a link to nothing is set aside like damage.
        if (path == null || !SafeFile.Exists(path)) return null;
        var r = Replay.Load(path, out var why);
        if (r == null)
        {
            if (SafeFile.Exists(path)) SafeFile.Reject(path, FileKind.Replay, $"is not usable ({why})", "no best run to race or watch");
            return null;
        }
        return r.map == map && r.level == level && r.vehicle == vehicle ? r : null;
    }

    /// <summary>Waits (real time) for the checks under way, applying their verdicts; false if some are still out.</summary>
    static ReplayVerification() => Runtime.Resetting += () => { pending.Clear(); verdicts.Clear(); inFlight = 0; };

    public static bool WaitForAll(TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (inFlight > 0 && DateTime.UtcNow < until)
        {
            Poll();
            if (inFlight > 0) Thread.Sleep(20);
        }
        return inFlight == 0;
    }
}
