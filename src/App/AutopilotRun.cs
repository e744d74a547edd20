using RouteRunner.Game.Autopilot;

namespace RouteRunner.App;

/// <summary>Plays one level with the autopilot and prints one line with the result.</summary>
public static class AutopilotRun
{
    public static int Run(LaunchOptions o)
    {
        var result = AutopilotSession.Play(o.Map!.Value, o.Level!.Value, o.Vehicle ?? 0, weather: o.Weather);
        System.Console.Out.WriteLine(result.ToString());
        return result.Completed ? 0 : 1;
    }
}
