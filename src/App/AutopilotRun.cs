using RouteRunner.Game.Autopilot;
using RouteRunner.Game.Records;

namespace RouteRunner.App;

/// <summary>Plays one level with the autopilot and prints one line with the result; re-simulates replay files.</summary>
public static class AutopilotRun
{
    public static int Run(LaunchOptions o)
    {
        var result = AutopilotSession.Play(o.Map!.Value, o.Level!.Value, o.Vehicle ?? 0, weather: o.Weather);
        System.Console.Out.WriteLine(result.ToString());
        if (o.SaveReplay != null)
        {
            var replay = ReplayTape.Recording;
            if (replay == null || !replay.completed)
            {
                System.Console.Out.WriteLine($"replay not saved: the run was not completed");
                return 1;
            }
            if (!replay.Save(o.SaveReplay, out var why))
            {
                System.Console.Error.WriteLine($"route-runner: the replay could not be written to {o.SaveReplay}: {why}");
                return 1;
            }
            if (o.Verify) return VerifyFile(o.SaveReplay);
        }
        return result.Completed ? 0 : 1;
    }

    /// <summary>Reads a replay file and re-simulates it: one line, exit 0 when it verifies.</summary>
    public static int VerifyFile(string path)
    {
        var replay = Replay.Load(path, out var why);
        if (replay == null)
        {
            System.Console.Out.WriteLine($"replay {path}: not verified ({why})");
            return 1;
        }
        var (ok, line) = ReplayPlayback.Verify(replay);
        System.Console.Out.WriteLine(line);
        return ok ? 0 : 1;
    }
}
