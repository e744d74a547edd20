using System.Runtime.InteropServices;

namespace RouteRunner.Engine.Platform;

/// <summary>
/// Gives memory back after scene changes. A game that allocates nothing in play never collects
/// while driving, so whatever the managed heap has committed early in a level it keeps for the whole
/// level: a few frames after a scene change, a full collection that also returns the freed heap to
/// the system. The graphics driver frees what it used for compiling shaders and for the last
/// scene's frames, but the C heap keeps those pages: counted in frames after a scene change, and now
/// and then after, they are handed back, on a thread of its own, so no frame waits for it and none
/// allocates for it.
/// </summary>
public static class MemoryUpkeep
{
    /// <summary>
    /// Frames after a scene change for the full collection: by then the new scene's first frames
    /// have uploaded its meshes (whose cut-up copies are garbage then), and a level is still in its
    /// opening view, not yet driven.
    /// </summary>
    public const int Collect = 10;

    /// <summary>Frames after a scene change at which the C heap is trimmed, and how often after that.</summary>
    public const int FirstTrim = 30, SettledTrim = 300, TrimEvery = 1800;

    private static int sinceChange, trims;
    private static Thread worker;
    private static readonly AutoResetEvent Due = new(false);
    private static bool unavailable;

    /// <summary>Trims done since start (for checks and benchmarks).</summary>
    public static int Trims => Volatile.Read(ref trims);

    /// <summary>A scene has just been made active (main thread).</summary>
    public static void SceneChanged() => sinceChange = 0;

    /// <summary>Once a frame, on the main thread, while there is a window.</summary>
    public static void Frame()
    {
        int f = sinceChange < int.MaxValue ? ++sinceChange : sinceChange;
        if (f == Collect) GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (f == FirstTrim || f == SettledTrim || f % TrimEvery == 0) TrimSoon();
    }

    private static void TrimSoon()
    {
        if (unavailable) return;
        if (worker == null)
        {
            worker = new Thread(Work) { IsBackground = true, Name = "memory upkeep", Priority = ThreadPriority.BelowNormal };
            worker.Start();
        }
        Due.Set();
    }

    private static void Work()
    {
        while (true)
        {
            Due.WaitOne();
            if (!TrimNow()) return;
        }
    }

    /// <summary>Hands the C heap's free pages back to the system; false where the C library has no such call.</summary>
    public static bool TrimNow()
    {
        try
        {
            malloc_trim(0);
            Interlocked.Increment(ref trims);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
            return false;
        }
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int malloc_trim(nuint pad);
}
