using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using RouteRunner.Engine.Platform;
using RouteRunner.Engine.Store;

namespace RouteRunner.Bench;

/// <summary>
/// The built game killed with SIGKILL at random moments while it writes what level completions
/// (coins and unlock counter, one batch), purchases (coins and a purchase flag, one batch) and single
/// settings writes write. Each lane keeps one data folder across its trials, so every start after a
/// kill runs the start-up repair on what the kill left, and some kills land inside that repair. After
/// each kill a copy of the folder is opened: it must hold the state after some whole transaction, no
/// older than the last one the game acknowledged ("ok" on its console), with no damage line.
/// </summary>
public static class StoreKillBench
{
    private const int TransactionsPerRun = 1500, Price = 300, FlagSlots = 20;
    private static readonly object verifyGate = new();

    [ModuleInitializer]
    internal static void Add()
    {
        Benchmarks.All.Add(new Benchmark("kill-trials", "1,000 SIGKILLs of the built game at random moments of its store writes, start-up repair included, then 333 each during bindings and window-settings writes and 111 during runs that save their replay: acknowledged writes lost, torn batches, damage lines", () => Run(1000), false));
        Benchmarks.All.Add(new Benchmark("kill-trials-short", "the same with 48 kills of the store and 16 for each other file", () => Run(48), false));
    }

    private sealed class Totals
    {
        public int Trials, Finished, Lost, Torn, DamageLines, Ahead, Interrupted, KilledInStartup, KilledInStartupOnInterrupted;
        public long Acknowledged;
    }

    /// <summary>The store after transactions 1..s, each numbered write carrying its own number in "Seq".</summary>
    private static Dictionary<string, int> StateAfter(int s)
    {
        int completions = s / 3, purchases = (s + 2) / 3;
        var state = new Dictionary<string, int>();
        if (s == 0) return state;
        state["Seq"] = s;
        if (s >= 1) state["TotalCoins"] = 500 * completions - Price * purchases;
        if (completions > 0) state["UnlockedLevelsCount"] = completions;
        for (int j = s; j >= 1 && j > s - 3 * FlagSlots; j--)
            if (j % 3 == 1) state.TryAdd($"2Bus{j % FlagSlots}", j);
        return state;
    }

    private static string Command(int j)
    {
        var after = StateAfter(j);
        return (j % 3) switch
        {
            0 => $"store batch Seq {j} TotalCoins {after["TotalCoins"]} UnlockedLevelsCount {after["UnlockedLevelsCount"]}",
            1 => $"store batch Seq {j} TotalCoins {after["TotalCoins"]} 2Bus{j % FlagSlots} {j}",
            _ => $"store set Seq {j}",
        };
    }

    public static IEnumerable<(string, double)> Run(int trials)
    {
        string app = WindowBench.FindApp();
        int lanes = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);
        var root = Path.Combine(Path.GetTempPath(), "rr-kill-" + Guid.NewGuid().ToString("N"));
        var totals = new Totals();
        var problems = new ConcurrentQueue<string>();
        var wall = Stopwatch.StartNew();
        try
        {
            var work = Enumerable.Range(0, lanes).Select(lane => Task.Factory.StartNew(
                () => Lane(app, Path.Combine(root, "lane" + lane), trials / lanes + (lane < trials % lanes ? 1 : 0), 1000 + lane, totals, problems),
                TaskCreationOptions.LongRunning)).ToArray();
            Task.WaitAll(work);
        }
        finally { try { Directory.Delete(root, true); } catch (IOException) { } }
        foreach (var p in problems.Take(20)) Console.Error.WriteLine("problem: " + p);
        yield return ("trials", totals.Trials);
        yield return ("runs-that-finished-before-the-kill", totals.Finished);
        yield return ("acknowledged-writes", totals.Acknowledged);
        yield return ("acknowledged-writes-lost", totals.Lost);
        yield return ("torn-batches", totals.Torn);
        yield return ("damage-lines", totals.DamageLines);
        yield return ("kills-that-left-an-interrupted-replace", totals.Interrupted);
        yield return ("kills-during-start-up", totals.KilledInStartup);
        yield return ("kills-during-start-up-after-an-interrupted-replace", totals.KilledInStartupOnInterrupted);
        yield return ("state-ahead-of-the-last-ok", totals.Ahead);
        foreach (var r in FileKillBench.Run(app, trials / 3)) yield return r;
        yield return ("wall-seconds", wall.Elapsed.TotalSeconds);
    }

    private static void Lane(string app, string dir, int trials, int seed, Totals totals, ConcurrentQueue<string> problems)
    {
        Directory.CreateDirectory(dir);
        var rng = new Random(seed);
        int seq = 0;
        double startup = 600; // ms from process start to the first acknowledged write; learnt as trials go
        bool interrupted = false;
        int asideSeen = 0;
        var script = Path.Combine(dir, "..", Path.GetFileName(dir) + "-script.txt");
        for (int t = 0; t < trials; t++)
        {
            File.WriteAllLines(script, Enumerable.Range(seq + 1, TransactionsPerRun).Select(Command));
            // A quarter of the kills aim at the start (store opening and repair), the rest at the writes.
            double killAt = rng.Next(4) == 0 ? rng.NextDouble() * startup * 1.1 : startup + rng.NextDouble() * 400;
            var (finished, _, acks, firstAck, _) = RunAndKill(app, new[] { "--headless", "--data-dir", dir, "--script", script }, killAt);
            int acknowledged = seq + acks;
            if (!double.IsNaN(firstAck)) startup = 0.8 * startup + 0.2 * firstAck;

            var (state, damage, leftInterrupted, aside) = Inspect(dir);
            damage += aside - asideSeen; // set aside by the game's own start in this trial
            asideSeen = aside;
            int s = state.GetValueOrDefault("Seq");
            lock (totals)
            {
                totals.Trials++;
                if (finished) totals.Finished++;
                totals.Acknowledged += acknowledged - seq;
                totals.DamageLines += damage;
                if (leftInterrupted) totals.Interrupted++;
                if (!finished && acks == 0) { totals.KilledInStartup++; if (interrupted) totals.KilledInStartupOnInterrupted++; }
                if (s < acknowledged) { totals.Lost++; problems.Enqueue($"{dir} trial {t}: store at {s}, {acknowledged} acknowledged"); }
                if (s > acknowledged + 1) totals.Ahead++;
                if (!Same(state, StateAfter(s))) { totals.Torn++; problems.Enqueue($"{dir} trial {t}: state at {s} is no whole transaction: {string.Join(", ", state.OrderBy(p => p.Key).Select(p => $"{p.Key}={p.Value}"))}"); }
            }
            interrupted = leftInterrupted;
            seq = s;
        }
    }

    /// <summary>
    /// Starts the built game with <paramref name="args"/>, counts the "ok" lines it prints and kills it
    /// (SIGKILL) <paramref name="killAt"/> ms after the start unless it has ended: whether it ended, its
    /// exit status, the acknowledgements, when the first came and how long it ran (ms).
    /// </summary>
    internal static (bool finished, int exitCode, int acks, double firstAck, double ms) RunAndKill(string app, IEnumerable<string> args, double killAt)
    {
        var psi = app.EndsWith(".dll") ? new ProcessStartInfo("dotnet") { ArgumentList = { app } } : new ProcessStartInfo(app);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        int acks = 0;
        double firstAck = double.NaN;
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data != "ok") return;
            if (Interlocked.Increment(ref acks) == 1) firstAck = clock.Elapsed.TotalMilliseconds;
        };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        bool finished = p.WaitForExit((int)killAt);
        if (!finished) { try { p.Kill(); } catch (InvalidOperationException) { } } // SIGKILL
        p.WaitForExit();
        return (finished, finished ? p.ExitCode : -1, Volatile.Read(ref acks), firstAck, clock.Elapsed.TotalMilliseconds);
    }

    /// <summary>Opens a copy of what the kill left (the lane's next start repairs the original).</summary>
    private static (Dictionary<string, int> state, int damage, bool interrupted, int aside) Inspect(string dir)
    {
        var copy = dir + "-inspect";
        if (Directory.Exists(copy)) Directory.Delete(copy, true);
        Directory.CreateDirectory(copy);
        foreach (var f in Directory.GetFiles(dir, "settings.json*")) File.Copy(f, Path.Combine(copy, Path.GetFileName(f)));
        bool interrupted = !File.Exists(Path.Combine(dir, "settings.json")) && File.Exists(Path.Combine(dir, "settings.json.tmp"));
        int aside = Directory.GetFiles(dir, "*.damaged-*").Length;
        lock (verifyGate)
        {
            Log.Drain();
            var store = KeyValueStore.Open(Path.Combine(copy, "settings.json"));
            int damage = Log.Drain().Count(l => l.text.Contains("damaged"));
            var state = store.Keys.ToDictionary(k => k, k => store.GetInt(k, int.MinValue));
            return (state, damage, interrupted, aside);
        }
    }

    private static bool Same(Dictionary<string, int> a, Dictionary<string, int> b) =>
        a.Count == b.Count && a.All(p => b.TryGetValue(p.Key, out var v) && v == p.Value);
}
