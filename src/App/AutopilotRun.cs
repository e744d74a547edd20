namespace RouteRunner.App;

/// <summary>Plays one level with the autopilot and prints one line with the result.</summary>
public static class AutopilotRun
{
    public static int Run(LaunchOptions o)
    {
        System.Console.Error.WriteLine("route-runner: the autopilot is not available in this build yet");
        return 1;
    }
}
