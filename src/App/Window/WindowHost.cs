namespace RouteRunner.App.Window;

/// <summary>The windowed game loop.</summary>
public static class WindowHost
{
    public static int Run(LaunchOptions o)
    {
        System.Console.Error.WriteLine("route-runner: the window is not available in this build; use --headless");
        return 1;
    }
}
