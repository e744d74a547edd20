/*
 * Checks how window settings are saved, loaded and replaced by defaults when unusable. Each test
 * works in a fresh temporary folder, and reads the shared log to see whether a load reported an
 * error.
 */
using RouteRunner.App.Window;
using RouteRunner.Engine.Platform;
using Xunit;

namespace RouteRunner.App.Tests.Window;

public sealed class WindowSettingsTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "rr-window-" + Guid.NewGuid().ToString("N"));
    private string File => Path.Combine(dir, "window.json");

    /// <summary>
    /// Draining the log first keeps errors from earlier tests out of this test's checks.
    /// </summary>
    public WindowSettingsTests() { Directory.CreateDirectory(dir); Log.Drain(); }
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    [Fact]
    public void Size_and_mode_survive_a_save_and_load()
    {
        new WindowSettings { width = 1600, height = 900, fullscreen = true }.Save(File);
        var s = WindowSettings.Load(File);
        Assert.Equal((1600, 900, true), (s.width, s.height, s.fullscreen));
        Assert.False(System.IO.File.Exists(File + ".tmp"));
    }

    /// <summary>
    /// A missing file (null content) is normal and logs nothing, while the text "null" is valid
    /// JSON without settings and counts as damage. A width of 639 falls one short of the smallest
    /// accepted, 640.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("{ not json", true)]
    [InlineData("{\"width\": -5, \"height\": 100000}", true)]
    [InlineData("null", true)]
    [InlineData("{\"width\": 1, \"height\": 1}", true)]
    [InlineData("{\"width\": 639, \"height\": 720}", true)]
    public void A_missing_damaged_or_absurd_file_gives_the_default_window(string content, bool logsError)
    {
        if (content != null) System.IO.File.WriteAllText(File, content);
        var s = WindowSettings.Load(File);
        Assert.Equal((WindowHost.DefaultWidth, WindowHost.DefaultHeight, false), (s.width, s.height, s.fullscreen));
        Assert.Equal(logsError, Log.Drain().Any(l => l.level == LogLevel.Error));
    }

    /// <summary>
    /// The first case has no format number or frame rate fields and quietly gets 60 and no overlay.
    /// A cap of 0 is kept as a real value, but -3 is replaced by 60 and logged. Saving writes
    /// format 2 whichever was read.
    /// </summary>
    [Theory]
    [InlineData("{\"width\": 1280, \"height\": 720, \"fullscreen\": false}", 60, false, false)]
    [InlineData("{\"format\": 2, \"fpsCap\": 0, \"showFps\": true}", 0, true, false)]
    [InlineData("{\"format\": 2, \"fpsCap\": -3}", 60, false, true)]
    public void The_frame_rate_cap_and_overlay_are_read_from_either_format(string content, int cap, bool overlay, bool logsError)
    {
        System.IO.File.WriteAllText(File, content);
        var s = WindowSettings.Load(File);
        Assert.Equal((cap, overlay), (s.fpsCap, s.showFps));
        Assert.Equal(logsError, Log.Drain().Any(l => l.level == LogLevel.Error));
        s.Save(File);
        Assert.Contains("\"format\": 2", System.IO.File.ReadAllText(File));
    }

    /// <summary>
    /// One bad dimension discards both: 1920 x 359 gives the full default size, not 1920 with a
    /// corrected height. The limits are inclusive, as 640 x 360 is kept.
    /// </summary>
    [Theory]
    [InlineData(1, 1, WindowHost.DefaultWidth, WindowHost.DefaultHeight)]
    [InlineData(1920, 359, WindowHost.DefaultWidth, WindowHost.DefaultHeight)]
    [InlineData(640, 360, 640, 360)]
    [InlineData(2560, 1440, 2560, 1440)]
    public void Only_a_usable_size_is_remembered(int w, int h, int ew, int eh) =>
        Assert.Equal((ew, eh), WindowSettings.Usable(w, h));
}
