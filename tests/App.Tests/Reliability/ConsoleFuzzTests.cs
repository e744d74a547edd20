/*
 * Feeds seeded random input to the console and checks that it answers or complains clearly. One
 * test sends random strings straight to the tokenizer, where ConsoleError is the accepted failure.
 * Another builds command lines from known verbs and the Words table, runs them through one
 * long-lived session and reads back what each line printed. The last runs fixed malformed commands
 * through Run and expects one error line and status 1. Faults in the long run are gathered and
 * reported together at its end, so one failure does not hide the rest.
 */
using System.Text;
using System.Text.RegularExpressions;
using RouteRunner.App.Console;
using RouteRunner.Engine.Core;
using Xunit;

namespace RouteRunner.App.Tests.Reliability;

/// <summary>Random text and token soup into the console: every line ends in ok, a value or a clear error.</summary>
public class ConsoleFuzzTests : ConsoleTest
{
    // Internal faults that the generic handler would print; a clear error names what was wrong instead.
    private static readonly Regex InternalFault = new(
        @"failed: (NullReference|IndexOutOfRange|ArgumentOutOfRange|InvalidCast|KeyNotFound|Format|Overflow|InvalidOperation|Argument|NotSupported|TargetParameterCount|MemberAccess)Exception");

    /// <summary>
    /// Values at the edges of parsing: 2147483647 is the largest int and 2147483648 one past it,
    /// 1e309 is beyond a double, and some quotes are left open. Words are joined into lines
    /// unescaped, so an open quote can swallow the arguments after it.
    /// </summary>
    private static readonly string[] Words =
    {
        "", "0", "1", "-1", "2", "60", "2147483647", "2147483648", "-2147483649", "99999999999999999999999", "1e309", "-1e309",
        "NaN", "Infinity", "-Infinity", "0.5", "-0", "true", "false", "x", "\"two words\"", "\"\"", "\"unclosed", "\\", "\"\\\"\"",
        "Time.timeScale", "Time.frameCount", "Time", "Time.", ".", "..", "[0]", "Time[0]", "Time.timeScale[", "Time.timeScale[0]",
        "SettingsStore.GetInt", "SettingsStore.SetInt", "SettingsStore.GetString", "GameObject.Find", "GameObject.AddComponent",
        "GameObject", "EngineObject.FindObjectOfType", "EngineObject.Destroy", "Transform.position", "Camera.main", "Camera.main.fieldOfView", "Input.GetKey", "Screen.width",
        "GameController.Instance", "GameController.LevelCompleted", "GameController.levelFailed", "Timer.Instance",
        "MainMenuButtonHandler.Start", "a.b.c.d", "Splash", "MainMenu", "Loading", "LevelSelection", "VehicleSelection",
        "get", "set", "sets", "batch", "clear", "TotalCoins", "SceneToLoad", "Escape", "Space", "W", "F12", "primary",
        "secondary", "tertiary", "interstitial", "banner", "rewarded", "fill", "nofill", "ready", "finished", "skipped",
        "\u0000", "\u00ff\u00fe", "\ud83d\ude97", "\u202e", "#", "position", "eulerAngles", "destroyed", "children[0]",
    };

    /// <summary>
    /// Verbs thinned out in the random run; boot and load share one counter there.
    /// </summary>
    private static readonly HashSet<string> Heavy = new() { "boot", "load" };
    /// <summary>
    /// Verbs whose numeric arguments are capped at 120 in the random run, so that a random huge
    /// number cannot stall it.
    /// </summary>
    private static readonly HashSet<string> Timed = new() { "frames", "wait", "key" };

    [Fact]
    public void TokenizerAnswersEveryStringWithWordsOrAClearError()
    {
        var rng = new Random(3);
        const string alphabet = "ab \"\\\t#=.[]0\u00e9\u0000\n";
        for (int i = 0; i < 20000; i++)
        {
            var chars = new char[rng.Next(0, 40)];
            // About one character in eight comes from nearly the whole UTF-16 range, lone
            // surrogates included; the rest come from an alphabet heavy in quotes, backslashes and
            // blanks, where tokenizing branches.
            for (int k = 0; k < chars.Length; k++) chars[k] = rng.Next(8) == 0 ? (char)rng.Next(0, 0xFFFF) : alphabet[rng.Next(alphabet.Length)];
            var line = new string(chars);
            try
            {
                var words = ConsoleSession.Tokenize(line);
                Assert.DoesNotContain(null, words);
            }
            catch (ConsoleError) { }
        }
    }

    [Fact]
    public void RandomCommandLinesNeverEscapeAndNeverFailInternally()
    {
        var rng = new Random(1223);
        var session = new ConsoleSession(TextWriter.Null);
        var verbs = session.Commands.Verbs.ToList();
        var sw = new StringWriter();
        // The probe shares the first session's commands but writes to its own buffer, so the
        // output of a single line can be read back.
        var probe = new ConsoleSession(sw, commands: session.Commands);
        var faults = new List<string>();
        // A fixed number of lines from a fixed seed: the same script on a slow machine as on a fast one.
        const int Lines = 200_000;
        int lines = 0, heavy = 0;
        while (lines < Lines)
        {
            // One verb in ten is a random word, which exercises unknown commands too.
            string verb = rng.Next(10) == 0 ? Words[rng.Next(Words.Length)] : verbs[rng.Next(verbs.Count)];
            if (verb == "quit") continue;
            // The first seven draws of a heavy verb have a one in twenty chance to run; later
            // draws are skipped. Skipped draws do not count towards Lines.
            if (Heavy.Contains(verb) && (heavy++ > 6 || rng.Next(20) != 0)) continue;
            var args = Enumerable.Range(0, rng.Next(0, 5)).Select(_ => Words[rng.Next(Words.Length)]).ToList();
            // For timed verbs, arguments that are not numbers, are NaN or exceed 120 become 1:
            // "wait 60 x" turns into "wait 60 1". Negative numbers stay, as they are worth
            // testing.
            if (Timed.Contains(verb) && args.Any(a => !double.TryParse(a, out var n) || n > 120 || double.IsNaN(n)))
                args = args.Select(a => double.TryParse(a, out var n) && n <= 120 && !double.IsNaN(n) ? a : "1").ToList();
            string line = verb + (args.Count > 0 ? " " + string.Join(' ', args) : "");
            // Emptied before the call, so whatever is checked below was printed by this line.
            sw.GetStringBuilder().Clear();
            try { probe.Execute(line, ++lines); }
            catch (Exception e) { faults.Add($"{line} -> escaped {e.GetType().Name}: {e.Message}"); continue; }
            foreach (var o in sw.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                if (!(o.StartsWith("ok") || o.StartsWith("= ") || o.StartsWith("error: ") || o.StartsWith("| ")))
                    faults.Add($"{line} -> unexpected output {o}");
                if (InternalFault.IsMatch(o)) faults.Add($"{line} -> {o}");
            }
            // Session and clock state are put back, so a quit request or an odd time scale does
            // not carry over into the next line.
            probe.QuitRequested = false;
            Time.timeScale = 1;
        }
        // Faults are grouped by the text after the arrow, so one cause hit by thousands of lines
        // appears once, with the first line that showed it. At most 30 groups are printed.
        Assert.True(faults.Count == 0, $"{faults.Count} faults, first: " + string.Join("\n", faults.GroupBy(f => f[(f.IndexOf("->") + 2)..]).Select(g => g.First()).Take(30)));
    }

    [Theory]
    [InlineData("timescale NaN")]
    [InlineData("timescale Infinity")]
    [InlineData("wait NaN")]
    [InlineData("wait -Infinity")]
    [InlineData("frames -5")]
    [InlineData("frames 99999999999999")]
    [InlineData("store set TotalCoins 2147483648")]
    [InlineData("store set TotalCoins 1.5")]
    [InlineData("store batch TotalCoins")]
    [InlineData("store batch TotalCoins 1 UnlockedLevelsCount")]
    [InlineData("store batch TotalCoins x")]
    [InlineData("store get")]
    [InlineData("store get a b")]
    [InlineData("store nosuch")]
    [InlineData("call")]
    [InlineData("call NoDot")]
    [InlineData("call .x")]
    [InlineData("call Time.")]
    [InlineData("call EngineObject.FindObjectOfType")]
    [InlineData("get Time.timeScale[0]")]
    [InlineData("get Time.timeScale[")]
    [InlineData("get Time..x")]
    [InlineData("set Time.timeScale")]
    [InlineData("set Time.frameCount 3")]
    [InlineData("count")]
    [InlineData("key NoSuchKey")]
    [InlineData("click \"no such button\"")]
    [InlineData("scene extra")]
    [InlineData("log extra")]
    [InlineData("\u0001\u0002\u00ff")]
    [InlineData("store sets \"unclosed")]
    public void MalformedCommandsFailWithAClearErrorAndEndTheRun(string bad)
    {
        // The second command would print a line of its own if it ran, so a single error line
        // proves that the run stopped at the bad one.
        var (lines, status) = Run(bad, "store set After 1");
        Assert.Equal(1, status);
        var only = Assert.Single(lines);
        Assert.StartsWith("error: ", only);
        Assert.DoesNotMatch(InternalFault, only);
        Assert.Equal(1, Time.timeScale);
    }
}
