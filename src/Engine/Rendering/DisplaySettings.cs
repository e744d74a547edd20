using RouteRunner.Engine.Core;

namespace RouteRunner.Engine.Rendering;

/// <summary>
/// What the player chose for the window: size, fullscreen, frame-rate cap and the frame-rate overlay.
/// The settings page changes it; the window host applies each change at once and the app stores it.
/// </summary>
public static class DisplaySettings
{
    public static readonly (int width, int height)[] SizePresets =
    {
        (1280, 720), (1600, 900), (1920, 1080), (2560, 1440), (1024, 768), (1280, 960), (1600, 1200),
    };
    /// <summary>Frame-rate caps offered; 0 is uncapped.</summary>
    public static readonly int[] FpsCaps = { 30, 60, 120, 0 };

    public static int Width { get; private set; } = 1280;
    public static int Height { get; private set; } = 720;
    public static bool Fullscreen { get; private set; }
    public static int FpsCap { get; private set; } = 60;
    public static bool ShowFps { get; private set; }

    /// <summary>Raised after the player changes any of them.</summary>
    public static event Action Changed;

    /// <summary>Takes the remembered values at start-up, without raising <see cref="Changed"/>.</summary>
    public static void Init(int width, int height, bool fullscreen, int fpsCap, bool showFps)
    {
        Width = width; Height = height; Fullscreen = fullscreen; FpsCap = Math.Max(0, fpsCap); ShowFps = showFps;
    }

    public static void SetSize(int width, int height) { Width = Math.Max(1, width); Height = Math.Max(1, height); Changed?.Invoke(); }
    public static void SetFullscreen(bool on) { if (Fullscreen == on) return; Fullscreen = on; Changed?.Invoke(); }
    public static void SetFpsCap(int cap) { FpsCap = Math.Max(0, cap); Changed?.Invoke(); }
    public static void SetShowFps(bool on) { if (ShowFps == on) return; ShowFps = on; Changed?.Invoke(); }

    /// <summary>The window host reports a change it made itself (F11, a resize), without asking for it again.</summary>
    public static void Report(int width, int height, bool fullscreen) { Width = width; Height = height; Fullscreen = fullscreen; }

    public static string CapText(int cap) => cap <= 0 ? "uncapped" : cap.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The monitor's size in pixels, set by the window host; 0 while unknown (headless).</summary>
    public static int MonitorWidth { get; set; }
    public static int MonitorHeight { get; set; }

    /// <summary>Whether a window of this size fits on the monitor (any size does while it is unknown).</summary>
    public static bool Fits(int width, int height) =>
        (MonitorWidth <= 0 || width <= MonitorWidth) && (MonitorHeight <= 0 || height <= MonitorHeight);

    /// <summary>
    /// The next preset after the current one that fits the monitor, for the settings page's button:
    /// a window larger than the screen would leave its own controls out of reach. The smallest
    /// preset is offered when none fits.
    /// </summary>
    public static int NextPreset()
    {
        int i = Array.FindIndex(SizePresets, p => p.width == Width && p.height == Height);
        for (int step = 1; step <= SizePresets.Length; step++)
        {
            int k = ((i < 0 ? -1 : i) + step + SizePresets.Length) % SizePresets.Length;
            if (Fits(SizePresets[k].width, SizePresets[k].height)) return k;
        }
        int smallest = 0;
        for (int k = 1; k < SizePresets.Length; k++)
            if (SizePresets[k].width * SizePresets[k].height < SizePresets[smallest].width * SizePresets[smallest].height) smallest = k;
        return smallest;
    }

    public static int NextCap()
    {
        int i = Array.IndexOf(FpsCaps, FpsCap);
        return FpsCaps[(i + 1) % FpsCaps.Length];
    }
}
