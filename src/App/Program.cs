using RouteRunner.Engine.Platform;

namespace RouteRunner.App;

public static class Program
{
    public static int Main(string[] args)
    {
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
        if (o.Help) { System.Console.Out.WriteLine(LaunchOptions.Usage); return 0; }
        if (o.Version) { System.Console.Out.Write(AppInfo.VersionText); return 0; }
        if (o.ManPage) { System.Console.Out.Write(ManPage.Render()); return 0; }
        if (o.WriteIcons != null)
        {
            Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
            if (Window.AppIcon.WriteFiles(o.WriteIcons)) return 0;
            System.Console.Error.WriteLine($"route-runner: the icons could not be written to {o.WriteIcons}");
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
            Log.Error($"Route Runner stopped on an unexpected error: {e}");
            System.Console.Error.WriteLine($"route-runner: stopped on an unexpected error: {e.GetType().Name}: {e.Message}");
            return 70;
        }
        finally
        {
            Log.CloseFile();
        }
    }
}
