/*
 * Chooses what a run without a window does and turns the result into an exit status. Run installs
 * sound capture if asked and closes it however the run ends; RunHeadless then takes the first that
 * applies of script, autopilot and replay check, and otherwise boots the game and steps frames
 * itself. An unreadable script or a run with nothing to do gives 2.
 */
using RouteRunner.App.Console;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Platform;
using RouteRunner.Game;
using RouteRunner.Engine.Files;

namespace RouteRunner.App;

/// <summary>Runs the game without a window: a console script, the autopilot, or a number of frames.</summary>
public static class HeadlessRunner
{
    public static int Run(LaunchOptions o)
    {
        if (o.AudioCapture != null) SoundCapture.Install(o.AudioCapture);
        try { return RunHeadless(o); }
        finally { SoundCapture.Finish(); }
    }

    private static int RunHeadless(LaunchOptions o)
    {
        // A script comes first, so --autopilot given with it has no effect here.
        if (o.Script != null)
        {
            TextReader reader;
            if (o.Script == "-") reader = System.Console.In;
            else
            {
                // A regular file only: /dev/full or /dev/zero would feed an endless line, a FIFO could wait forever.
                try { reader = new StringReader(SafeFile.ReadAllText(o.Script, FileKind.Script)); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    System.Console.Error.WriteLine($"route-runner: cannot read script {o.Script}: {(e is FileNotFoundException ? "no such file" : e.Message)}");
                    return 2;
                }
            }
            using (reader)
            {
                var session = new ConsoleSession(System.Console.Out, o);
                return session.Run(reader);
            }
        }

        if (o.Autopilot) return AutopilotRun.Run(o);
        // LaunchOptions.Parse refuses a headless --replay without --verify, so a replay that gets
        // here is to be checked, not watched.
        if (o.Replay != null) return AutopilotRun.VerifyFile(o.Replay);

        var director = new StartupDirector(o);
        Runtime.AddSystem(director);
        GameBoot.Boot();
        // Without --frames, 600 frames give the director time to reach what was asked for; with no
        // such work the count is 0 and the run is refused, as it is for --frames 0.
        int frames = o.Frames ?? (director.HasWork ? 600 : 0);
        if (frames == 0)
        {
            System.Console.Error.WriteLine("route-runner: --headless needs --script, --autopilot or --frames");
            return 2;
        }
        for (int i = 0; i < frames && !AppInfo.QuitRequested; i++) EngineHost.RunFrames(1);
        Log.Info($"Headless run ended after {Time.frameCount} frames in scene {SceneManager.GetActiveScene().name}");
        return Runtime.ExceptionCount > 0 ? 1 : 0;
    }
}
