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
        if (o.Help) { System.Console.Out.Write(LaunchOptions.Usage); return 0; }
        if (o.Version) { System.Console.Out.WriteLine($"{AppInfo.ProductName} {AppInfo.Version}"); return 0; }

        AppBoot.Prepare(o);
        try
        {
            if (o.Headless) return HeadlessRunner.Run(o);
            return Window.WindowHost.Run(o);
        }
        finally
        {
            Log.CloseFile();
        }
    }
}
