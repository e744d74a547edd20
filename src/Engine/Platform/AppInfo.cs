namespace RouteRunner.Engine.Platform;

/// <summary>App identity and quitting.</summary>
public static class AppInfo
{
    public const string ProductName = "Route Runner";
    public const string Identifier = "io.routerunner.game";
    public static string Version => (System.Reflection.Assembly.GetEntryAssembly() ?? typeof(AppInfo).Assembly).GetName().Version?.ToString(3) ?? "0.1.0";

    /// <summary>The commit the build was made from (the informational version's "+" part), or "unknown".</summary>
    public static string Commit
    {
        get
        {
            var asm = System.Reflection.Assembly.GetEntryAssembly() ?? typeof(AppInfo).Assembly;
            var info = System.Reflection.CustomAttributeExtensions.GetCustomAttribute<System.Reflection.AssemblyInformationalVersionAttribute>(asm)?.InformationalVersion;
            int plus = info?.IndexOf('+') ?? -1;
            return plus >= 0 && plus + 1 < info.Length ? info[(plus + 1)..] : "unknown";
        }
    }

    /// <summary>What `--version` prints: version, commit and the runtime the game runs on.</summary>
    public static string VersionText =>
        $"{ProductName} {Version}\ncommit {Commit}\n{System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription} "
        + $"({System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier}, {(IsSelfContained ? "self-contained" : "shared runtime")})\n";

    /// <summary>True when the runtime ships with the game rather than coming from a dotnet install.</summary>
    private static bool IsSelfContained =>
        System.IO.File.Exists(System.IO.Path.Combine(AppContext.BaseDirectory, "libcoreclr.so"));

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
