using System.Collections.Concurrent;
using RouteRunner.App.Window;
using RouteRunner.Engine.Input;
using RouteRunner.Engine.Platform;
using RouteRunner.Game.Records;
using RouteRunner.Game.State;

namespace RouteRunner.Bench;

/// <summary>
/// The built game killed with SIGKILL at random moments while it writes the files beside the store:
/// key bindings (`bindings set`), the window settings (a display change) and the best run's replay (an
/// autopilot run that saves its replay). Each lane keeps its data folder across its trials, so every
/// start reads what the last kill left. After each kill a copy of the file is read as the game reads
/// it: it must hold the last change the game acknowledged or the one after it, and never a damage line.
/// </summary>
public static class FileKillBench
{
    private static readonly string[] Keys = { "G", "J", "I", "L", "Y" };
    private const int ChangesPerRun = 400;
    private static readonly object verifyGate = new();

    private sealed class Totals
    {
        public int Trials, Finished, Lost, DamageLines, Ahead;
        public long Acknowledged;
    }

    /// <summary>Kills for each of the three files; the store's own are counted by the store's trials.</summary>
    public static IEnumerable<(string, double)> Run(string app, int trialsPerFile)
    {
        foreach (var kind in new[] { "bindings", "window", "replay" })
        {
            var totals = new Totals();
            var problems = new ConcurrentQueue<string>();
            int lanes = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);
            int trials = kind == "replay" ? Math.Max(lanes, trialsPerFile / 3) : trialsPerFile;
            var root = Path.Combine(Path.GetTempPath(), "rr-filekill-" + Guid.NewGuid().ToString("N"));
            try
            {
                var work = Enumerable.Range(0, lanes).Select(lane => Task.Factory.StartNew(
                    () => Lane(kind, app, Path.Combine(root, "lane" + lane), trials / lanes + (lane < trials % lanes ? 1 : 0), 2000 + lane, totals, problems),
                    TaskCreationOptions.LongRunning)).ToArray();
                Task.WaitAll(work);
            }
            finally { try { Directory.Delete(root, true); } catch (IOException) { } }
            foreach (var p in problems.Take(10)) Console.Error.WriteLine($"problem ({kind}): " + p);
            yield return ($"{kind}-trials", totals.Trials);
            yield return ($"{kind}-acknowledged-writes", totals.Acknowledged);
            yield return ($"{kind}-acknowledged-writes-lost", totals.Lost);
            yield return ($"{kind}-damage-lines", totals.DamageLines);
            if (kind != "replay") yield return ($"{kind}-state-ahead-of-the-last-ok", totals.Ahead);
        }
    }

    private static string Command(string kind, int j) => kind == "bindings"
        ? $"bindings set {ControlActions.Lift} {Keys[j % Keys.Length]}"
        : $"call DisplaySettings.SetSize {Width(j)} 720";

    /// <summary>A width of its own for each change (within what the settings file keeps).</summary>
    private static int Width(int j) => 700 + j % 9000;

    private static void Lane(string kind, string app, string dir, int trials, int seed, Totals totals, ConcurrentQueue<string> problems)
    {
        Directory.CreateDirectory(dir);
        var rng = new Random(seed);
        int seq = 0;
        double startup = 600, runTime = 2500;
        var script = Path.Combine(dir, "..", Path.GetFileName(dir) + "-script.txt");
        string replay = Path.Combine(dir, "best.rrreplay");
        for (int t = 0; t < trials; t++)
        {
            var args = new List<string> { "--headless", "--data-dir", dir };
            if (kind == "replay") args.AddRange(new[] { "--autopilot", "--map", "1", "--level", "0", "--save-replay", replay });
            else
            {
                File.WriteAllLines(script, Enumerable.Range(seq + 1, ChangesPerRun).Select(j => Command(kind, j)));
                args.AddRange(new[] { "--script", script });
            }
            double killAt = kind == "replay" ? rng.NextDouble() * runTime * 1.3 : rng.Next(4) == 0 ? rng.NextDouble() * startup * 1.1 : startup + rng.NextDouble() * 400;
            var (finished, exitCode, acks, firstAck, ms) = StoreKillBench.RunAndKill(app, args, killAt);
            bool exitedOk = finished && exitCode == 0;
            if (!double.IsNaN(firstAck)) startup = 0.8 * startup + 0.2 * firstAck;
            // A run's length is learnt from the runs that finish; while none does, the aim moves later.
            if (kind == "replay") runTime = finished ? 0.8 * runTime + 0.2 * ms : runTime * 1.15;

            int acknowledged = kind == "replay" ? (exitedOk ? 1 : 0) : seq + acks;
            var (state, damage) = Inspect(kind, dir, replay);
            lock (totals)
            {
                totals.Trials++;
                if (finished) totals.Finished++;
                totals.Acknowledged += kind == "replay" ? acknowledged : acknowledged - seq;
                totals.DamageLines += damage;
                if (kind == "replay")
                {
                    if (exitedOk && state == 0) { totals.Lost++; problems.Enqueue($"{dir} trial {t}: the run said its replay was written, but none can be read"); }
                }
                else
                {
                    // The file may be one change ahead of the last "ok" (written, killed before it was said).
                    bool atAck = Matches(kind, state, acknowledged), ahead = Matches(kind, state, acknowledged + 1);
                    if (acknowledged > 0 && !atAck && !ahead) { totals.Lost++; problems.Enqueue($"{dir} trial {t}: file holds {state}, {acknowledged} acknowledged"); }
                    if (ahead && !atAck) totals.Ahead++;
                    seq = ahead && !atAck ? acknowledged + 1 : acknowledged;
                }
            }
            if (kind == "replay" && File.Exists(replay) && rng.Next(2) == 0) File.Delete(replay); // half the runs start without one
        }
    }

    private static bool Matches(string kind, int state, int j) =>
        kind == "bindings" ? state == (int)KeyFor(j) : state == Width(j);

    private static KeyCode KeyFor(int j)
    {
        Bindings.TryParseKey(Keys[j % Keys.Length], out var k);
        return k;
    }

    /// <summary>Reads a copy of what the kill left, as the next start would: the state and the damage lines.</summary>
    private static (int state, int damage) Inspect(string kind, string dir, string replay)
    {
        var copy = dir + "-inspect";
        if (Directory.Exists(copy)) Directory.Delete(copy, true);
        Directory.CreateDirectory(copy);
        string name = kind switch { "bindings" => "bindings.json", "window" => "window.json", _ => Path.GetFileName(replay) };
        string from = Path.Combine(dir, name), to = Path.Combine(copy, name);
        if (File.Exists(from)) File.Copy(from, to);
        lock (verifyGate)
        {
            Log.Drain();
            int state;
            switch (kind)
            {
                case "bindings":
                    ControlActions.Define();
                    Bindings.FilePath = to;
                    Bindings.Reload();
                    state = (int)Bindings.KeyOf(ControlActions.Lift);
                    Bindings.FilePath = null;
                    break;
                case "window":
                    state = WindowSettings.Load(to).width;
                    break;
                default:
                    state = File.Exists(to) ? (Replay.Load(to, out _) != null ? 1 : -1) : 0;
                    break;
            }
            int damage = Log.Drain().Count(l => l.level == LogLevel.Error) + (state == -1 ? 1 : 0);
            return (state, damage);
        }
    }
}
