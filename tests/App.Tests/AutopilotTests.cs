using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using Xunit;

namespace RouteRunner.App.Tests;

/// <summary>Every level of every map is played by the autopilot, as separate processes side by side.</summary>
public class AutopilotTests : ConsoleTest
{
    private static readonly Regex Line = new(@"^map (\d) level (\d+): (completed|failed \((.*)\)), time left ([\d.]+) s of ([\d.]+) s, (\d+) frames$");

    [Fact]
    public void EveryLevelOfEveryMapIsCompletableWithTimeToSpare()
    {
        var jobs = from map in Enumerable.Range(0, 3) from level in Enumerable.Range(0, 10) select (map, level);
        var results = new ConcurrentBag<string>();
        var problems = new ConcurrentBag<string>();
        Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) }, job =>
        {
            var dir = TempDir();
            using var p = StartGame($"--headless --autopilot --map {job.map} --level {job.level} --data-dir {dir}");
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(240_000)) { p.Kill(true); problems.Add($"map {job.map} level {job.level}: did not finish in 4 minutes"); return; }
            var line = stdout.Result.Trim().Split('\n').LastOrDefault()?.Trim() ?? "";
            results.Add(line);
            var m = Line.Match(line);
            if (!m.Success) { problems.Add($"map {job.map} level {job.level}: unexpected output \"{line}\" {stderr.Result}"); return; }
            if (m.Groups[3].Value != "completed") { problems.Add(line); return; }
            float left = float.Parse(m.Groups[5].Value, System.Globalization.CultureInfo.InvariantCulture);
            float allowance = float.Parse(m.Groups[6].Value, System.Globalization.CultureInfo.InvariantCulture);
            if (left < allowance * 0.1f) problems.Add(line + " (less than 10% of the allowance to spare)");
        });
        Assert.True(problems.IsEmpty, string.Join("\n", problems.OrderBy(x => x)) + "\n\nall results:\n" + string.Join("\n", results.OrderBy(x => x)));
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
}
