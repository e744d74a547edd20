/*
 * Holds the parsed command line and the option table behind the parser, the help text and the
 * manual page. Parse walks the arguments with one LaunchOption.Reader, lets the matching table
 * entry set its fields, and checks combinations once all are read. Usage lays the same table out
 * in two columns with Wrap. Bad input leaves Parse as an ArgumentException whose message is fit to
 * show the user.
 */
using RouteRunner.Game.Content;
using RouteRunner.Game.Scenes;

namespace RouteRunner.App;

/// <summary>The command line, parsed. Unknown flags and bad values are errors, not guesses.</summary>
public sealed class LaunchOptions
{
    public bool Help, Version, ManPage, Headless, Verbose, AdsTest, Autopilot, ShowFps;
    public string Script, DataDir, Screenshot, Scene, WriteIcons;
    /// <summary>
    /// Null means the option was not given, which keeps 0 usable as a value: --map 0 picks a map
    /// and --fps 0 lifts the cap.
    /// </summary>
    public int? Seed, Width, Height, Fps, Frames, Map, Level, Vehicle, Weather;
    /// <summary>
    /// Null when neither --fullscreen nor --windowed was given; both set this one field, so the
    /// later of the two wins.
    /// </summary>
    public bool? Fullscreen;
    public bool FreeMode;
    /// <summary>Mix all sound into this WAV file instead of the sound device.</summary>
    public string AudioCapture;
    /// <summary>A replay file to watch (window) or, with <see cref="Verify"/>, to re-simulate headless.</summary>
    public string Replay, SaveReplay;
    public bool Verify;

    /// <summary>
    /// Every option, in the order `--help` and the manual page list them. Add an option here and
    /// nowhere else: the parser, the help text and the manual page are all made from this table.
    /// </summary>
    public static readonly IReadOnlyList<LaunchOption> Table = new LaunchOption[]
    {
        new("--help", null, "show this help and exit", (o, _) => o.Help = true, "-h"),
        new("--version", null, "show the version, the commit it was built from and the .NET runtime, and exit", (o, _) => o.Version = true),
        new("--man-page", null, "print this help as a manual page (roff) and exit", (o, _) => o.ManPage = true),
        new("--width", "N", "window width in pixels (default 1280, remembered; give --height too)", (o, r) => o.Width = r.NextInt(1, 16384)),
        new("--height", "N", "window height in pixels (default 720, remembered)", (o, r) => o.Height = r.NextInt(1, 16384)),
        new("--fullscreen", null, "start in fullscreen (remembered)", (o, _) => o.Fullscreen = true),
        new("--windowed", null, "start in a window (remembered)", (o, _) => o.Fullscreen = false),
        new("--fps", "N", "frame-rate cap for this run (default: the settings page's, 60; 0 = uncapped)", (o, r) => o.Fps = r.NextInt(0, 1000)),
        new("--show-fps", null, "show the frame-rate overlay (remembered; F3 toggles it)", (o, _) => o.ShowFps = true),
        new("--screenshot", "FILE", "after --frames N frames (default 120), save the window as PNG and exit", (o, r) => o.Screenshot = r.NextPath()),
        new("--frames", "N", "number of frames to run (screenshots, headless runs)", (o, r) => o.Frames = r.NextInt(0, int.MaxValue)),
        new("--data-dir", "DIR", "keep the store, settings, log and screenshots under DIR", (o, r) => o.DataDir = r.NextPath()),
        new("--verbose", null, "also write the diagnostic log to standard error", (o, _) => o.Verbose = true),
        new("--seed", "N", "seed for random draws (default 1 headless, the clock in a window)", (o, r) => o.Seed = r.NextInt(int.MinValue, int.MaxValue)),
        new("--headless", null, "run without a window (for scripts, tests and benchmarks)", (o, _) => o.Headless = true),
        new("--script", "FILE|-", "with --headless: run automation console commands from FILE or stdin", (o, r) => o.Script = r.NextPath()),
        new("--map", "M", "start map M (0 city, 1 racing track, 2 terrain) after the menu; give --level too", (o, r) => o.Map = r.NextInt(0, 2)),
        new("--level", "L", () => $"with --map: start level L (0 to {LevelData.LevelsPerMap - 1})", (o, r) => o.Level = r.NextInt(0, LevelData.LevelsPerMap - 1)),
        new("--vehicle", "V", () => $"with --map: drive vehicle V (0 to {VehicleCount - 1}, in garage order)", (o, r) => o.Vehicle = r.NextInt(0, VehicleCount - 1)),
        new("--weather", "W", "with --map: weather W (0 dust storm, 1 rain, 2 fog)", (o, r) => o.Weather = r.NextInt(0, 2)),
        new("--free", null, "with --map: free driving instead of a level", (o, _) => o.FreeMode = true),
        new("--scene", "NAME", () => $"go to scene NAME once the main menu is up; NAME is one of {string.Join(", ", GameScenes.Names)}",
            (o, r) => { o.Scene = r.Next(); if (string.IsNullOrWhiteSpace(o.Scene)) throw new ArgumentException("--scene needs a scene name"); }),
        new("--autopilot", null, "with --headless --map --level: the autopilot plays the level and prints the result", (o, _) => o.Autopilot = true),
        new("--save-replay", "FILE", "with --autopilot: keep the autopilot's run as a replay file (add --verify to re-simulate it)",
            (o, r) => { o.SaveReplay = r.NextPath(); if (o.SaveReplay == "-") throw new ArgumentException("--save-replay needs a file name"); }),
        new("--replay", "FILE", "watch a replay file in the window; with --headless --verify, re-simulate it and print \"replay M L V: verified, S.S s\" or why not (exit 1)",
            (o, r) => { o.Replay = r.NextPath(); if (o.Replay == "-") throw new ArgumentException("--replay needs a file name"); }),
        new("--verify", null, "with --replay or --save-replay: re-simulate the replay and say whether it comes to the same finish", (o, _) => o.Verify = true),
        new("--ads-test", null, "open the ad test screen after start-up", (o, _) => o.AdsTest = true),
        new("--audio-capture", "FILE", "mix everything the game plays into the WAV file FILE instead of the sound device",
            (o, r) => { o.AudioCapture = r.NextPath(); if (o.AudioCapture == "-") throw new ArgumentException("--audio-capture needs a file name"); }),
        new("--write-icons", "DIR", "write the icon as route-runner-256.png and route-runner-64.png into DIR and exit", (o, r) => o.WriteIcons = r.NextPath()),
    };

    public const string Summary = "Route Runner: a 3D driving game.";

    /// <summary>The default controls, as `--help` and the manual page give them.</summary>
    public const string Controls = "Controls (defaults; change them under Settings, More): W/S or arrows drive and brake, A/D or arrows "
        + "steer, Space handbrake, H horn, Escape pauses or goes back, F1 help, F3 frame-rate overlay; menus answer "
        + "the mouse, arrows and Enter, or a gamepad (stick or d-pad, A to press, B back); in the garage Left/Right "
        + "(or A/D, the d-pad) step through the vehicles. F11 or Alt+Enter toggles fullscreen, F12 saves a screenshot.";

    /// <summary>
    /// Help text starts after 25 characters of heading, which leaves 100 - 25 = 75 for each wrapped
    /// line.
    /// </summary>
    private const int UsageWidth = 100, HelpColumn = 25;

    /// <summary>The `--help` text, made from the table.</summary>
    public static string Usage
    {
        get
        {
            var b = new System.Text.StringBuilder();
            b.Append(Summary).Append("\n\nUsage: route-runner [options]\n\n");
            foreach (var opt in Table)
            {
                string head = "  " + opt.Heading;
                // Wrap gives no lines for blank text, and the heading is printed along with the
                // first line, so an entry needs help text to show up properly.
                var lines = Wrap(opt.Help, UsageWidth - HelpColumn);
                // The + 1 keeps a blank between the columns. "  --help, -h" has 12 characters and
                // is padded to 25; a heading of 24 still fits, while one of 25 gets a line of its
                // own and the help starts below it.
                if (head.Length + 1 > HelpColumn) { b.Append(head).Append('\n'); head = ""; }
                foreach (var line in lines)
                {
                    b.Append(head.PadRight(HelpColumn)).Append(line).Append('\n');
                    // Only the first line carries the heading; the empty string is padded to 25
                    // blanks, which indents the following lines.
                    head = "";
                }
            }
            b.Append('\n');
            foreach (var line in Wrap(Controls, UsageWidth)) b.Append(line).Append('\n');
            return b.ToString();
        }
    }

    /// <summary>Words into lines of at most <paramref name="width"/> characters (a longer word stands alone).</summary>
    public static List<string> Wrap(string text, int width)
    {
        var lines = new List<string>();
        var line = new System.Text.StringBuilder();
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // The 1 counts the blank before the word. At width 10, "one two three" fills a line
            // with "one two" (7); adding "three" would make 13, so it starts the next line. The
            // test for a non-empty line stops a too long first word from leaving an empty line
            // before it.
            if (line.Length > 0 && line.Length + 1 + word.Length > width) { lines.Add(line.ToString()); line.Clear(); }
            if (line.Length > 0) line.Append(' ');
            line.Append(word);
        }
        // The last line is still in the builder when the words run out.
        if (line.Length > 0) lines.Add(line.ToString());
        return lines;
    }

    /// <summary>The garage's vehicle count; a catalogue that cannot be read is reported when the game loads it.</summary>
    private static int VehicleCount
    {
        get
        {
            // The count is used as count - 1 for the highest --vehicle value, so it must be at
            // least 1: a 0 would give the range 0 to -1 and refuse every number. When the
            // catalogue cannot be read, only vehicle 0 is accepted, and --help still works.
            try { return Math.Max(1, VehicleCatalog.Count); }
            catch (Exception e) when (e is not OutOfMemoryException) { return 1; }
        }
    }

    /// <summary>
    /// Throws ArgumentException for the first problem found, which Program turns into exit status
    /// 2. Options apply from left to right, so for a repeated one the last value stands.
    /// </summary>
    public static LaunchOptions Parse(string[] args)
    {
        var o = new LaunchOptions();
        var r = new LaunchOption.Reader(args);
        while (r.MoveNext())
        {
            // Current must be read before Apply, because it also records the option name that the
            // reader's error messages use.
            string a = r.Current;
            // Names match whole and by case, so "--map=1" is an unknown option; the value has to
            // be the next argument.
            var opt = Table.FirstOrDefault(t => t.Matches(a)) ?? throw new ArgumentException($"unknown option \"{a}\" (see --help)");
            // An entry that takes a value moves the reader past it. With --map 2 --level 3,
            // NextInt steps from index 0 to 1, and the next MoveNext lands on --level at 2.
            opt.Apply(o, r);
        }
        // The checks from here on compare options with each other, so they wait until the loop has
        // read them all; that way the order on the command line does not matter.
        if (o.Scene != null && !GameScenes.Names.Contains(o.Scene, StringComparer.Ordinal))
            throw new ArgumentException($"--scene: no scene is named \"{o.Scene}\" (one of {string.Join(", ", GameScenes.Names)})");
        if (o.Script != null && !o.Headless) throw new ArgumentException("--script needs --headless");
        // The comparison is with null, so map 0 and level 0 count as given.
        if (o.Autopilot && (!o.Headless || o.Map == null || o.Level == null))
            throw new ArgumentException("--autopilot needs --headless, --map and --level");
        if (o.SaveReplay != null && !o.Autopilot) throw new ArgumentException("--save-replay needs --autopilot");
        // --level is not named here because without --map it fails the last check below, and with
        // --map it fails this one.
        if (o.Replay != null && (o.Autopilot || o.Map != null || o.Script != null)) throw new ArgumentException("--replay plays the level the file holds: no --autopilot, --map or --script with it");
        if (o.Replay != null && o.Headless && !o.Verify) throw new ArgumentException("--replay with --headless needs --verify");
        if (o.Verify && o.Replay == null && o.SaveReplay == null) throw new ArgumentException("--verify needs --replay or --save-replay");
        // These four only refine a level start, and StartupDirector reads them only when a map is
        // set; refusing them here keeps them from being ignored silently.
        if ((o.Level != null || o.Vehicle != null || o.Weather != null || o.FreeMode) && o.Map == null)
            throw new ArgumentException("--level, --vehicle, --weather and --free need --map");
        return o;
    }
}
