/*
 * Gives the built program bad arguments, unreadable or malformed scripts and an unusable data
 * folder, and checks the exit code and messages. Refused command lines and scripts that cannot be
 * opened are expected to exit with 2, while a script that stops on an error exits with 1. RunArgs
 * supplies the arguments and any standard input as bytes, and returns the output lines, the error
 * text and the exit code.
 */
using System.Text;
using Xunit;

namespace RouteRunner.App.Tests.Reliability;

/// <summary>The built program given bad arguments and bad scripts: a clear line, a failure status, no crash.</summary>
public class BadInputTests : ReliabilityTest
{
    [Theory]
    [InlineData(new[] { "" }, "unknown option")]
    [InlineData(new[] { "-" }, "unknown option")]
    [InlineData(new[] { "--" }, "unknown option")]
    [InlineData(new[] { "--width=1280" }, "unknown option")]
    [InlineData(new[] { "--HEADLESS" }, "unknown option")]
    [InlineData(new[] { "--width", "99999999999999999999" }, "whole number")]
    [InlineData(new[] { "--width", "0" }, "whole number")]
    [InlineData(new[] { "--height", "-720" }, "whole number")]
    [InlineData(new[] { "--fps", "1.5" }, "whole number")]
    [InlineData(new[] { "--seed", "" }, "whole number")]
    [InlineData(new[] { "--seed", "2147483648" }, "whole number")]
    [InlineData(new[] { "--map", "3" }, "whole number")]
    [InlineData(new[] { "--map", "-1" }, "whole number")]
    [InlineData(new[] { "--map", "0", "--level", "\u0660" }, "whole number")]
    [InlineData(new[] { "--frames" }, "needs a value")]
    [InlineData(new[] { "--headless", "--data-dir" }, "needs a value")]
    [InlineData(new[] { "--headless", "--data-dir", "" }, "non-empty")]
    [InlineData(new[] { "--headless", "--data-dir", "   " }, "non-empty")]
    [InlineData(new[] { "--headless", "--script", "" }, "non-empty")]
    [InlineData(new[] { "--screenshot", "" }, "non-empty")]
    [InlineData(new[] { "--scene", "" }, "scene name")]
    [InlineData(new[] { "--autopilot" }, "needs --headless")]
    [InlineData(new[] { "--headless", "--autopilot", "--map", "0" }, "needs --headless, --map and --level")]
    [InlineData(new[] { "--vehicle", "2" }, "need --map")]
    [InlineData(new[] { "--headless" }, "needs --script")]
    public void BadCommandLinesGiveOneClearLineAndExitTwo(string[] args, string message)
    {
        var (_, err, code) = RunArgs(args);
        Assert.Equal(2, code);
        Assert.Contains(message, err);
        // A crash would also end with a failure code and some error text, so the runtime's own
        // crash message is ruled out separately.
        Assert.DoesNotContain("Unhandled exception", err);
    }

    [Fact]
    public void ScriptThatCannotBeReadIsAClearFailure()
    {
        var data = DataDir();
        // Covers a path that does not exist and one that exists but is a folder. Both count as a
        // bad command line (2), not as a script that failed while running (1).
        foreach (var script in new[] { Path.Combine(Dir, "missing.txt"), Dir })
        {
            var (_, err, code) = RunArgs(new[] { "--headless", "--data-dir", data, "--script", script });
            Assert.Equal(2, code);
            Assert.Contains("cannot read script", err);
        }
    }

    public static TheoryData<string, byte[]> BadScripts()
    {
        // The fixed seed yields the same noise bytes on each run, so a failure can be repeated.
        var rng = new Random(99);
        var noise = new byte[2048];
        rng.NextBytes(noise);
        // Each entry must contain at least one line that fails. In the UTF-8 case, 0xC3 opens a
        // two-byte sequence that 0x28 cannot continue. The very long line ends in a lone quote, so
        // what makes it an error is the open quote and not its length. The carriage-return case
        // runs two valid commands before its unknown one.
        return new TheoryData<string, byte[]>
        {
            { "random bytes", noise },
            { "zeros", new byte[512] },
            { "invalid UTF-8", new byte[] { 0xC3, 0x28, 0xA0, 0xA1, 0xFF, 0x0A } },
            { "unclosed quote", Encoding.UTF8.GetBytes("store sets SceneToLoad \"GamePlay\n") },
            { "unknown command", Encoding.UTF8.GetBytes("store set A 1\nteleport home\n") },
            { "too many arguments", Encoding.UTF8.GetBytes("frames 1 2\n") },
            { "too few arguments", Encoding.UTF8.GetBytes("store set TotalCoins\n") },
            { "huge number", Encoding.UTF8.GetBytes("store set TotalCoins 99999999999999999999999999\n") },
            { "huge frame count", Encoding.UTF8.GetBytes("frames 9999999999\n") },
            { "NaN seconds", Encoding.UTF8.GetBytes("wait NaN\n") },
            { "one very long line", Encoding.UTF8.GetBytes("store sets K " + new string('x', 1_000_000) + " \"\n") },
            { "carriage returns", Encoding.UTF8.GetBytes("store set A 1\r\nstore get A\r\nnope\r\n") },
        };
    }

    [Theory]
    [MemberData(nameof(BadScripts))]
    public void BadScriptsEndWithAnErrorLineAndStatusOne(string kind, byte[] script)
    {
        var data = DataDir();
        var file = Path.Combine(Dir, "bad.txt");
        File.WriteAllBytes(file, script);
        // The same bytes go in once as a file and once through standard input, so both ways of
        // reading a script must end alike. The data folder is shared, so the second run starts
        // with whatever the first one stored.
        foreach (var fromStdin in new[] { false, true })
        {
            var args = new[] { "--headless", "--data-dir", data, "--script", fromStdin ? "-" : file };
            var (lines, err, code) = RunArgs(args, stdin: fromStdin ? script : null);
            Assert.True(code == 1, $"{kind} ({(fromStdin ? "stdin" : "file")}): exit {code}; {err}");
            // Checks the last line rather than the first, since commands before the bad one may
            // already have printed their "ok".
            Assert.StartsWith("error: ", lines[^1]);
            Assert.DoesNotContain("Unhandled exception", err);
        }
    }

    [Fact]
    public void UnknownSceneOnTheCommandLineIsALoggedErrorNotACrash()
    {
        var data = DataDir();
        var (_, err, code) = RunArgs(new[] { "--headless", "--data-dir", data, "--scene", "Nowhere", "--frames", "200", "--verbose" });
        Assert.Equal(0, code);
        Assert.Contains("no scene is named \"Nowhere\"", err);
    }

    [Theory]
    [InlineData("0", "999", "999", "99")]
    public void OutOfRangeLevelVehicleAndWeatherFromTheCommandLinePlayAValidLevel(string map, string level, string vehicle, string weather)
    {
        var data = DataDir();
        var (_, err, code) = RunArgs(new[] { "--headless", "--data-dir", data, "--map", map, "--level", level, "--vehicle", vehicle, "--weather", weather, "--frames", "600", "--verbose" });
        Assert.True(code == 0, err);
        Assert.DoesNotContain("Exception in", err);
        // The closing line proves two things at once: that the run lasted all 600 frames, and that
        // it ended in the level rather than in a menu.
        Assert.Contains("Headless run ended after 600 frames in scene GamePlay", err);
        if (level == "999") Assert.Contains("is outside the", err);
    }

    [Fact]
    public void DataDirThatIsAFileStillRuns()
    {
        var file = Path.Combine(Dir, "a-file");
        File.WriteAllText(file, "x");
        // The data path names an ordinary file, so no folder can be made there. The game must
        // still run, and the store must still answer with the value set earlier in the same run.
        var (lines, err, code) = RunArgs(new[] { "--headless", "--data-dir", file, "--script", "-" }, stdin: Encoding.UTF8.GetBytes("boot\nframes 60\nstore set TotalCoins 5\nstore get TotalCoins\n"));
        Assert.True(code == 0, err);
        Assert.Equal("= 5", lines[^1]);
        // The file that stood in the way must keep its content; falling back must not mean
        // overwriting it.
        Assert.Equal("x", File.ReadAllText(file));
    }
}
