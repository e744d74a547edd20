using System.Text.Json;
using RouteRunner.Engine.Platform;

namespace RouteRunner.App.Window;

/// <summary>The remembered window size and mode, kept as JSON in the config directory.</summary>
public sealed class WindowSettings
{
    public int width { get; set; } = WindowHost.DefaultWidth;
    public int height { get; set; } = WindowHost.DefaultHeight;
    public bool fullscreen { get; set; }

    public static WindowSettings Load(string path)
    {
        try
        {
            if (!File.Exists(path)) return new WindowSettings();
            var s = JsonSerializer.Deserialize<WindowSettings>(File.ReadAllText(path)) ?? new WindowSettings();
            if (s.width < 1 || s.height < 1 || s.width > 16384 || s.height > 16384)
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
