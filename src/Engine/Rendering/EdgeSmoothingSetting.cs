using RouteRunner.Engine.Platform;
using RouteRunner.Engine.Store;

namespace RouteRunner.Engine.Rendering;

/// <summary>
/// When the world's edges are smoothed: with the high quality level only (the default, as the pass
/// costs the software renderer about a quarter of a medium frame), always, or never. Stored.
/// </summary>
public static class EdgeSmoothingSetting
{
    public enum Mode { WithHigh = 0, Always = 1, Off = 2 }

    public const string Key = "rr.smoothEdges";
    public static Mode Current { get; private set; } = Mode.WithHigh;

    static EdgeSmoothingSetting() => Core.Runtime.Resetting += () => Current = Mode.WithHigh;

    /// <summary>Whether the pass runs at a quality level.</summary>
    public static bool Wanted(int quality) => Current == Mode.Always || (Current == Mode.WithHigh && quality >= 2);

    public static string Text(Mode m) => m switch { Mode.Always => "Always", Mode.Off => "Off", _ => "With High quality" };

    public static Mode Next(Mode m) => m switch { Mode.WithHigh => Mode.Always, Mode.Always => Mode.Off, _ => Mode.WithHigh };

    public static void Set(Mode m)
    {
        Current = Enum.IsDefined(m) ? m : Mode.WithHigh;
        KeyValueStore.Current.SetInt(Key, (int)Current);
    }

    /// <summary>Reads the stored choice; a value that names no mode is logged and the default kept.</summary>
    public static void LoadStored()
    {
        int v = KeyValueStore.Current.GetInt(Key, 0);
        if (!Enum.IsDefined((Mode)v))
        {
            Log.Error($"Stored {Key} {v} names no edge smoothing mode; smoothing with High quality only");
            v = 0;
        }
        Current = (Mode)v;
    }
}
