/*
 * Entry point: parses the command line, serves the options that print or write something and exit,
 * then prepares the game and hands over to the headless runner or the window. Bad options give
 * status 2, icons that cannot be written 1, and an unexpected error 70, reported by Stopped.
 */
using RouteRunner.Engine.Platform;

namespace RouteRunner.App;

public static class Program
{
    public static int Main(string[] args)
    {
        // Any other thread: one line naming where the details went, then the same failure status.
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            Stopped(e.ExceptionObject as Exception);
            // Environment.Exit does not run the finally block in Main, so the log is closed here
            // first.
            Log.CloseFile();
            Environment.Exit(70);
        };
        LaunchOptions o;
        try { o = LaunchOptions.Parse(args); }
        catch (ArgumentException e)
        {
            System.Console.Error.WriteLine($"route-runner: {e.Message}");
            return 2;
        }
        if (o.DataDir != null && Engine.Files.SafeFile.WhyNotAFolderForData(o.DataDir) is { } why)
        {
            System.Console.Error.WriteLine($"route-runner: --data-dir {o.DataDir} {why}");
            return 2;
        }
        // These answer before AppBoot.Prepare, so asking for help does not prepare a game run.
        if (o.Help) { System.Console.Out.WriteLine(LaunchOptions.Usage); return 0; }
        if (o.Version) { System.Console.Out.Write(AppInfo.VersionText); return 0; }
        if (o.ManPage) { System.Console.Out.Write(ManPage.Render()); return 0; }
        if (o.WriteIcons != null)
        {
            Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
            // WriteFiles returns null on success and otherwise the text for the message.
            if (Window.AppIcon.WriteFiles(o.WriteIcons) is not { } iconsWhy) return 0;
            System.Console.Error.WriteLine($"route-runner: the icons could not be written to {iconsWhy}");
            return 1;
        }

        try
        {
            AppBoot.Prepare(o);
            if (o.Headless) return HeadlessRunner.Run(o);
            return Window.WindowHost.Run(o);
        }
        catch (Exception e)
        {
            // Last resort: a clear line and a failure status rather than an abort; progress is already on disk.
            Stopped(e);
            return 70;
        }
        finally
        {
            Log.CloseFile();
        }
    }

    private static void Stopped(Exception e)
    {
        Log.Error($"Route Runner stopped on an unexpected error: {e}");
        string where = Log.FilePath is { } log ? $"; details in {log}" : "";
        // Only the first line of the message goes to standard error; the log gets the whole
        // exception. A null exception is tolerated and gives empty text.
        string first = (e?.Message ?? "").Split('\n')[0];
        System.Console.Error.WriteLine($"route-runner: stopped on an unexpected error: {e?.GetType().Name}: {first}{where}");
    }
}
