using System.Globalization;
using System.Runtime.CompilerServices;
using RouteRunner.App.Window;

namespace RouteRunner.Bench;

/// <summary>
/// How close each map's frame is to the renderer's floor: the same level in the same window, driven
/// the same way, once with the full frame and once with the sky and the HUD only (no world), the two
/// interleaved. What is left between them is the world's own cost; the floor is what clearing,
/// the sky, the HUD, edge smoothing and presenting the window cost on their own. Ends with one line
/// per map, quality and size: "floor MAP qQUALITY WxH full F ms floor G ms world-share S %".
/// </summary>
public static class FloorBench
{
    [ModuleInitializer]
    internal static void Add() =>
        Benchmarks.All.Add(new Benchmark("floor", "each map's frame against the same window with the sky and the HUD only, interleaved (use: floor --runs N [--maps --qualities --sizes]); ends with \"floor MAP qQUALITY WxH ...\" lines", () => throw new InvalidOperationException("floor runs on its own"), false));

    public static int Run(string[] args)
    {
        var o = new PeerBench.Options { Runs = 2 };
        bool[] sides = { false, true };
        // "--only full" or "--only floor" measures one side: for comparing two builds' frames.
        if (!o.Parse(args, "floor", (a, next) =>
        {
            if (a != "--only") return false;
            var v = next();
            sides = v == "full" ? new[] { true } : v == "floor" ? new[] { false } : throw new ArgumentException("--only takes full or floor");
            return true;
        })) return 2;
        if (!VirtualDisplay.Ensure(out var why)) { Console.Error.WriteLine($"floor: no display for the game's windows: {why}"); return 1; }
        var ms = new Dictionary<(int map, int q, (int, int) size, bool world), List<double>>();
        for (int r = 1; r <= o.Runs; r++)
            foreach (var size in o.Sizes)
                foreach (int map in o.Maps)
                    foreach (int q in o.Qualities)
                        // Floor first in odd rounds and second in even ones, so a trend in the load evens out.
                        foreach (bool world in r % 2 == 1 ? sides : sides.Reverse())
                        {
                            string what = $"{PeerBench.MapNames[map]} q{q} {PeerBench.SizeName(size)} {(world ? "full" : "floor")}";
                            var f = RenderBench.RunLevelAt(map, 1, 1, q, o.GameWarmupFrames, o.GameFrames, size.w, size.h, world).ToDictionary(x => x.Item1, x => x.Item2);
                            if (!f.TryGetValue("fps-mean", out var fps)) { PeerBench.Say($"run {r} {what} gave no frames"); continue; }
                            PeerBench.Add(ms, (map, q, size, world), 1000.0 / fps);
                            PeerBench.Say($"run {r} {what} fps {fps:0.00} ms {1000.0 / fps:0.000} p99 {f["frame-p99-ms"]:0.0} ms cpu {f["cpu-ms-per-frame"]:0.0} ms/frame load {Benchmarks.LoadAverage()}");
                        }
        foreach (var size in o.Sizes)
            foreach (int map in o.Maps)
                foreach (int q in o.Qualities)
                {
                    if (!ms.TryGetValue((map, q, size, true), out var full) || !ms.TryGetValue((map, q, size, false), out var floor)) continue;
                    double a = PeerBench.Median(full), b = PeerBench.Median(floor);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"floor {PeerBench.MapNames[map]} q{q} {PeerBench.SizeName(size)} full {a:0.000} ms floor {b:0.000} ms world-share {(a - b) / a * 100:0} %"));
                }
        return 0;
    }
}
