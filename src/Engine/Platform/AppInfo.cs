/*
 * Holds the game's identity and a quit flag that is set before Quitting is raised, so repeated
 * requests are ignored until the flag is cleared.
 */
namespace RouteRunner.Engine.Platform;

/// <summary>App identity and quitting.</summary>
public static class AppInfo
{
    public const string ProductName = "Route Runner";
    public const string Identifier = "io.routerunner.game";
    public static string Version => (System.Reflection.Assembly.GetEntryAssembly() ?? typeof(AppInfo).Assembly).GetName().Version?.ToString(3) ?? "0.1.0";

    public static bool QuitRequested { get; private set; }
    public static event Action Quitting;

    public static void Quit()
    {
        if (QuitRequested) return;
        // Set before the event, so a handler that calls Quit again returns at once.
        QuitRequested = true;
        Log.Info("Application quit requested");
        Quitting?.Invoke();
    }

    internal static void ResetQuit() => QuitRequested = false;
    public static void ClearQuitRequest() => QuitRequested = false;
}
