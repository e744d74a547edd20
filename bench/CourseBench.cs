/*
 * Runs the autopilot over every map, level and vehicle and turns the outcomes into figures. Run
 * starts one child process per combination through Child; in that process IsChild recognises the
 * arguments and RunChild plays the level, watching it frame by frame, then prints a single
 * "course" line. Child parses that line by position into an Outcome, so the writer and the parser
 * must change together. Run sorts the outcomes, prints a summary to standard error and yields the
 * figures.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Platform;
using RouteRunner.Engine.Store;
using RouteRunner.Game;
using RouteRunner.Game.Autopilot;
using RouteRunner.Game.Content;
using RouteRunner.Game.Level;

namespace RouteRunner.Bench;

/// <summary>
/// Every level driven by the autopilot with every vehicle, one fresh process per run, side by side:
/// whether it completes, how often it had to lift the vehicle (a trap), how near it came to each time
/// bonus, and the level's difficulty figure: the share of the level's allowance the autopilot's
/// driving takes (vehicle 0; the countdown's first start to the completion).
/// </summary>
public static class CourseBench
{
    private const string ChildFlag = "--course-child";
    private static readonly string[] MapNames = { "city", "track", "terrain" };

    [ModuleInitializer]
    internal static void Add() =>
        Benchmarks.All.Add(new Benchmark("courses", "every level with every vehicle by the autopilot (run with --runs 1): share of the allowance per level (vehicle 0), runs not completed, runs with lifts, time bonuses not taken", Run, false));

    /// <summary>One run in this process; prints one line that the parent reads.</summary>
    public static int RunChild(string[] args)
    {
        // The flag is args[0] and IsChild has checked that these three follow it; a fifth argument
        // names a file for the driven path.
        int map = int.Parse(args[1], CultureInfo.InvariantCulture), level = int.Parse(args[2], CultureInfo.InvariantCulture), vehicle = int.Parse(args[3], CultureInfo.InvariantCulture);
        string track = args.Length > 4 ? args[4] : null;
        GameBoot.InstallSystems();
        Runtime.Reset();
        KeyValueStore.Current = KeyValueStore.InMemory();
        int lifts = 0;
        // Lifts are counted from the log by this prefix, so rewording the autopilot's message
        // would bring the count to 0.
        void Watch(LogLevel _, string text) { if (text.StartsWith("Autopilot is stuck", StringComparison.Ordinal)) lifts++; }
        Log.Written += Watch;
        List<IncreaseTimer> bonuses = null;
        float[] closest = null;
        GameController seen = null;
        using var trackFile = track != null ? new StreamWriter(track) : null;
        void Step()
        {
            EngineHost.RunFrames(1);
            var gc = GameController.Instance;
            // A new controller means the bonuses found before belong to another play of the level,
            // so they are looked up again.
            if (gc == null || gc != seen) { seen = gc; bonuses = null; }
            var v = gc?.currentVehicle;
            if (v == null || !v.activeInHierarchy) return;
            // The course shows once the countdown runs (after boarding, in a level that starts on foot).
            if (bonuses == null && RouteRunner.Game.Level.Timer.Instance is { isRunning: true })
            {
                // The list is taken once, with the bonuses active at that moment, so one that is
                // switched off later still counts in the total.
                bonuses = EngineObject.FindObjectsOfType<IncreaseTimer>(true).Where(b => b.gameObject.activeInHierarchy).ToList();
                closest = bonuses.Select(_ => float.MaxValue).ToArray();
            }
            var p = v.transform.position;
            for (int i = 0; bonuses != null && i < bonuses.Count; i++)
            {
                var b = bonuses[i].transform.position;
                // Distance on the ground only, height left out: a bonus 3 m across and 4 m ahead
                // is 5 m away however high it floats.
                closest[i] = MathF.Min(closest[i], new Vector2(b.X - p.X, b.Z - p.Z).Length());
            }
            if (trackFile != null && Time.frameCount % 15 == 0)
                trackFile.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Time.time:0.00} {p.X:0.00} {p.Y:0.00} {p.Z:0.00}"));
        }
        var r = AutopilotSession.Play(map, level, vehicle, Step);
        Log.Written -= Watch;
        // A bonus counts as taken when its own object is inactive at the end.
        int taken = bonuses?.Count(b => !b.gameObject.activeSelf) ?? 0;
        string near = closest == null || closest.Length == 0 ? "-" : string.Join(",", closest.Select(c => c.ToString("0.0", CultureInfo.InvariantCulture)));
        // Twelve fields parted by single spaces, which Child reads by index. No field may hold a
        // space, hence the underscores in the reason, the commas between distances and "-" for
        // none.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"course {map} {level} {vehicle} {(r.Completed ? 1 : 0)} {r.DrivingTime:0.0} {r.Allowance:0} {lifts} {bonuses?.Count ?? 0} {taken} {near} {(r.Completed ? "completed" : r.Reason.Replace(' ', '_'))}"));
        return 0;
    }

    private sealed record Outcome(int map, int level, int vehicle, bool completed, float driving, float allowance, int lifts, int bonuses, int taken, string closest, string reason);

    private static IEnumerable<(string, double)> Run()
    {
        int vehicles = VehicleCatalog.Load().Count;
        // Three maps of ten levels for each vehicle: 4 vehicles would make 120 runs.
        var jobs = from m in Enumerable.Range(0, 3) from l in Enumerable.Range(0, 10) from v in Enumerable.Range(0, vehicles) select (m, l, v);
        var results = new ConcurrentBag<Outcome>();
        // Half the processors, but at least two runs at once: 16 processors give 8, and 2 still
        // give 2.
        Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) }, job =>
        {
            var o = Child(job.m, job.l, job.v);
            if (o != null) results.Add(o);
        });
        // The bag keeps no order and runs end in any order, so the sort makes the output
        // repeatable.
        var all = results.OrderBy(o => o.map).ThenBy(o => o.level).ThenBy(o => o.vehicle).ToList();
        foreach (var o in all)
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {MapNames[o.map]} {o.level + 1} vehicle {o.vehicle}: {o.reason.Replace('_', ' ')}, {Share(o)}, lifts {o.lifts}, bonuses {o.taken}/{o.bonuses} (closest {o.closest} m)"));
        foreach (var m in Enumerable.Range(0, 3))
            Console.Error.WriteLine($"  share of the allowance, {MapNames[m]} 1-10 (vehicle 0): " +
                string.Join(" ", Enumerable.Range(0, 10).Select(l => all.FirstOrDefault(o => o.map == m && o.level == l && o.vehicle == 0) is { } o ? Share(o) : "?")));
        // Driving 45 s of a 60 s allowance gives 75. Runs that failed or have no driving time get
        // no share.
        foreach (var o in all.Where(o => o.vehicle == 0 && o.completed && o.driving > 0))
            yield return ($"share-{MapNames[o.map]}-{o.level + 1}", Math.Round(100.0 * o.driving / o.allowance));
        // Counts the runs that gave a result; a child without a "course" line is missing here and
        // from the counts below.
        yield return ("runs", all.Count);
        yield return ("runs-not-completed", all.Count(o => !o.completed));
        yield return ("runs-lifted", all.Count(o => o.lifts > 0));
        yield return ("lifts", all.Sum(o => o.lifts));
        yield return ("bonuses-not-taken", all.Sum(o => o.bonuses - o.taken));
        // Dips: a level easier than the one before it by more than 3 points, within a map.
        int dips = 0;
        foreach (var m in Enumerable.Range(0, 3))
        {
            // Failed levels drop out, so a level is compared with the last one that has a share.
            // Shares of 50, 46 and 44 make one dip: 46 is under 47, but 44 is not under 43.
            var shares = all.Where(o => o.map == m && o.vehicle == 0 && o.completed && o.driving > 0).OrderBy(o => o.level).Select(o => 100.0 * o.driving / o.allowance).ToList();
            for (int i = 1; i < shares.Count; i++) if (shares[i] < shares[i - 1] - 3) dips++;
        }
        yield return ("curve-dips", dips);
    }

    private static string Share(Outcome o) => o.completed && o.driving > 0 ? $"{Math.Round(100.0 * o.driving / o.allowance)} %" : o.completed ? "no clock" : "failed";

    private static Outcome Child(int map, int level, int vehicle)
    {
        var self = Environment.ProcessPath!;
        // Under the dotnet host the process path is the host itself, so the assembly must come
        // first in the arguments; otherwise the executable is started directly.
        var psi = Path.GetFileNameWithoutExtension(self) == "dotnet"
            ? new ProcessStartInfo(self) { ArgumentList = { typeof(CourseBench).Assembly.Location } }
            : new ProcessStartInfo(self);
        foreach (var a in new[] { ChildFlag, map.ToString(), level.ToString(), vehicle.ToString() }) psi.ArgumentList.Add(a);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        using var p = Process.Start(psi)!;
        // Read in the background while standard output is read to its end; a child that filled the
        // error pipe would otherwise block, and both processes would wait for ever.
        var err = p.StandardError.ReadToEndAsync();
        // Other output of the game is skipped: only the last line with the "course " prefix
        // counts.
        var line = p.StandardOutput.ReadToEnd().Split('\n').Select(s => s.Trim()).LastOrDefault(s => s.StartsWith("course ", StringComparison.Ordinal));
        p.WaitForExit();
        if (line == null) { Console.Error.WriteLine($"  {MapNames[map]} {level + 1} vehicle {vehicle}: no result ({err.Result.Split('\n').LastOrDefault(s => s.Length > 0)})"); return null; }
        var f = line.Split(' ');
        float F(int i) => float.Parse(f[i], CultureInfo.InvariantCulture);
        int I(int i) => int.Parse(f[i], CultureInfo.InvariantCulture);
        return new Outcome(map, level, vehicle, I(4) == 1, F(5), F(6), I(7), I(8), I(9), f[10], f[11]);
    }

    public static bool IsChild(string[] args) => args.Length >= 4 && args[0] == ChildFlag;
}
