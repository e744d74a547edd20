using RouteRunner.Engine.Platform;
using RouteRunner.Engine.Store;

namespace RouteRunner.Engine.Rendering;

/// <summary>
/// The share of the window's width and height the world is drawn at (50 to 100 %), upscaled to the
/// window; the HUD always draws at full size. Stored. In the automatic mode the renderer lowers the
/// scale (never above the chosen percent) while frames take longer than a 60 FPS frame, and raises
/// it again once there is room.
/// </summary>
public static class RenderScaleSetting
{
    public const string PercentKey = "rr.renderScale";
    public const string AutoKey = "rr.renderScaleAuto";
    public const int MinPercent = 50, MaxPercent = 100, Step = 10;
    /// <summary>Frame time the automatic mode holds (60 FPS), and the time under which it gives pixels back.</summary>
    public const double TargetMs = 1000.0 / 60.0, RoomMs = 12.5;
    private const int Window = 30, RaiseAfterWindows = 4;

    /// <summary>The chosen percent.</summary>
    public static int Percent { get; private set; } = MaxPercent;
    public static bool Auto { get; private set; }
    /// <summary>The percent in use now: the chosen one, or lower in the automatic mode.</summary>
    public static int CurrentPercent { get; private set; } = MaxPercent;
    public static float Current => CurrentPercent / 100f;

    private static readonly double[] samples = new double[Window];
    private static int sampleCount, roomyWindows;

    static RenderScaleSetting() => Core.Runtime.Resetting += () => Apply(MaxPercent, false);

    /// <summary>Chooses and stores a scale (clamped to 50-100 %) and the automatic mode.</summary>
    public static void Set(int percent, bool auto)
    {
        Apply(percent, auto);
        var store = KeyValueStore.Current;
        using (store.Batch())
        {
            store.SetInt(PercentKey, Percent);
            store.SetInt(AutoKey, Auto ? 1 : 0);
        }
    }

    /// <summary>Reads the stored choice; a value out of range is logged and replaced by the default.</summary>
    public static void LoadStored()
    {
        var store = KeyValueStore.Current;
        int p = store.GetInt(PercentKey, MaxPercent), a = store.GetInt(AutoKey, 0);
        if (p < MinPercent || p > MaxPercent)
        {
            Log.Error($"Stored {PercentKey} {p} is not a percent from {MinPercent} to {MaxPercent}; drawing at {MaxPercent} %");
            p = MaxPercent;
        }
        if (a is not (0 or 1))
        {
            Log.Error($"Stored {AutoKey} {a} is neither 0 nor 1; the automatic render scale stays off");
            a = 0;
        }
        Apply(p, a == 1);
    }

    private static void Apply(int percent, bool auto)
    {
        Percent = Math.Clamp(percent, MinPercent, MaxPercent);
        Auto = auto;
        CurrentPercent = Percent;
        sampleCount = 0;
        roomyWindows = 0;
    }

    /// <summary>
    /// The automatic mode's step, fed one frame time (ms) per displayed frame: the median of each 30
    /// frames decides, so a single hitch moves nothing. Lowers by 10 points when the median misses
    /// 60 FPS; raises by 10 after four medians in a row with room to spare.
    /// </summary>
    public static void Observe(double frameMs)
    {
        if (!Auto) return;
        samples[sampleCount++] = frameMs;
        if (sampleCount < Window) return;
        sampleCount = 0;
        Array.Sort(samples);
        double median = samples[Window / 2];
        if (median > TargetMs && CurrentPercent > MinPercent)
        {
            CurrentPercent = Math.Max(MinPercent, CurrentPercent - Step);
            roomyWindows = 0;
            Log.Info($"Render scale lowered to {CurrentPercent} % (median frame {median:0.0} ms)");
        }
        else if (median < RoomMs && CurrentPercent < Percent)
        {
            if (++roomyWindows < RaiseAfterWindows) return;
            roomyWindows = 0;
            CurrentPercent = Math.Min(Percent, CurrentPercent + Step);
            Log.Info($"Render scale raised to {CurrentPercent} % (median frame {median:0.0} ms)");
        }
        else roomyWindows = 0;
    }
}
