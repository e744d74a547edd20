/*
 * Throws damaged input at the content loaders and checks that they hold their contract. Fuzz is
 * the shared engine: it builds inputs from a shipped sample in four ways, hands each to a callback
 * and turns anything that escapes the callback into a failure that shows the input. Each loader
 * test supplies the callback, which parses the text and asserts what must be true of the result.
 * The level data loader may refuse input with its own exception, while the settings and vehicle
 * loaders must return something usable. The last test covers files that cannot be read at all.
 */
using System.Diagnostics;
using System.Text;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Platform;
using RouteRunner.Game.Content;
using Xunit;

namespace RouteRunner.Game.Tests.Reliability;

/// <summary>Random bytes, token soup and mutated copies of the shipped content files: each loader
/// answers with data or an error line, never an exception.</summary>
public class ContentFuzzTests
{
    public ContentFuzzTests()
    {
        Runtime.Reset();
        Log.Drain();
    }

    /// <summary>
    /// Pieces for the token soup, valid and not. Some are well formed but out of range, such as
    /// 1e309, beyond a double, and the twenty nines, beyond a 64-bit integer. Others are a lone
    /// surrogate escape, comment marks and a byte order mark.
    /// </summary>
    private static readonly string[] JsonTokens =
    {
        "{", "}", "[", "]", ":", ",", "\"", "\"\"", "\"x\"", "0", "-1", "1e309", "99999999999999999999", "0.5", "true", "false", "null",
        "NaN", "\"\\ud800\"", "\"\\u0000\"", "//", "/*", "*/", "\n", " ", "\uFEFF",
    };

    /// <summary>
    /// Feeds the loader at least <paramref name="minimum"/> inputs, and more for about the given time;
    /// returns how many it took. The floor keeps a slow, loaded machine from testing next to nothing.
    /// </summary>
    internal static int Fuzz(string sample, Action<string> load, int seed, int milliseconds = 450, int minimum = 250)
    {
        // The fixed seed makes the sequence of inputs repeat from run to run. Only its length
        // depends on the speed of the machine, so a failure at an early input comes back.
        var rng = new Random(seed);
        var bytes = Encoding.UTF8.GetBytes(sample);
        var keys = ExtractKeys(sample);
        var clock = Stopwatch.StartNew();
        int n = 0;
        while (n < minimum || clock.ElapsedMilliseconds < milliseconds)
        {
            // The four kinds take turns by n: random bytes, token soup, a mutated sample and a
            // sample with swapped values. In the soup about one token in three is a real key of
            // the sample, so that the loader's own fields meet odd values.
            string input = (n % 4) switch
            {
                0 => Encoding.UTF8.GetString(RandomBytes(rng)),
                1 => string.Concat(Enumerable.Range(0, rng.Next(1, 80)).Select(_ => rng.Next(3) == 0 && keys.Count > 0
                    ? "\"" + keys[rng.Next(keys.Count)] + "\"" : JsonTokens[rng.Next(JsonTokens.Length)])),
                2 => Encoding.UTF8.GetString(Mutate(bytes, rng)),
                _ => SwapValues(sample, rng),
            };
            n++;
            // Failed assertions inside load are exceptions too, so they also arrive here and are
            // reported together with the input, cut to 600 characters.
            try { load(input); }
            catch (Exception e)
            {
                throw new Xunit.Sdk.XunitException($"loader threw {e.GetType().Name}: {e.Message}\ninput: {(input.Length > 600 ? input[..600] + "..." : input)}\n{e.StackTrace}");
            }
            // Drops the lines logged for this input, so that they do not pile up over hundreds of
            // rounds.
            Log.Drain();
        }
        return n;
    }

    private static List<string> ExtractKeys(string json)
    {
        var keys = new HashSet<string>();
        var m = System.Text.RegularExpressions.Regex.Matches(json, "\"([A-Za-z0-9_]+)\"\\s*:");
        foreach (System.Text.RegularExpressions.Match x in m) keys.Add(x.Groups[1].Value);
        return keys.ToList();
    }

    /// <summary>Replaces one value after a key with a value of another kind.</summary>
    private static string SwapValues(string json, Random rng)
    {
        string[] values = { "null", "-1", "2147483648", "\"text\"", "[]", "{}", "[1,2]", "1e39", "-0.0", "true", "\"\"", "[[[[]]]]" };
        var sb = new StringBuilder(json);
        // The limit is drawn afresh before each pass. The first swap always happens, a second
        // follows in two of three cases and a third in one of three after that, and there are
        // never more than three.
        for (int k = 0; k < rng.Next(1, 4); k++)
        {
            var s = sb.ToString();
            // Colons inside strings count as well, so a swap may also land in the middle of a text
            // and break the JSON itself.
            var colons = Enumerable.Range(0, s.Length).Where(i => s[i] == ':').ToList();
            if (colons.Count == 0) break;
            int at = colons[rng.Next(colons.Count)] + 1;
            int end = at;
            int depth = 0;
            bool inString = false;
            // Finds the end of the value after the colon, passing over nested brackets and quoted
            // text. In {"a":[1,2],"b":3} the comma between 1 and 2 is at depth 1 and is skipped;
            // the one before "b" is at depth 0 and ends the value.
            for (; end < s.Length; end++)
            {
                char c = s[end];
                if (inString) { if (c == '\\') end++; else if (c == '"') inString = false; continue; }
                if (c == '"') inString = true;
                else if (c is '{' or '[') depth++;
                else if (c is '}' or ']') { if (depth == 0) break; depth--; }
                else if (c == ',' && depth == 0) break;
            }
            sb.Remove(at, end - at).Insert(at, " " + values[rng.Next(values.Length)]);
        }
        return sb.ToString();
    }

    private static byte[] RandomBytes(Random rng)
    {
        // The length is 0 to 399, so empty input is among the cases.
        var b = new byte[rng.Next(0, 400)];
        rng.NextBytes(b);
        return b;
    }

    private static byte[] Mutate(byte[] src, Random rng)
    {
        var b = new List<byte>(src);
        // Makes one to four edits: flip a bit, remove a byte, insert a JSON character or cut off
        // the rest. A cut at position 0 empties the list, which ends the loop because no index is
        // left to draw.
        for (int e = rng.Next(1, 5); e > 0 && b.Count > 0; e--)
        {
            int at = rng.Next(b.Count);
            switch (rng.Next(4))
            {
                case 0: b[at] ^= (byte)(1 << rng.Next(8)); break;
                case 1: b.RemoveAt(at); break;
                case 2: b.Insert(at, (byte)"{}[]\":,0-e"[rng.Next(10)]); break;
                default: b.RemoveRange(at, b.Count - at); break;
            }
        }
        return b.ToArray();
    }

    internal static string Shipped(string name) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", name));

    [Fact]
    public void BuildSettingsLoaderNeverThrows()
    {
        var sample = Shipped(BuildSettings.FileName);
        int n = Fuzz(sample, text =>
        {
            var s = BuildSettings.Parse(text, "fuzz");
            Assert.NotNull(s);
            Assert.NotNull(s.Primary);
            Assert.NotNull(s.Secondary);
            Assert.NotNull(s.Tertiary);
            // Whatever came in, what goes out to the opener and the networks is text, never null.
            Assert.NotNull(s.OwnStorePage);
            // The findings do not matter here; the call only has to return without throwing on any
            // settings that Parse let through.
            _ = s.Validate();
        }, seed: 41);
        Assert.True(n > 200, $"only {n} inputs");
    }

    [Theory]
    [InlineData("maps/city.json", 51)]
    [InlineData("maps/track.json", 52)]
    [InlineData("maps/terrain.json", 53)]
    [InlineData("levels/common.json", 54)]
    public void LevelDataLoaderAnswersWithDataOrItsOwnError(string file, int seed)
    {
        var sample = Shipped(file);
        bool common = file.StartsWith("levels/");
        int refused = 0;
        int n = Fuzz(sample, text =>
        {
            // Only LevelDataException counts as a proper refusal, and its message must name the
            // file. Any other exception passes on to Fuzz and fails the test.
            try
            {
                if (common) Assert.Equal(LevelData.LevelsPerMap, LevelData.ParseCommon(text, "fuzz.json").Length);
                else Assert.Equal(LevelData.LevelsPerMap, LevelData.ParseMap(text, "fuzz.json").levels.Count);
            }
            catch (LevelDataException e) { refused++; Assert.Contains("fuzz.json", e.Message); }
        }, seed);
        // At least one input must have been refused; otherwise the damage never reached the
        // loader's error path.
        Assert.InRange(refused, 1, n);
    }

    [Fact]
    public void VehicleCatalogueLoaderNeverThrowsAndAlwaysHasAVehicle()
    {
        int n = Fuzz(Shipped(VehicleCatalog.FileName), text =>
        {
            var list = VehicleCatalog.Parse(text);
            Assert.NotEmpty(list);
            foreach (var v in list)
            {
                Assert.True(float.IsFinite(v.mass) && v.mass > 0);
                // NaN in either length makes this comparison false, so it is caught here as well.
                Assert.True(v.wheelbase < v.length);
                Assert.NotNull(v.prefix);
            }
        }, seed: 61);
        Assert.True(n > 200, $"only {n} inputs");
    }

    [Fact]
    public void BuildSettingsFileThatCannotBeReadGivesEmptySettingsAndAnErrorLine()
    {
        var dir = Path.Combine(Path.GetTempPath(), "rr-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Two ways to be unreadable: a file that does not exist, and a folder where a file is
            // expected.
            foreach (var path in new[] { Path.Combine(dir, "missing.json"), dir })
            {
                var s = BuildSettings.Load(path);
                Assert.Equal("", s.DeveloperPageUrl);
                Assert.Contains(Log.Drain(), l => l.level == LogLevel.Error && l.text.Contains("cannot be read"));
            }
        }
        finally { Directory.Delete(dir, true); }
    }
}
