/*
 * Feeds generated input to four kinds of reader and counts how each input ends. Run gives each
 * target its share of the total, one target after another, and turns their tallies into figures
 * once the last has finished. The store, content and command-line targets hand their indices to
 * worker threads and seed a generator with the index, so an input can be made again from its
 * number. The console target runs on the calling thread with one session and one generator, so
 * state carries over from line to line. All four report through Tally.Add.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.RegularExpressions;
using RouteRunner.App;
using RouteRunner.App.Console;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Platform;
using RouteRunner.Engine.Store;
using RouteRunner.Game.Content;

namespace RouteRunner.Bench;

/// <summary>
/// Damaged and random input into every reader of outside data: the store reader, the content loaders
/// (maps, levels, vehicles, build settings), the automation console and the command line. Each input
/// must end in an answer (accepted, or refused in the reader's own way) within a second; anything
/// else that escapes is an unhandled exception.
/// </summary>
public static class FuzzBench
{
    /// <summary>
    /// Compared with the time taken after a reader has returned, so a hang here is a late answer;
    /// exactly 1,000 ms does not count.
    /// </summary>
    private const double HangMs = 1000;
    /// <summary>
    /// The console turns exceptions into text, so faults inside a command have to be recognised by
    /// name. The name must match in full: "failed: ArgumentException" matches, while "failed:
    /// ArgumentNullException" does not, because "Exception" must follow "Argument" directly.
    /// </summary>
    private static readonly Regex InternalFault = new(
        @"failed: (NullReference|IndexOutOfRange|ArgumentOutOfRange|InvalidCast|KeyNotFound|Format|Overflow|InvalidOperation|Argument|NotSupported|TargetParameterCount|MemberAccess)Exception");

    [ModuleInitializer]
    internal static void Add()
    {
        Benchmarks.All.Add(new Benchmark("fuzz", "1,000,000 damaged and random inputs into the store reader, content loaders, console and command line: unhandled exceptions, hangs", () => Run(1_000_000), false));
        Benchmarks.All.Add(new Benchmark("fuzz-short", "the same with 20,000 inputs", () => Run(20_000), false));
    }

    private sealed class Tally
    {
        /// <summary>
        /// Shared by the worker threads, so these are raised with Interlocked, while the worst time
        /// needs the lock because it is a compare followed by a write.
        /// </summary>
        public long Inputs, Accepted, Unhandled, Hangs;
        public double WorstMs;
        public readonly ConcurrentQueue<string> Samples = new();

        /// <summary>
        /// The input comes as a function, so its text is built just for the samples that are kept.
        /// One input can count as both unhandled and a hang.
        /// </summary>
        public void Add(bool accepted, Exception escaped, double ms, Func<string> input)
        {
            Interlocked.Increment(ref Inputs);
            if (accepted) Interlocked.Increment(ref Accepted);
            if (escaped != null)
            {
                Interlocked.Increment(ref Unhandled);
                if (Samples.Count < 10) Samples.Enqueue($"{escaped.GetType().Name}: {escaped.Message} on {input()}");
            }
            if (ms > HangMs)
            {
                Interlocked.Increment(ref Hangs);
                if (Samples.Count < 10) Samples.Enqueue($"took {ms:0} ms on {input()}");
            }
            lock (this) WorstMs = Math.Max(WorstMs, ms);
        }
    }

    /// <summary>
    /// An iterator: nothing runs until the caller asks for the first figure, and that first request
    /// runs all four targets.
    /// </summary>
    public static IEnumerable<(string, double)> Run(int total)
    {
        Runtime.Headless = true;
        WebOpener.RecordOnly = true;
        KeyValueStore.Current = KeyValueStore.InMemory();
        // Console commands schedule reminders and the like: into a folder of the bench's own.
        var data = Path.Combine(Path.GetTempPath(), "rr-fuzz-data-" + Guid.NewGuid().ToString("N"));
        AppPaths.UseDataDir(data);
        var targets = new (string name, double share, Func<int, Tally> run)[]
        {
            ("store", 0.4, Store),
            ("content", 0.3, Content),
            ("console", 0.2, Console),
            ("command-line", 0.1, CommandLine),
        };
        var wall = Stopwatch.StartNew();
        var all = new List<(string, Tally)>();
        foreach (var (name, share, run) in targets)
        {
            // The shares add up to 1: a total of 20,000 gives 8,000, 6,000, 4,000 and 2,000
            // inputs.
            var t = run((int)(total * share));
            all.Add((name, t));
            foreach (var s in t.Samples) System.Console.Error.WriteLine($"{name}: {s}");
            Log.Drain();
        }
        // The default folders are put back before the temporary one is deleted, so the application
        // paths do not point at a folder that is gone.
        AppPaths.UseDefaults();
        // A missing folder also raises an IOException subclass, so a run that wrote nothing ends
        // quietly too.
        try { Directory.Delete(data, true); } catch (IOException) { }
        yield return ("inputs", all.Sum(a => a.Item2.Inputs));
        yield return ("unhandled-exceptions", all.Sum(a => a.Item2.Unhandled));
        yield return ("hangs", all.Sum(a => a.Item2.Hangs));
        foreach (var (name, t) in all)
        {
            yield return (name + "-inputs", t.Inputs);
            yield return (name + "-accepted", t.Accepted);
            yield return (name + "-unhandled", t.Unhandled);
            yield return (name + "-hangs", t.Hangs);
            yield return (name + "-worst-ms", t.WorstMs);
        }
        yield return ("wall-seconds", wall.Elapsed.TotalSeconds);
    }

    // ---------------- inputs ----------------

    private static byte[] Mutate(byte[] src, Random rng)
    {
        // Edits a copy, because the source bytes are shared by the worker threads.
        var b = new List<byte>(src);
        int edits = rng.Next(1, 5);
        // Makes one to four edits. An earlier edit can leave the list empty, and then no index is
        // valid, so the loop stops.
        for (int e = 0; e < edits && b.Count > 0; e++)
        {
            int at = rng.Next(b.Count);
            switch (rng.Next(7))
            {
                // Flips a single bit: "{" (0x7B) becomes "z" (0x7A) when bit 0 is chosen.
                case 0: b[at] ^= (byte)(1 << rng.Next(8)); break;
                case 1: b.RemoveAt(at); break;
                case 2: b.Insert(at, (byte)rng.Next(256)); break;
                // Cuts the input off at this point, as a half-written file would be; position 0
                // leaves it empty.
                case 3: b.RemoveRange(at, b.Count - at); break;
                case 4: b.InsertRange(at, Encoding.UTF8.GetBytes(JsonBits[rng.Next(JsonBits.Length)])); break;
                case 5: // repeat a stretch
                    // At most 199 bytes, and never past the end. GetRange copies the stretch
                    // first, so the insertion does not read from the list it is changing.
                    int len = Math.Min(rng.Next(1, 200), b.Count - at);
                    b.InsertRange(at, b.GetRange(at, len));
                    break;
                // The bound 11 is the length of this string and must change with it.
                default: b[at] = (byte)"{}[]:,\"0-.e"[rng.Next(11)]; break;
            }
        }
        return b.ToArray();
    }

    private static readonly string[] JsonBits =
    {
        "{", "}", "[", "]", ":", ",", "\"", "null", "true", "false", "-1", "1e309", "NaN", "99999999999999999999", "-2147483649",
        "\"\\u0000\"", "\"\\ud800\"", "\uFEFF", "/*", "*/", "//", "\n", new string('[', 70), "\"levels\":[]", "\"vehicles\":null", "0.5",
    };

    /// <summary>
    /// The upper bound is exclusive, so lengths run from 0 to max - 1 and empty input is among the
    /// cases.
    /// </summary>
    private static byte[] Random(Random rng, int max)
    {
        var b = new byte[rng.Next(0, max)];
        rng.NextBytes(b);
        return b;
    }

    /// <summary>
    /// Runs the action once for each index from 0 to count - 1, in no fixed order across threads.
    /// The action must catch its own exceptions, since one that escapes a thread ends the process.
    /// </summary>
    private static Tally Parallel(int count, Action<int, Tally> one)
    {
        var tally = new Tally();
        // Half the processors, held between 1 and 8: 2 processors give 1 worker, 32 give 8.
        int workers = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);
        // Starts at -1 because Increment returns the new value, which makes the first index 0.
        int next = -1;
        // The 16 MB stack leaves room for deeply nested input; a stack overflow cannot be caught
        // and would end the whole run.
        var threads = Enumerable.Range(0, workers).Select(_ => new Thread(() =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < count) one(i, tally);
        }, 16 * 1024 * 1024)).ToList();
        threads.ForEach(t => t.Start());
        // The tally is returned after every worker has finished, so the caller reads final counts.
        threads.ForEach(t => t.Join());
        return tally;
    }

    // ---------------- targets ----------------

    private static Tally Store(int count)
    {
        // A store file is written by the store itself and read back, so the damaged inputs start
        // from its current format.
        var dir = Path.Combine(Path.GetTempPath(), "rr-fuzz-" + Guid.NewGuid().ToString("N"));
        var s = KeyValueStore.Open(Path.Combine(dir, "settings.json"));
        // The batch is closed before the file is read. The name holds characters of several bytes,
        // so that edits can split one.
        using (s.Batch())
        {
            s.SetInt("TotalCoins", 1500); s.SetInt("UnlockedLevelsCount", 3); s.SetInt("2Bus7", 1);
            s.SetString("SceneToLoad", "GamePlay"); s.SetString("rr.name", "Zoë \u00e9\ud83d\ude97");
        }
        var whole = File.ReadAllBytes(s.FilePath);
        var legacy = Encoding.UTF8.GetBytes("{\"format\":1,\"ints\":{\"TotalCoins\":500},\"strings\":{\"SceneToLoad\":\"GamePlay\"},\"end\":true}");
        // The bytes are in memory by now, so the workers need no files.
        Directory.Delete(dir, true);
        return Parallel(count, (i, tally) =>
        {
            var rng = new Random(i);
            // Out of four inputs one is random, one is a damaged legacy document and two are
            // damaged copies of the current file.
            byte[] input = (i % 4) switch { 0 => Random(rng, 400), 1 => Mutate(legacy, rng), _ => Mutate(whole, rng) };
            var ints = new Dictionary<string, int>();
            var strings = new Dictionary<string, string>();
            var sw = Stopwatch.StartNew();
            bool ok = false;
            Exception escaped = null;
            // A refusal must come with a reason; one without is raised as an exception here and so
            // counts as unhandled.
            try { ok = KeyValueStore.Parse(input, ints, strings, out var why); if (!ok && why == null) throw new InvalidOperationException("refused without a reason"); }
            catch (Exception e) { escaped = e; }
            // Base64, because damaged bytes may not form valid text.
            tally.Add(ok, escaped, sw.Elapsed.TotalMilliseconds, () => Convert.ToBase64String(input));
        });
    }

    private static Tally Content(int count)
    {
        var files = new List<(string kind, byte[] bytes)>
        {
            ("common", File.ReadAllBytes(LevelData.CommonFile)),
            ("vehicles", File.ReadAllBytes(VehicleCatalog.DefaultPath)),
            ("build", File.ReadAllBytes(Path.Combine(LevelData.ContentDirectory, BuildSettings.FileName))),
        };
        // Three maps make six sources, so half of the inputs go to the map reader.
        foreach (var m in new[] { "city", "track", "terrain" }) files.Add(("map", File.ReadAllBytes(LevelData.MapFile(m))));
        return Parallel(count, (i, tally) =>
        {
            var rng = new Random(i);
            var (kind, src) = files[i % files.Count];
            // About one input in ten is random bytes. Decoding replaces invalid UTF-8 instead of
            // throwing, so the loaders are given a string whatever the bytes were.
            var text = Encoding.UTF8.GetString(rng.Next(10) == 0 ? Random(rng, 300) : Mutate(src, rng));
            var sw = Stopwatch.StartNew();
            bool ok = false;
            Exception escaped = null;
            try
            {
                switch (kind)
                {
                    case "common": LevelData.ParseCommon(text, "common.json"); break;
                    case "map": LevelData.ParseMap(text, "map.json"); break;
                    // A catalogue that parses to one vehicle or none is not counted as accepted,
                    // though it is no error either.
                    case "vehicles": ok = VehicleCatalog.Parse(text).Count > 1; break;
                    default: BuildSettings.Parse(text, "fuzz"); break;
                }
                if (kind is "common" or "map") ok = true;
            }
            catch (LevelDataException) { }
            catch (Exception e) { escaped = e; }
            tally.Add(ok, escaped, sw.Elapsed.TotalMilliseconds, () => kind + ": " + text[..Math.Min(200, text.Length)]);
        });
    }

    /// <summary>
    /// Shared by the console and command-line targets. It mixes numbers on both sides of the int
    /// limits (2147483647 and 2147483648), broken quoting, real member paths and scene names, and
    /// control or direction characters.
    /// </summary>
    private static readonly string[] Words =
    {
        "", "0", "1", "-1", "2", "2147483647", "2147483648", "-2147483649", "99999999999999999999999", "1e309", "NaN", "Infinity",
        "0.5", "-0", "true", "false", "x", "\"two words\"", "\"\"", "\"unclosed", "\\", "Time.timeScale", "Time.frameCount", "Time",
        ".", "..", "[0]", "Time.timeScale[0]", "SettingsStore.GetInt", "SettingsStore.SetInt", "GameObject.Find", "EngineObject.Destroy",
        "Transform.position", "Camera.main", "Screen.width", "GameController.Instance", "GameController.levelFailed", "Timer.Instance",
        "a.b.c.d", "Splash", "MainMenu", "Loading", "LevelSelection", "VehicleSelection", "GamePlay", "get", "set", "sets", "batch",
        "clear", "TotalCoins", "SceneToLoad", "Escape", "Space", "W", "primary", "secondary", "tertiary", "interstitial", "banner",
        "rewarded", "fill", "nofill", "ready", "finished", "skipped", "\u0000", "\u00ff\u00fe", "\ud83d\ude97", "\u202e", "#",
        "position", "eulerAngles", "destroyed", "children[0]", "rr.x", new string('A', 300),
    };

    private static Tally Console(int count)
    {
        var tally = new Tally();
        var output = new StringWriter();
        var session = new ConsoleSession(output);
        // Leaves out quit, and the verbs come from the session itself, so a newly added command is
        // fuzzed without a change here.
        var verbs = session.Commands.Verbs.Where(v => v != "quit").ToList();
        // One fixed seed serves the whole run, so a line depends on every draw before it: to
        // repeat line i, run from the start.
        var rng = new Random(2026);
        session.Execute("boot", 0);
        for (int i = 0; i < count; i++)
        {
            // One verb in ten is an arbitrary word, to reach the handling of unknown commands.
            string verb = rng.Next(10) == 0 ? Words[rng.Next(Words.Length)] : verbs[rng.Next(verbs.Count)];
            // Scene loads and boots cost frames of real work: a few of them, not a fifth of a million.
            if (verb is "boot" or "load" && rng.Next(500) != 0) verb = "scene";
            // Zero to four arguments. For the waiting verbs, text that is no number and values
            // above 2 become "1"; NaN stays, because NaN > 2 is false.
            var args = Enumerable.Range(0, rng.Next(0, 5)).Select(_ => Words[rng.Next(Words.Length)]).ToList();
            // Waiting is the command's job: fuzz its arguments, not the length of the wait.
            if (verb is "frames" or "wait" or "key")
                args = args.Select(a => double.TryParse(a, out var n) && !(n > 2) ? a : "1").ToList();
            // Adds 1 to 49 copies of one character to about one line in fifty. The range ends
            // below the surrogates, so the character is a valid one by itself, but it can be a
            // control character.
            if (rng.Next(50) == 0) args.Add(new string((char)rng.Next(1, 0xD7FF), rng.Next(1, 50)));
            string line = verb + (args.Count > 0 ? " " + string.Join(' ', args) : "");
            output.GetStringBuilder().Clear();
            var sw = Stopwatch.StartNew();
            Exception escaped = null;
            bool ok = false;
            try
            {
                // Set before the output is checked, so a line with bad output can count as both
                // accepted and unhandled.
                ok = session.Execute(line, i + 1);
                // Every output line must have one of the four known prefixes. An "error: " line is
                // a proper refusal unless it names an internal fault.
                foreach (var o in output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries))
                    if (!(o.StartsWith("ok") || o.StartsWith("= ") || o.StartsWith("error: ") || o.StartsWith("| ")) || InternalFault.IsMatch(o))
                        throw new InvalidOperationException("unexpected output " + o);
            }
            catch (Exception e) { escaped = e; }
            // Undoes what a line may have left behind, so that a quit request or a changed time
            // scale does not affect the next input.
            session.QuitRequested = false;
            Time.timeScale = 1;
            if (i % 1000 == 0) Log.Drain();
            tally.Add(ok, escaped, sw.Elapsed.TotalMilliseconds, () => line);
        }
        return tally;
    }

    /// <summary>
    /// Option names beside near misses, such as bare dashes, upper case and a value joined with
    /// "=".
    /// </summary>
    private static readonly string[] Flags =
    {
        "--width", "--height", "--fullscreen", "--windowed", "--fps", "--data-dir", "--screenshot", "--frames", "--map", "--level",
        "--vehicle", "--weather", "--free", "--scene", "--ads-test", "--seed", "--verbose", "--headless", "--script", "--autopilot",
        "--help", "--version", "-", "--", "---", "-h", "--WIDTH", "--width=5",
    };

    private static Tally CommandLine(int count) => Parallel(count, (i, tally) =>
    {
        var rng = new Random(i);
        // Zero to seven arguments, about a third of them from Words, so options often meet a
        // missing or unsuitable value.
        var args = Enumerable.Range(0, rng.Next(0, 8)).Select(_ => rng.Next(3) == 0 ? Words[rng.Next(Words.Length)] : Flags[rng.Next(Flags.Length)]).ToArray();
        var sw = Stopwatch.StartNew();
        Exception escaped = null;
        bool ok = false;
        // An ArgumentException, subclasses included, is the parser's way to refuse; other types
        // count as unhandled.
        try { LaunchOptions.Parse(args); ok = true; }
        catch (ArgumentException) { }
        catch (Exception e) { escaped = e; }
        tally.Add(ok, escaped, sw.Elapsed.TotalMilliseconds, () => string.Join(" ", args.Select(a => $"[{a}]")));
    });
}
