using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using RouteRunner.App.Window;

namespace RouteRunner.Bench;

/// <summary>
/// The frame-rate comparison with a peer game in one sitting: Debian's supertuxkart (installed when
/// missing) races four AI karts at its fastest settings (every graphics option at its minimum,
/// texture compression off, which the software renderer pays for) on the software renderer, its
/// frames counted from its own per-frame debug log; between its races the game drives each map at
/// each quality level in the same window size. Every window size is measured this way in turn.
/// Runs are interleaved so load swings hit both sides alike. Ends with one line per map, quality and
/// size: "ratio MAP qQUALITY WxH X.XX", the median of the game's runs over the median of the peer's.
/// The peer is only run and timed: no network (a private network namespace when allowed, and its
/// own setting), its own home folder, sound off.
/// </summary>
public static class PeerBench
{
    public const string PeerPath = "/usr/games/supertuxkart";
    public static readonly string[] MapNames = { "city", "track", "terrain" };

    [ModuleInitializer]
    internal static void Add() =>
        Benchmarks.All.Add(new Benchmark("peer", "frame rate against the peer game in one sitting, interleaved (use: peer --runs N [--sizes 1280x720,1920x1080]); ends with \"ratio MAP qQUALITY WxH X.XX\" lines", () => throw new InvalidOperationException("peer runs on its own"), false));

    public sealed class Options
    {
        public int Runs = 3;
        public int[] Maps = { 0, 1, 2 };
        public int[] Qualities = { 1, 2 };
        public (int w, int h)[] Sizes = { (1280, 720), (1920, 1080) };
        /// <summary>The peer's race length and the warm-up not counted, in game seconds.</summary>
        public int PeerSeconds = 20, PeerWarmup = 2;
        public int GameWarmupFrames = 120, GameFrames = 600;

        /// <summary>Reads the options shared by the sittings; false (with the line said) on a bad one.</summary>
        public bool Parse(string[] args, string command, Func<string, Func<string>, bool> more = null)
        {
            try { return ParseAll(args, command, more); }
            catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
            {
                Console.Error.WriteLine($"{command}: bad option value: {e.Message}");
                return false;
            }
        }

        private bool ParseAll(string[] args, string command, Func<string, Func<string>, bool> more)
        {
            for (int i = 0; i < args.Length; i++)
            {
                string a = args[i];
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
                switch (a)
                {
                    case var _ when a == command: break;
                    case "--runs": Runs = Math.Max(1, int.Parse(Next(), CultureInfo.InvariantCulture)); break;
                    case "--maps": Maps = Next().Split(',').Select(s => Array.IndexOf(MapNames, s) is int k and >= 0 ? k : int.Parse(s, CultureInfo.InvariantCulture)).ToArray(); break;
                    case "--qualities": Qualities = Next().Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray(); break;
                    case "--sizes": Sizes = Next().Split(',').Select(ParseSize).ToArray(); break;
                    case "--peer-seconds": PeerSeconds = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    default:
                        if (more != null && more(a, Next)) break;
                        Console.Error.WriteLine($"{command}: unknown option {a}");
                        return false;
                }
            }
            return true;
        }
    }

    /// <summary>"WxH" as a window size; the private display is 1920x1080, so nothing larger.</summary>
    public static (int w, int h) ParseSize(string s)
    {
        var p = s.Split('x');
        if (p.Length != 2 || !int.TryParse(p[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) || !int.TryParse(p[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            || w < 64 || h < 64 || w > 1920 || h > 1080)
            throw new ArgumentException($"window size {s}: want WxH, from 64x64 up to 1920x1080");
        return (w, h);
    }

    public static string SizeName((int w, int h) s) => $"{s.w}x{s.h}";

    public static int Run(string[] args)
    {
        var o = new Options();
        if (!o.Parse(args, "peer")) return 2;
        if (!EnsurePeer()) return 1;
        if (!VirtualDisplay.Ensure(out var why)) { Console.Error.WriteLine($"peer: no display for the game's windows: {why}"); return 1; }

        var peer = new Dictionary<(int w, int h), List<double>>();
        var game = new Dictionary<(int map, int q, (int, int) size), List<double>>();
        var p99 = new Dictionary<(int map, int q, (int, int) size), List<double>>();
        for (int r = 1; r <= o.Runs; r++)
            foreach (var size in o.Sizes)
            {
                string sz = SizeName(size);
                Console.Error.WriteLine($"peer: round {r} of {o.Runs} at {sz}, load average {Benchmarks.LoadAverage()}");
                var f = PeerRun(o, size);
                if (f is double fps) { Add(peer, size, fps); Say($"run {r} peer {sz} fps {fps:0.00} load {Benchmarks.LoadAverage()}"); }
                foreach (int map in o.Maps)
                    foreach (int q in o.Qualities)
                    {
                        var figures = RenderBench.RunLevelAt(map, 1, 1, q, o.GameWarmupFrames, o.GameFrames, size.w, size.h).ToDictionary(x => x.Item1, x => x.Item2);
                        if (!figures.TryGetValue("fps-mean", out var g)) { Say($"run {r} {MapNames[map]} q{q} {sz} gave no frames"); continue; }
                        Add(game, (map, q, size), g);
                        Add(p99, (map, q, size), figures["frame-p99-ms"]);
                        Say($"run {r} {MapNames[map]} q{q} {sz} fps {g:0.00} median {figures["fps-median"]:0.00} p99 {figures["frame-p99-ms"]:0.0} ms cpu {figures["cpu-ms-per-frame"]:0.0} ms/frame load {Benchmarks.LoadAverage()}");
                    }
            }
        if (peer.Count == 0) { Console.Error.WriteLine("peer: the peer never finished a race"); return 1; }
        foreach (var size in o.Sizes)
            if (peer.TryGetValue(size, out var l)) Say($"peer {SizeName(size)} fps median {Median(l):0.00} over {l.Count} runs");
        foreach (var size in o.Sizes)
            foreach (int map in o.Maps)
                foreach (int q in o.Qualities)
                    if (game.TryGetValue((map, q, size), out var l))
                        Say($"game {MapNames[map]} q{q} {SizeName(size)} fps median {Median(l):0.00} p99 median {Median(p99[(map, q, size)]):0.0} ms over {l.Count} runs");
        foreach (var size in o.Sizes)
        {
            if (!peer.TryGetValue(size, out var pl)) { Say($"peer {SizeName(size)} never finished a race: no ratios at that size"); continue; }
            double pm = Median(pl);
            foreach (int map in o.Maps)
                foreach (int q in o.Qualities)
                    if (game.TryGetValue((map, q, size), out var l))
                        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ratio {MapNames[map]} q{q} {SizeName(size)} {Median(l) / pm:0.00}"));
        }
        return 0;
    }

    internal static void Say(string line) => Console.WriteLine(line);

    internal static void Add<TKey>(Dictionary<TKey, List<double>> d, TKey k, double v)
    {
        if (!d.TryGetValue(k, out var l)) d[k] = l = new List<double>();
        l.Add(v);
    }

    /// <summary>
    /// Sorts a copy, leaving the caller's list in run order. An odd count gives the middle value
    /// and an even one the mean of the middle two: 10 and 20 give 15. The list must not be empty;
    /// Run sees to that before each call.
    /// </summary>
    internal static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    // ---------------- the peer ----------------

    private static bool EnsurePeer()
    {
        var missing = new List<string>();
        if (!File.Exists(PeerPath)) missing.Add("supertuxkart");
        if (!File.Exists("/usr/bin/xvfb-run")) missing.AddRange(new[] { "xvfb", "xauth" });
        if (missing.Count == 0) return true;
        Console.Error.WriteLine($"peer: installing {string.Join(' ', missing)} (the peer's data is large)");
        // The install is tried only if the update exits with 0. The -y flag, with the
        // noninteractive setting from Sh, keeps apt-get from stopping to ask questions.
        if (Sh("apt-get", "update") != 0 || Sh("apt-get", new[] { "install", "-y" }.Concat(missing).ToArray()) != 0)
        {
            Console.Error.WriteLine("peer: could not install the peer game");
            return false;
        }
        return File.Exists(PeerPath);
    }

    /// <summary>
    /// Runs a command to its end and returns its exit code. Arguments go through ArgumentList, so
    /// they need no quoting, and the output appears on this process's own streams. There is no time
    /// limit.
    /// </summary>
    private static int Sh(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DEBIAN_FRONTEND"] = "noninteractive";
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        return p.ExitCode;
    }

    /// <summary>
    /// Whether a private network namespace can be made: null until the first race tries it, then
    /// kept for later races.
    /// </summary>
    private static bool? netns;

    /// <summary>One race; its frame rate over the frames past the warm-up, or null when it failed.</summary>
    public static double? PeerRun(Options o, (int w, int h) size)
    {
        var (width, height) = size;
        var home = Directory.CreateTempSubdirectory("rr-peer-").FullName;
        try
        {
            var config = Path.Combine(home, ".config", "supertuxkart", "config-0.10");
            Directory.CreateDirectory(config);
            Directory.CreateDirectory(Path.Combine(home, ".local", "share"));
            // Its texture and shader caches are kept between runs: loading gets faster, drawing does not change.
            var cache = Path.Combine(Path.GetTempPath(), "rr-peer-cache");
            Directory.CreateDirectory(cache);
            File.CreateSymbolicLink(Path.Combine(home, ".cache"), cache);
            File.WriteAllText(Path.Combine(config, "config.xml"), FastestSettings(width, height));
            netns ??= Sh("unshare", "-n", "true") == 0;
            var args = new List<string>();
            if (netns == true) args.AddRange(new[] { "-n", "xvfb-run" });
            args.AddRange(new[] { "-a", "-s", $"-screen 0 {width}x{height}x24", PeerPath, "--no-console-log", "--no-sound", "--fps-debug",
                "--windowed", $"--screensize={width}x{height}", "--track=lighthouse", "--numkarts=4", $"--profile-time={o.PeerSeconds}",
                "--race-now", "--seed=1", "--disable-addon-karts", "--disable-addon-tracks" });
            var psi = new ProcessStartInfo(netns == true ? "unshare" : "xvfb-run") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.Environment["HOME"] = home;
            psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, ".config");
            psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, ".local", "share");
            psi.Environment["XDG_CACHE_HOME"] = Path.Combine(home, ".cache");
            psi.Environment.Remove("DISPLAY");
            using var p = Process.Start(psi)!;
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            if (!p.WaitForExit(TimeSpan.FromMinutes(25)))
            {
                try { p.Kill(true); } catch (Exception) { }
                Console.Error.WriteLine("peer: a race did not finish in 25 minutes");
                return null;
            }
            var log = Path.Combine(config, "stdout.log");
            return File.Exists(log) ? FramesPerSecond(File.ReadLines(log), o.PeerWarmup) : null;
        }
        finally
        {
            try { Directory.Delete(home, true); } catch (Exception) { }
        }
    }

    /// <summary>
    /// Frames over their summed frame times, from the peer's per-frame lines "... fps: time T dt D"
    /// (race time and real seconds since the previous frame), counting frames at race time from
    /// <paramref name="warmup"/>. Null when no frame counts.
    /// </summary>
    public static double? FramesPerSecond(IEnumerable<string> lines, double warmup)
    {
        int frames = 0;
        double seconds = 0;
        foreach (var line in lines)
        {
            int at = line.IndexOf("] fps: time ", StringComparison.Ordinal);
            if (at < 0) continue;
            // Skips "] " so that the words start at "fps:". In "fps: time 3.5 dt 0.02" each number
            // is the word after its label, and a label that is absent leaves its value NaN, which
            // drops the line.
            var w = line[(at + 2)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            double t = double.NaN, dt = double.NaN;
            for (int i = 0; i + 1 < w.Length; i++)
            {
                if (w[i] == "time") double.TryParse(w[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out t);
                if (w[i] == "dt") double.TryParse(w[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out dt);
            }
            if (double.IsNaN(t) || double.IsNaN(dt) || t < warmup) continue;
            frames++;
            seconds += dt;
        }
        // Dividing the totals weights slow frames by their length: frames of 0.02, 0.02 and 0.04 s
        // give 3 / 0.08 = 37.5, where averaging the single rates would give about 41.7.
        return frames > 0 && seconds > 0 ? frames / seconds : null;
    }

    /// <summary>
    /// Every graphics option at its minimum and texture compression off (the fastest the peer draws
    /// here); sound, seasonal decorations, internet and reports off.
    /// </summary>
    private static string FastestSettings(int width, int height) => $"""
        <?xml version="1.0"?>
        <stkconfig version="8" >
            <Audio sfx_on="false" music_on="false" />
            <Video real_width="{width}" real_height="{height}" width="{width}" height="{height}"
                fullscreen="false" prev_real_width="{width}" prev_real_height="{height}"
                prev_fullscreen="false" remember_window_location="false"
                show_fps="false" show_story_mode_timer="true"
                show_speedrun_timer="false" max_fps="120" force_legacy_device="false"
                split_screen_horizontally="true" enable_texture_compression="false"
                enable_high_definition_textures="2" enable_glow="false"
                enable_bloom="false" enable_light_shaft="false"
                enable_dynamic_lights="false" enable_dof="false"
                old_driver_popup="false" scale_rtts_factor="1.0" hq_mipmap="false"
                render_driver="gl" vulkan_fullscreen_desktop="true" />
            <GFX particles-effecs="0" christmas-mode="2" easter-ear-mode="2"
                animated-characters="false" geometry_level="2"
                anisotropic="0" swap-interval="0" motionblur_enabled="false"
                mlaa="false" ssao="false" light_scatter="false"
                shadows_resolution="0" Degraded_IBL="true" />
            <enable_internet value="2" />
            <HWReport hw-report-enabled="false" />
        </stkconfig>
        """;
}
