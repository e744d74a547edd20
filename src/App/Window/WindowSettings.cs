using System.Text.Json;
using RouteRunner.Engine.Platform;

namespace RouteRunner.App.Window;

/// <summary>The remembered window size and mode, kept as JSON in the config directory.</summary>
public sealed class WindowSettings
{
    public int width { get; set; } = WindowHost.DefaultWidth;
    public int height { get; set; } = WindowHost.DefaultHeight;
    public bool fullscreen { get; set; }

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

    /// <summary>Writes through a temporary file so a crash never leaves half a file behind.</summary>
    public void Save(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            string tmp = path + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(this));
            File.Move(tmp, path, true);
        }
        catch (Exception e)
        {
            Log.Error($"Window settings could not be saved to {path}: {e.Message}");
        }
    }
}
