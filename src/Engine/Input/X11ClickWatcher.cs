using System.Runtime.InteropServices;
using RouteRunner.Engine.Platform;

namespace RouteRunner.Engine.Input;

/// <summary>
/// Counts whole mouse clicks (press then release) from the X server's raw button events, on a
/// connection and a thread of its own. The window library keeps only each button's latest state, so
/// a click that starts and ends between two frames is lost there; these counts let
/// <see cref="ClickLedger"/> give it back. Where there is no X display or no XInput 2, there is no
/// watcher and clicks work as before.
/// </summary>
public sealed class X11ClickWatcher : IDisposable
{
    private const string X11 = "libX11.so.6", Xi = "libXi.so.6";
    private const int GenericEvent = 35, XI_RawButtonPress = 15, XI_RawButtonRelease = 16, XIAllMasterDevices = 1;

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int evt, out int err);
    [DllImport(X11)] private static extern int XPending(IntPtr display);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr display, IntPtr ev);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(X11)] private static extern int XGetEventData(IntPtr display, IntPtr cookie);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr display, IntPtr cookie);
    [DllImport(Xi)] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(IntPtr display, IntPtr window, ref XIEventMask masks, int count);

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask { public int deviceid; public int mask_len; public IntPtr mask; }

    // Offsets in the 64-bit event cookie and raw event.
    private const int CookieExtension = 32, CookieEvtype = 36, CookieData = 48, RawDetail = 56;

    private readonly IntPtr display;
    private readonly int opcode;
    private readonly long[] clicks = new long[3];
    private readonly bool[] down = new bool[3];
    private readonly Thread thread;
    private volatile bool stop;

    private X11ClickWatcher(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
        thread = new Thread(Run) { IsBackground = true, Name = "x11-clicks" };
        thread.Start();
    }

    /// <summary>A running watcher on the X display the window uses, or null where there is none.</summary>
    public static X11ClickWatcher TryStart()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        IntPtr d = IntPtr.Zero;
        try
        {
            d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return null;
            int major = 2, minor = 2;   // from 2.1 on, raw events come during grabs too (a press grabs the pointer)
            if (XQueryExtension(d, "XInputExtension", out int op, out _, out _) == 0 || XIQueryVersion(d, ref major, ref minor) != 0)
            {
                XCloseDisplay(d);
                return null;
            }
            IntPtr bits = Marshal.AllocHGlobal(4);
            try
            {
                Marshal.WriteInt32(bits, (1 << XI_RawButtonPress) | (1 << XI_RawButtonRelease));
                var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = bits };
                XISelectEvents(d, XDefaultRootWindow(d), ref mask, 1);
                XFlush(d);
            }
            finally { Marshal.FreeHGlobal(bits); }
            return new X11ClickWatcher(d, op);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info($"Quick clicks between frames are not watched: {e.Message}");
            if (d != IntPtr.Zero) XCloseDisplay(d);
            return null;
        }
    }

    /// <summary>Whole clicks so far of button <paramref name="b"/> (0 left, 1 right, 2 middle).</summary>
    public long Clicks(int b) => Interlocked.Read(ref clicks[b]);

    private void Run()
    {
        IntPtr ev = Marshal.AllocHGlobal(192);   // the size of an XEvent
        try
        {
            while (!stop)
            {
                while (!stop && XPending(display) > 0)
                {
                    XNextEvent(display, ev);
                    if (Marshal.ReadInt32(ev) != GenericEvent || Marshal.ReadInt32(ev, CookieExtension) != opcode) continue;
                    int type = Marshal.ReadInt32(ev, CookieEvtype);
                    if (type != XI_RawButtonPress && type != XI_RawButtonRelease) continue;
                    if (XGetEventData(display, ev) == 0) continue;
                    int detail = Marshal.ReadInt32(Marshal.ReadIntPtr(ev, CookieData), RawDetail);
                    XFreeEventData(display, ev);
                    // X numbers the buttons left 1, middle 2, right 3 (4 and up are the wheel).
                    int b = detail switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                    if (b < 0) continue;
                    if (type == XI_RawButtonPress) down[b] = true;
                    else if (down[b]) { down[b] = false; Interlocked.Increment(ref clicks[b]); }
                }
                Thread.Sleep(1);
            }
        }
        finally
        {
            Marshal.FreeHGlobal(ev);
            XCloseDisplay(display);
        }
    }

    public void Dispose() => stop = true;
}
