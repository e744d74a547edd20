using System.Collections.Concurrent;
using System.Globalization;
using System.Text.RegularExpressions;
using Xunit;

namespace RouteRunner.App.Tests;

/// <summary>Every level of every map is played by the autopilot, as separate processes side by side.</summary>
public class AutopilotTests : ConsoleTest
{
    private static readonly Regex Line = new(@"^map (\d) level (\d+): (completed|failed \((.*)\)), time left ([\d.]+) s of ([\d.]+) s, driving time ([\d.]+) s, (\d+) frames, run time ([\d.]+) s$");

    private static readonly Regex Verdict = new(@"^replay (\d) (\d+) 0: (verified, ([\d.]+) s|not verified \((.*)\))$");

    /// <summary>The share of the allowance the autopilot needs rises over a map from about 40 % to about 75 %.</summary>
    private static readonly string[] MapFiles = { "city", "track", "terrain" };

    private static float Target(int level) => 0.40f + (0.75f - 0.40f) * level / 9f;

    /// <remarks>
    /// One run per level serves three checks: the level is completable within the curve, its run time
    /// is the reference time stored with the level data (runs are deterministic; the bench command
    /// "reference-times" writes them), and the run's replay, saved and read back, re-simulates to the
    /// same frame and time with the vehicle where it was at every frame.
    /// </remarks>
    [Fact]
    public void Every_level_is_completable_and_each_map_gets_harder_level_by_level()
    {
        var jobs = from map in Enumerable.Range(0, 3) from level in Enumerable.Range(0, 10) select (map, level);
        var results = new ConcurrentBag<string>();
        var problems = new ConcurrentBag<string>();
        var shares = new ConcurrentDictionary<(int map, int level), float>();
        Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) }, job =>
        {
            var dir = TempDir();
            var replay = Path.Combine(dir, "run.rrreplay");
            using var p = StartGame($"--headless --autopilot --map {job.map} --level {job.level} --data-dir {dir} --save-replay {replay} --verify");
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(240_000)) { p.Kill(true); problems.Add($"map {job.map} level {job.level}: did not finish in 4 minutes"); return; }
            var lines = stdout.Result.Trim().Split('\n').Select(l => l.Trim()).ToArray();
            var line = lines.FirstOrDefault(l => l.StartsWith("map ")) ?? "";
            results.Add(line);
            var verdict = Verdict.Match(lines.LastOrDefault() ?? "");
            if (!verdict.Success || !verdict.Groups[3].Value.StartsWith("verified")) problems.Add($"map {job.map} level {job.level}: replay {lines.LastOrDefault()}");
            var m = Line.Match(line);
            if (!m.Success) { problems.Add($"map {job.map} level {job.level}: unexpected output \"{line}\" {stderr.Result}"); return; }
            if (m.Groups[3].Value != "completed") { problems.Add(line); return; }
            float run = float.Parse(m.Groups[9].Value, CultureInfo.InvariantCulture);
            float? reference = Game.Content.ReferenceTimes.Get(job.map, job.level);
            if (reference == null || Math.Abs(run - reference.Value) > 0.05f)
                problems.Add(line + $" (the reference time is {reference?.ToString("0.0", CultureInfo.InvariantCulture) ?? "missing"} s: run the bench's reference-times after changing a level)");
            if (verdict.Success && verdict.Groups[4].Value != m.Groups[9].Value) problems.Add(line + $" (its replay re-simulates to {verdict.Groups[4].Value} s)");
            float left = float.Parse(m.Groups[5].Value, CultureInfo.InvariantCulture);
            float allowance = float.Parse(m.Groups[6].Value, CultureInfo.InvariantCulture);
            float driving = float.Parse(m.Groups[7].Value, CultureInfo.InvariantCulture);
            if (left < allowance * 0.1f) problems.Add(line + " (less than 10% of the allowance to spare)");
            // A time bonus lies on the route: the clock shows it was taken.
            var bonus = RouteRunner.Game.Content.LevelData.LoadMap(MapFiles[job.map]).levels[job.level].course.Where(c => c.type == "timeBonus").Sum(c => c.seconds);
            if (bonus > 0 && left < allowance - driving + bonus / 2) problems.Add(line + $" (the {bonus:0} s time bonus was not taken)");
            // A level walked on foot to its finish never starts the clock: it has no share to check.
            if (driving == 0) return;
            float share = driving / allowance;
            shares[(job.map, job.level)] = share;
            if (share < 0.35f || share > 0.85f) problems.Add(line + $" (uses {share:P0} of the allowance, outside 35-85 %)");
            // Wide enough for both ways a sheep crossing can go: a level's time can swing by a fifth
            // when the bus arrives a moment before or after the flock.
            else if (MathF.Abs(share - Target(job.level)) > 0.25f) problems.Add(line + $" (uses {share:P0}, the curve asks about {Target(job.level):P0})");
        });
        for (int map = 0; map < 3; map++)
        {
            float Mean(int from, int to) => Enumerable.Range(from, to - from + 1).Where(l => shares.ContainsKey((map, l))).Select(l => shares[(map, l)]).DefaultIfEmpty(0).Average();
            if (!(Mean(0, 2) + 0.10f < Mean(7, 9)))
                problems.Add($"map {map}: the last levels (mean {Mean(7, 9):P0}) are not clearly harder than the first (mean {Mean(0, 2):P0})");
        }
        Assert.True(problems.IsEmpty, string.Join("\n", problems.OrderBy(x => x)) + "\n\nall results:\n" + string.Join("\n", results.OrderBy(x => x)));
    }

    /// <summary>
    /// The places that trapped a vehicle, each with the vehicle it trapped worst: the wood beside the
    /// ridge road (terrain 8, school bus), the trench in the lookout pad (terrain 6), the quarry
    /// pad's crusher (terrain 5, double-decker) and the hillside U-turns at the farm and the west
    /// junction (terrain 6 and 9). Each is driven through without the autopilot lifting the vehicle
    /// once. The whole matrix, every level with every vehicle, is the bench's "courses".
    /// </summary>
    [Fact]
    public void The_roads_that_trapped_a_vehicle_are_driven_through_without_a_lift()
    {
        (int map, int level, int vehicle)[] runs = { (2, 7, 2), (2, 5, 1), (2, 4, 4), (2, 5, 4), (2, 8, 2) };
        var problems = new ConcurrentBag<string>();
        Parallel.ForEach(runs, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) }, run =>
        {
            using var p = StartGame($"--headless --autopilot --map {run.map} --level {run.level} --vehicle {run.vehicle} --verbose --data-dir {TempDir()}");
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(240_000)) { p.Kill(true); problems.Add($"{run}: did not finish"); return; }
            var line = stdout.Result.Trim().Split('\n').LastOrDefault()?.Trim() ?? "";
            var lifts = stderr.Result.Split('\n').Where(l => l.Contains("Autopilot is stuck")).ToList();
            if (!line.Contains(": completed") || lifts.Count > 0)
                problems.Add($"vehicle {run.vehicle}, {line}, {lifts.Count} lifts:\n" + string.Join("\n", stderr.Result.Split('\n').Where(l => l.Contains("Autopilot at")).TakeLast(6)));
        });
        Assert.True(problems.IsEmpty, string.Join("\n", problems));
    }

    /// <summary>
    /// Headless game time is simulated, so one level played twice comes out frame for frame the same.
    /// This level has the bus against banks and stones, where contact order used to vary per process.
    /// </summary>
    [Fact]
    public void The_same_level_plays_out_the_same_in_every_process()
    {
        var lines = new ConcurrentBag<string>();
        Parallel.For(0, 3, _ =>
        {
            using var p = StartGame($"--headless --autopilot --map 2 --level 7 --data-dir {TempDir()}");
            var stdout = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(240_000)) { p.Kill(true); lines.Add("did not finish"); return; }
            lines.Add(stdout.Result.Trim().Split('\n').LastOrDefault()?.Trim() ?? "");
        });
        Assert.Single(lines.Distinct());
    }

    [Fact]
    public void OffersThatOpenOnTheirOwnAreClosedAndTheLevelIsPlayed()
    {
        var dir = TempDir();
        using (var set = StartGame($"--headless --data-dir {dir} --script -", redirectInput: true))
        {
            set.StandardInput.WriteLine("store set MainmenuRateusCount 2");
            set.StandardInput.WriteLine("store set GameplayRateUsCount 3");
            set.StandardInput.Close();
            set.WaitForExit();
        }
        using var p = StartGame($"--headless --autopilot --map 0 --level 0 --data-dir {dir}");
        var line = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        Assert.Matches("^map 0 level 0: completed", line);
    }

    /// <summary>The weather asked for on the command line is the one the level is driven in: rain sounds unlike a dust storm.</summary>
    [Fact]
    public void The_autopilot_drives_in_the_weather_it_is_given()
    {
        string Capture(int weather)
        {
            var dir = TempDir();
            var wav = Path.Combine(dir, "capture.wav");
            using var p = StartGame($"--headless --autopilot --map 0 --level 0 --weather {weather} --data-dir {dir} --audio-capture {wav}");
            var line = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit();
            Assert.Matches("^map 0 level 0: completed", line);
            return Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(wav)));
        }
        Assert.NotEqual(Capture(0), Capture(1));
    }
}
