using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using RouteRunner.Engine.Platform;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RouteRunner.Engine.Files;

namespace RouteRunner.App.Window;

/// <summary>
/// Keeps the native libraries' chatter off the terminal and in the diagnostic log: raylib's own
/// messages through its log callback, and what the libraries under it (ALSA without a sound
/// device, the GL driver) print straight to standard error while the window and the audio device
/// open. With --verbose the log itself goes to standard error, so nothing is lost either way.
/// </summary>
public static unsafe class NativeOutput
{
    /// <summary>raylib's messages go to the log: warnings as info lines marked so, errors as errors.</summary>
    public static void RouteRaylibLog(bool verbose)
    {
        RL.SetTraceLogLevel(verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        RL.SetTraceLogCallback(&OnRaylibLog);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnRaylibLog(int level, sbyte* text, sbyte* args)
    {
        try
        {
            string message = Logging.GetLogMessage((nint)text, (nint)args);
            switch ((TraceLogLevel)level)
            {
                case TraceLogLevel.Error:
                case TraceLogLevel.Fatal:
                    Log.Error("raylib: " + message);
                    break;
                case TraceLogLevel.Warning:
                    Log.Info("raylib warning: " + message);
                    break;
                default:
                    Log.Info("raylib: " + message);
                    break;
            }
        }
        catch (Exception)
        {
            // Never let a managed fault unwind into native code.
        }
    }

    /// <summary>
    /// Runs <paramref name="action"/> with the process's standard error sent to a scratch file, then
    /// writes what was printed there to the log as info lines under <paramref name="source"/>.
    /// Outside Linux, or with --verbose, it simply runs the action.
    /// </summary>
    public static T CaptureStandardError<T>(string source, bool verbose, Func<T> action)
    {
        if (verbose || !OperatingSystem.IsLinux()) return action();
        string file = null;
        int saved = -1;
        try
        {
            file = Path.Combine(Path.GetTempPath(), $"route-runner-stderr-{Environment.ProcessId}-{Guid.NewGuid():N}.txt");
            int fd = open(file, O_WRONLY | O_CREAT | O_EXCL, 0x180 /* 0600 */);
            if (fd >= 0)
            {
                System.Console.Error.Flush();
                saved = dup(2);
                if (saved < 0 || dup2(fd, 2) < 0) { if (saved >= 0) close(saved); saved = -1; }
                close(fd);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException)
        {
            saved = -1;
        }
        try { return action(); }
        finally
        {
            if (saved >= 0)
            {
                dup2(saved, 2);
                close(saved);
            }
            if (file != null)
            {
                try
                {
                    if (SafeFile.TryRead(file, FileKind.Log, out var bytes, out _) == ReadStatus.Read)
                        foreach (var line in System.Text.Encoding.UTF8.GetString(bytes).Split('\n'))
                            if (!string.IsNullOrWhiteSpace(line)) Log.Info($"{source}: {line.TrimEnd()}");
                    SafeFile.Delete(file, out _);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }

    // ---- the display going away ----

    private static Action onDisplayLost;

    /// <summary>
    /// Asks Xlib to tell us before it ends the process when the X server goes away (it exits from
    /// its handler whatever the handler does): a log line, then <paramref name="lastWords"/>.
    /// </summary>
    public static void WatchDisplay(Action lastWords)
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("DISPLAY") is null) return;
        onDisplayLost = lastWords;
        try { XSetIOErrorHandler(&OnDisplayLost); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info("The display connection cannot be watched (no libX11)");
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnDisplayLost(nint display)
    {
        try
        {
            Log.Error("The display went away (the X server closed the connection); quitting");
            onDisplayLost?.Invoke();
            Log.CloseFile();
        }
        catch (Exception) { }
        return 0;
    }

    // Created afresh, never through something already standing at the name (O_EXCL does not follow links).
    private const int O_WRONLY = 1, O_CREAT = 0x40, O_EXCL = 0x80;

    [DllImport("libc", SetLastError = true)] private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);
    [DllImport("libc", SetLastError = true)] private static extern int dup(int fd);
    [DllImport("libc", SetLastError = true)] private static extern int dup2(int fd, int fd2);
    [DllImport("libc", SetLastError = true)] private static extern int close(int fd);
    [DllImport("libX11.so.6")] private static extern nint XSetIOErrorHandler(delegate* unmanaged[Cdecl]<nint, int> handler);
}
