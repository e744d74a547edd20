using System.Text.Json;
using RouteRunner.Engine.Platform;
using RouteRunner.Engine.Rendering;
using RouteRunner.Engine.Files;

namespace RouteRunner.App.Window;

/// <summary>The remembered window size and mode, frame-rate cap and overlay, kept as JSON in the config directory.</summary>
public sealed class WindowSettings
{
    public const int FormatVersion = 2;
    private const string Owed = "window settings";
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
        var bytes = SafeFile.Load(path, FileKind.Window, "using defaults");
        if (bytes == null) return new WindowSettings();
        try
        {
            var s = JsonSerializer.Deserialize<WindowSettings>(bytes) ?? throw new JsonException("null");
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
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            // Read once, then out of the way: the next save writes a whole file, and this one is kept.
            SafeFile.Reject(path, FileKind.Window, $"is damaged ({e.Message.Split('\n')[0]})", "using defaults");
            return new WindowSettings();
        }
    }

    /// <summary>Writes through a flushed temporary file so a crash never leaves half a file behind.</summary>
    public void Save(string path)
    {
        format = FormatVersion;
        var bytes = JsonSerializer.SerializeToUtf8Bytes(this, new JsonSerializerOptions { WriteIndented = true });
        if (SafeFile.TryWrite(path, bytes, FileKind.Window, out var why)) { UnsavedFiles.Saved(Owed); return; }
        Log.Error($"Window settings could not be saved to {path}: {why}");
        // Tried again with what was to be written, until it goes through or a newer choice replaces it.
        UnsavedFiles.Failed(Owed, why, () => { if (SafeFile.TryWrite(path, bytes, FileKind.Window, out _)) UnsavedFiles.Saved(Owed); });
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
