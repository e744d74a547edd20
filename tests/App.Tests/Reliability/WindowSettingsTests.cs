/*
 * Feeds WindowSettings.Load damaged text, then gives Load and Save paths that cannot be read or
 * written, and checks that the result is a usable window and an error line in the log, not an
 * exception. The files live in the test's Dir folder, and Log.Drain supplies the log lines to
 * check.
 */
using RouteRunner.App.Window;
using RouteRunner.Engine.Platform;
using Xunit;

namespace RouteRunner.App.Tests.Reliability;

/// <summary>The remembered window size, damaged or unwritable: defaults with an error line, never a crash.</summary>
public class WindowSettingsTests : ReliabilityTest
{
    [Theory]
    [InlineData("")]
    [InlineData("\u0000\u0001garbage")]
    [InlineData("[]")]
    [InlineData("null")]
    [InlineData("{\"width\":\"wide\"}")]
    [InlineData("{\"width\":1e40,\"height\":720}")]
    [InlineData("{\"width\":-1,\"height\":720}")]
    [InlineData("{\"width\":0,\"height\":0}")]
    [InlineData("{\"width\":99999,\"height\":720}")]
    [InlineData("{\"width\":1280,\"height\":720,\"fullscreen\":\"yes\"}")]
    [InlineData("{\"width\":1280,")]
    public void DamagedWindowSettingsGiveAUsableWindow(string content)
    {
        var path = Path.Combine(Dir, "window.json");
        File.WriteAllText(path, content);
        var s = WindowSettings.Load(path);
        Assert.InRange(s.width, 1, 16384);
        Assert.InRange(s.height, 1, 16384);
        // The text null is valid JSON that holds no object, so no error line is demanded for it.
        if (content != "null") Assert.Contains(Log.Drain(), l => l.level == LogLevel.Error && l.text.StartsWith("Window settings"));
    }

    [Fact]
    public void UnwritableWindowSettingsAreALogLine()
    {
        // A regular file standing where the path needs a folder makes the save fail whatever
        // rights the user has.
        var blocker = Path.Combine(Dir, "file");
        File.WriteAllText(blocker, "x");
        new WindowSettings { width = 800, height = 600 }.Save(Path.Combine(blocker, "window.json"));
        Assert.Contains(Log.Drain(), l => l.level == LogLevel.Error && l.text.StartsWith("Window settings could not be saved"));
        var folder = Path.Combine(Dir, "as-folder.json");
        Directory.CreateDirectory(folder);
        // A folder at the settings path cannot be read as a file, so Load has to fall back to the
        // default width.
        Assert.Equal(WindowHost.DefaultWidth, WindowSettings.Load(folder).width);
        new WindowSettings().Save(folder);
        Assert.Contains(Log.Drain(), l => l.level == LogLevel.Error);
    }
}
