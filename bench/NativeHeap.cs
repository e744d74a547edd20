/*
 * Reads the C library's heap counters through a native call and returns bytes in use and free, or
 * -1 for both where the library or function is missing.
 */
using System.Runtime.InteropServices;

namespace RouteRunner.Bench;

/// <summary>What the C library's heap holds in use and free (glibc; -1 elsewhere).</summary>
internal static class NativeHeap
{
    /// <summary>
    /// Filled by position, so field order and width must match the C struct.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2 { public nuint arena, ordblks, smblks, hblks, hblkhd, usmblks, fsmblks, uordblks, fordblks, keepcost; }

    [DllImport("libc", EntryPoint = "mallinfo2")] private static extern MallInfo2 mallinfo2();

    public static (long inUse, long free) Info()
    {
        try { var m = mallinfo2(); return ((long)m.uordblks + (long)m.hblkhd, (long)m.fordblks); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return (-1, -1); }
    }
}
