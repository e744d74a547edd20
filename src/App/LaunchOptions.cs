/*
 * Holds the command line as typed fields and the help text that describes it. `Parse` walks the
 * arguments once, each option taking its value through a local helper that checks it, and then
 * tests the rules that span several options. Any mistake is thrown as an `ArgumentException` whose
 * message is meant for the user; `Program` prints it and exits with 2. The limits for levels,
 * vehicles and scenes come from the game's own data, so the help and the checks agree.
 */
using System.Globalization;
using RouteRunner.Game.Content;
using RouteRunner.Game.Scenes;

namespace RouteRunner.App;

/// <summary>The command line, parsed. Unknown flags and bad values are errors, not guesses.</summary>
public sealed class LaunchOptions
{
    public bool Help, Version, Headless, Verbose, AdsTest, Autopilot, ShowFps;
    public string Script, DataDir, Screenshot, Scene, WriteIcons;
    /// <summary>
    /// Null means the option wasn't given. That has to stay distinct from 0, which is a valid map,
    /// level, vehicle, weather and seed.
    /// </summary>
    public int? Seed, Width, Height, Fps, Frames, Map, Level, Vehicle, Weather;
    /// <summary>
    /// Three states: true for `--fullscreen`, false for `--windowed`, null when neither was given.
    /// </summary>
    public bool? Fullscreen;
    public bool FreeMode;
    /// <summary>Mix all sound into this WAV file instead of the sound device.</summary>
    public string AudioCapture;

    /// <summary>
    /// With two dollar signs only doubled braces interpolate. The text is built once, when the
    /// class's static fields are initialised, and that reads `VehicleCount` and the scene names.
    /// </summary>
    public static readonly string Usage = $$"""
Route Runner: a 3D driving game.

Usage: route-runner [options]

  --help                 show this help and exit
  --version              show the version and exit
  --width N --height N   window size in pixels (default 1280x720, remembered)
  --fullscreen           start in fullscreen (remembered); --windowed for a window
  --fps N                frame-rate cap for this run (default: the settings page's, 60; 0 = uncapped)
  --show-fps             show the frame-rate overlay (remembered; F3 toggles it)
  --screenshot FILE      after --frames N frames (default 120), save the window as PNG and exit
  --frames N             number of frames to run (screenshots, headless runs)
  --data-dir DIR         keep the store, settings, log and screenshots under DIR
  --verbose              also write the diagnostic log to standard error
  --seed N               seed for random draws (default 1 headless, the clock in a window)
  --headless             run without a window (for scripts, tests and benchmarks)
  --script FILE|-        with --headless: run automation console commands from FILE or stdin
  --map M --level L      start level L (0 to {{LevelData.LevelsPerMap - 1}}) of map M (0 city, 1 racing track, 2 terrain) after the menu
  --vehicle V            with --map: drive vehicle V (0 to {{VehicleCount - 1}}, in garage order)
  --weather W            with --map: weather W (0 dust storm, 1 rain, 2 fog)
  --free                 with --map: free driving instead of a level
  --scene NAME           go to scene NAME once the main menu is up; NAME is one of
                         {{string.Join(", ", GameScenes.Names)}}
  --autopilot            with --headless --map --level: the autopilot plays the level and prints the result
  --ads-test             open the ad test screen after start-up
  --audio-capture FILE   mix everything the game plays into the WAV file FILE instead of the sound device
  --write-icons DIR      write the icon as route-runner-256.png and route-runner-64.png into DIR and exit

Controls (defaults; change them under Settings, More): W/S or arrows drive and brake, A/D or arrows
steer, Space handbrake, H horn, Escape pauses or goes back, F1 help, F3 frame-rate overlay; menus answer
the mouse, arrows and Enter, or a gamepad (stick or d-pad, A to press, B back); in the garage Left/Right
(or A/D, the d-pad) step through the vehicles. F11 or Alt+Enter toggles fullscreen, F12 saves a screenshot.
""";

    /// <summary>The garage's vehicle count; a catalogue that cannot be read is reported when the game loads it.</summary>
    private static int VehicleCount
    {
        get
        {
            // The usage text reads this during static initialisation, where an escaping exception
            // would make the whole class unusable, so a failed read counts as one vehicle.
            // `Math.Max` keeps the range valid: a count of 0 would make the highest index -1, and
            // `--vehicle` could accept nothing.
            try { return Math.Max(1, VehicleCatalog.Count); }
            catch (Exception e) when (e is not OutOfMemoryException) { return 1; }
        }
    }

    /// <summary>
    /// Options may come in any order, and a repeated one overwrites the earlier, so `--fullscreen
    /// --windowed` ends as windowed. The first mistake stops parsing, even after `--help`.
    /// </summary>
    public static LaunchOptions Parse(string[] args)
    {
        var o = new LaunchOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Takes the argument after the option and moves the loop's own index, so the value
            // isn't read again as an option. It is taken as it stands, leading dash included,
            // which lets `--seed -5` and `--script -` work.
            string Next()
            {
                if (i + 1 >= args.Length) throw new ArgumentException($"{a} needs a value");
                return args[++i];
            }
            // Returns the path as typed. A lone "-" skips the path test because `--script` uses it
            // for standard input.
            string NextPath()
            {
                var s = Next();
                if (string.IsNullOrWhiteSpace(s)) throw new ArgumentException($"{a} needs a non-empty value");
                if (s != "-")
                {
                    // Called only for the exceptions it raises on a malformed path; the result is
                    // dropped, and whether the file exists isn't checked. Rewrapping matters
                    // because `Main` catches only `ArgumentException` from parsing.
                    try { Path.GetFullPath(s); }
                    catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
                    { throw new ArgumentException($"{a}: \"{s}\" is not a usable path ({e.Message})"); }
                }
                return s;
            }
            // Both bounds are inclusive. `--map 3` fails with "--map needs a whole number from 0
            // to 2, not "3"", and a number too big for an int fails the same way.
            int NextInt(int min, int max)
            {
                var s = Next();
                if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) || v < min || v > max)
                    throw new ArgumentException($"{a} needs a whole number from {min} to {max}, not \"{s}\"");
                return v;
            }
            switch (a)
            {
                case "--help": case "-h": o.Help = true; break;
                case "--version": o.Version = true; break;
                case "--headless": o.Headless = true; break;
                case "--verbose": o.Verbose = true; break;
                case "--ads-test": o.AdsTest = true; break;
                case "--autopilot": o.Autopilot = true; break;
                case "--free": o.FreeMode = true; break;
                case "--show-fps": o.ShowFps = true; break;
                case "--fullscreen": o.Fullscreen = true; break;
                case "--windowed": o.Fullscreen = false; break;
                case "--script": o.Script = NextPath(); break;
                case "--data-dir": o.DataDir = NextPath(); break;
                case "--write-icons": o.WriteIcons = NextPath(); break;
                case "--screenshot": o.Screenshot = NextPath(); break;
                // `NextPath` lets "-" through, so it is refused here: a capture can't go to
                // standard output.
                case "--audio-capture": o.AudioCapture = NextPath(); if (o.AudioCapture == "-") throw new ArgumentException("--audio-capture needs a file name"); break;
                case "--scene": o.Scene = Next(); if (string.IsNullOrWhiteSpace(o.Scene)) throw new ArgumentException("--scene needs a scene name"); break;
                case "--seed": o.Seed = NextInt(int.MinValue, int.MaxValue); break;
                case "--width": o.Width = NextInt(1, 16384); break;
                case "--height": o.Height = NextInt(1, 16384); break;
                case "--fps": o.Fps = NextInt(0, 1000); break;
                // 0 passes here, but a headless run with neither script nor autopilot refuses it.
                case "--frames": o.Frames = NextInt(0, int.MaxValue); break;
                case "--map": o.Map = NextInt(0, 2); break;
                // The highest level is one below `LevelsPerMap`, as levels count from 0.
                case "--level": o.Level = NextInt(0, LevelData.LevelsPerMap - 1); break;
                case "--vehicle": o.Vehicle = NextInt(0, VehicleCount - 1); break;
                case "--weather": o.Weather = NextInt(0, 2); break;
                default: throw new ArgumentException($"unknown option \"{a}\" (see --help)");
            }
        }
        // These checks wait until the loop is done so that the order of options doesn't matter.
        // Scene names must match exactly, including case.
        if (o.Scene != null && !GameScenes.Names.Contains(o.Scene, StringComparer.Ordinal))
            throw new ArgumentException($"--scene: no scene is named \"{o.Scene}\" (one of {string.Join(", ", GameScenes.Names)})");
        if (o.Script != null && !o.Headless) throw new ArgumentException("--script needs --headless");
        // The level must be named in full, since the autopilot has no menu to choose from. The
        // tests are against null, so `--map 0 --level 0` passes.
        if (o.Autopilot && (!o.Headless || o.Map == null || o.Level == null))
            throw new ArgumentException("--autopilot needs --headless, --map and --level");
        // Each of these options only refines a map start, so without `--map` it is an error rather
        // than silently ignored.
        if ((o.Level != null || o.Vehicle != null || o.Weather != null || o.FreeMode) && o.Map == null)
            throw new ArgumentException("--level, --vehicle, --weather and --free need --map");
        return o;
    }
}
