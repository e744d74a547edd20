/*
 * Compares benchmark medians with a fixed table of limits and words the outcome. Budgets.Check
 * walks the table in order, looks up the figure with the same benchmark and metric names, and
 * makes one BudgetCheck per row whether or not a figure was found. A check carries a three-way
 * verdict (met, not met, not measured) that ToText turns into a line of text.
 */
using System.Globalization;

namespace RouteRunner.Bench;

/// <summary>A budget: one figure of one benchmark, below (or at least) a limit.</summary>
public sealed record BudgetRow(string figure, string benchmark, string metric, double limit, bool atLeast, string unit);

public sealed record BudgetCheck(string figure, string benchmark, string metric, string budget, double? median, double? min, double? max, bool? met)
{
    /// <summary>
    /// A null median marks a row without a figure, so it prints N/A and no verdict.
    /// </summary>
    public string ToText() => median is double m
        ? string.Create(CultureInfo.InvariantCulture, $"{(met == true ? "MET " : "OVER")}  {figure}: {benchmark} {metric} median {m:0.###} (min {min:0.###}, max {max:0.###}), budget {budget}")
        : $"N/A   {figure}: {benchmark} {metric} not measured, budget {budget}";
}

/// <summary>The game's performance budgets, each tied to the benchmark figure that shows it.</summary>
public static class Budgets
{
    public static readonly BudgetRow[] Rows =
    {
        new("headless frame, city level driven", "drive-city", "frame-ms", 0.5, false, "ms"),
        new("allocated per frame, steady driving", "drive-city", "bytes-per-frame", 0, false, "bytes"),
        new("rendered frame rate, city level 1, rain, 1280x720", "render-city", "fps-median", 60, true, "FPS"),
        new("rendered 99th-percentile frame", "render-city", "frame-p99-ms", 25, false, "ms"),
        new("gameplay background load to first frame", "load-gameplay", "load-to-first-frame-ms", 400, false, "ms"),
        new("loading screen frame rate meanwhile", "load-gameplay", "loading-fps-median", 30, true, "FPS"),
        new("loading screen worst frame meanwhile (30 FPS)", "load-gameplay", "loading-worst-frame-ms", 1000.0 / 30, false, "ms"),
        new("start to interactive main menu", "startup", "to-interactive-menu-ms", 2500, false, "ms"),
        new("resident memory while driving, city, quality 1", "rss-driving", "city-q1-rss-mb-max", 300, false, "MB"),
        new("resident memory while driving, track, quality 1", "rss-driving", "track-q1-rss-mb-max", 300, false, "MB"),
        new("resident memory while driving, terrain, quality 1", "rss-driving", "terrain-q1-rss-mb-max", 300, false, "MB"),
        new("resident memory while driving, city, quality 2", "rss-driving", "city-q2-rss-mb-max", 330, false, "MB"),
        new("resident memory while driving, track, quality 2", "rss-driving", "track-q2-rss-mb-max", 330, false, "MB"),
        new("resident memory while driving, terrain, quality 2", "rss-driving", "terrain-q2-rss-mb-max", 330, false, "MB"),
    };

    public static List<BudgetCheck> Check(List<Figure> results)
    {
        var checks = new List<BudgetCheck>();
        foreach (var r in Rows)
        {
            // Both names must match the benchmark's exactly, or the row counts as not measured.
            var f = results.FirstOrDefault(x => x.benchmark == r.benchmark && x.metric == r.metric);
            // Rounded for the text alone: 1000.0 / 30 shows as 33.333, while the verdict below
            // compares with the full value.
            string limit = r.limit.ToString("0.###", CultureInfo.InvariantCulture);
            string budget = r.atLeast ? $"{limit} {r.unit} or more" : r.limit == 0 ? $"0 {r.unit}" : $"under {limit} {r.unit}";
            // An "at least" row is met on the limit itself (60 FPS passes 60), the others only
            // below it (400 ms fails 400). A limit of 0 has its own case, since a median of 0 is
            // not under 0.
            bool? met = f == null ? null : r.atLeast ? f.median >= r.limit : r.limit == 0 ? f.median <= 0 : f.median < r.limit;
            checks.Add(new BudgetCheck(r.figure, r.benchmark, r.metric, budget, f?.median, f?.min, f?.max, met));
        }
        return checks;
    }
}
