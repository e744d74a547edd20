using System.Text.Json;
using RouteRunner.Engine.Platform;
using RouteRunner.Engine.Rendering;
using RouteRunner.Engine.Store;

namespace RouteRunner.App.Window;

/// <summary>The remembered window size and mode, frame-rate cap and overlay, kept as JSON in the config directory.</summary>
public sealed class WindowSettings
{
    public const int FormatVersion = 2;
    /// <summary>1 had only the size and mode; both read the same.</summary>
    public int format { get; set; } = FormatVersion;
    public int width { get; set; } = WindowHost.DefaultWidth;
    public int height { get; set; } = WindowHost.DefaultHeight;
    public bool fullscreen { get; set; }
    /// <summary>Frames per second the loop is held to; 0 is uncapped.</summary>
    public int fpsCap { get; set; } = 60;
    public bool showFps { get; set; }

    /// <summary>The smallest window worth coming back to; anything smaller is remembered as the default.</summary>
    public const int MinWidth = 640, MinHeight = 360, MaxSide = 16384;

    /// <summary>The size to remember for a window of this size.</summary>
    public static (int width, int height) Usable(int width, int height) =>
        width < MinWidth || height < MinHeight || width > MaxSide || height > MaxSide
            ? (WindowHost.DefaultWidth, WindowHost.DefaultHeight)
            : (width, height);

    public static WindowSettings Load(string path)
    {
        try
        {
            if (!File.Exists(path)) return new WindowSettings();
            var s = JsonSerializer.Deserialize<WindowSettings>(File.ReadAllText(path)) ?? new WindowSettings();
            if (s.format > FormatVersion) Log.Info($"Window settings in {path} are from a newer format ({s.format}); reading what this build knows");
            if (s.fpsCap < 0 || s.fpsCap > 1000)
            {
                Log.Error($"Window settings in {path} have an unusable frame-rate cap {s.fpsCap}; using 60");
                s.fpsCap = 60;
            }
            if (Usable(s.width, s.height) != (s.width, s.height))
            {
                Log.Error($"Window settings in {path} have an unusable size {s.width}x{s.height}; using {WindowHost.DefaultWidth}x{WindowHost.DefaultHeight}");
                s.width = WindowHost.DefaultWidth; s.height = WindowHost.DefaultHeight;
            }
            return s;
        }
        catch (Exception e)
        {
            Log.Error($"Window settings in {path} could not be read ({e.GetType().Name}); using defaults");
            return new WindowSettings();
        }
    }

    /// <summary>Writes through a flushed temporary file so a crash never leaves half a file behind.</summary>
    public void Save(string path)
    {
        format = FormatVersion;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            AtomicFile.Write(path, JsonSerializer.SerializeToUtf8Bytes(this, new JsonSerializerOptions { WriteIndented = true }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Window settings could not be saved to {path}: {e.Message}");
        }
    }

    /// <summary>The player's display choices as they stand now.</summary>
    public void TakeFrom()
    {
        width = DisplaySettings.Width;
        height = DisplaySettings.Height;
        fullscreen = DisplaySettings.Fullscreen;
        fpsCap = DisplaySettings.FpsCap;
        showFps = DisplaySettings.ShowFps;
    }
}
