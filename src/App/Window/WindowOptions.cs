using System.Globalization;

namespace RouteRunner.App.Window;

/// <summary>How the window host opens the window; parsed from the command line.</summary>
public sealed class WindowOptions
{
    public const int DefaultWidth = 1280, DefaultHeight = 720;

    /// <summary>Client size in pixels; null takes the remembered size (or the default).</summary>
    public int? Width, Height;
    /// <summary>True or false forces the mode; null takes the remembered mode.</summary>
    public bool? Fullscreen;
    /// <summary>Frame cap; 0 runs uncapped.</summary>
    public int Fps = 60;
    /// <summary>When set: run <see cref="Frames"/> frames, save the window to this file and exit.</summary>
    public string ScreenshotFile;
    public int Frames = 60;
    /// <summary>Ask the driver for 4x multisampling (only read at window creation).</summary>
    public bool Msaa;
    /// <summary>Leave the remembered window settings untouched (tests, screenshots, benchmarks).</summary>
    public bool RememberSettings = true;

    /// <summary>
    /// Reads the window flags (--width N, --height N, --fullscreen, --windowed, --fps N,
    /// --screenshot FILE, --frames N, --msaa) and returns the arguments it did not use, in order.
    /// A bad value is reported in <paramref name="errors"/> and leaves the default.
    /// </summary>
    public static WindowOptions Parse(IReadOnlyList<string> args, out List<string> rest, out List<string> errors)
    {
        var o = new WindowOptions();
        rest = new List<string>();
        errors = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Next() => i + 1 < args.Count ? args[++i] : null;
            int? Int(string flag, int min, int max)
            {
                var v = Next();
                if (v != null && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max) return n;
                errors.Add($"{flag} needs a whole number from {min} to {max}, got '{v}'");
                return null;
            }
            switch (a)
            {
                case "--width": o.Width = Int(a, 1, 16384) ?? o.Width; break;
                case "--height": o.Height = Int(a, 1, 16384) ?? o.Height; break;
                case "--fullscreen": o.Fullscreen = true; break;
                case "--windowed": o.Fullscreen = false; break;
                case "--fps": o.Fps = Int(a, 0, 1000) ?? o.Fps; break;
                case "--frames": o.Frames = Int(a, 1, 1_000_000) ?? o.Frames; break;
                case "--msaa": o.Msaa = true; break;
                case "--screenshot":
                    var f = Next();
                    if (string.IsNullOrWhiteSpace(f)) errors.Add("--screenshot needs a file name");
                    else { o.ScreenshotFile = f; o.RememberSettings = false; }
                    break;
                default: rest.Add(a); break;
            }
        }
        return o;
    }
}
