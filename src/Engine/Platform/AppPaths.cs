/*
 * Builds each path on access from a data, config or state directory. An override root replaces all
 * three, with no app subfolder added; otherwise Xdg derives each from the environment. Nothing
 * here creates a directory.
 */
namespace RouteRunner.Engine.Platform;

/// <summary>Where the store, window settings, log and screenshots live. Only the environment and
/// --data-dir choose these paths; nothing from the store or the console does.</summary>
public static class AppPaths
{
    public const string FolderName = "route-runner";
    private static string overrideRoot;

    /// <summary>
    /// Made absolute now, so a later change of working directory cannot move it; null restores the
    /// defaults.
    /// </summary>
    public static void UseDataDir(string dir) => overrideRoot = dir == null ? null : Path.GetFullPath(dir);
    public static void UseDefaults() => overrideRoot = null;

    private static string Xdg(string variable, string fallback)
    {
        var v = Environment.GetEnvironmentVariable(variable);
        // A relative value is ignored like an unset one: XDG_DATA_HOME=/d gives /d/route-runner,
        // but "d" falls back to .local/share/route-runner under the home directory.
        if (!string.IsNullOrEmpty(v) && Path.IsPathRooted(v)) return Path.Combine(v, FolderName);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // With no home directory, Combine would yield a relative path, so the temp folder serves
        // as the base.
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, fallback, FolderName);
    }

    public static string DataDir => overrideRoot ?? Xdg("XDG_DATA_HOME", Path.Combine(".local", "share"));
    public static string ConfigDir => overrideRoot ?? Xdg("XDG_CONFIG_HOME", ".config");
    public static string StateDir => overrideRoot ?? Xdg("XDG_STATE_HOME", Path.Combine(".local", "state"));
    public static string StoreFile => Path.Combine(DataDir, "settings.json");
    public static string WindowSettingsFile => Path.Combine(ConfigDir, "window.json");
    public static string BindingsFile => Path.Combine(ConfigDir, "bindings.json");
    public static string GamepadMappingsFile => Path.Combine(ConfigDir, "gamecontrollerdb.txt");
    public static string LogFile => Path.Combine(StateDir, "route-runner.log");
    public static string ScreenshotsDir => Path.Combine(DataDir, "screenshots");
    public static string NotificationsFile => Path.Combine(DataDir, "reminders.json");
}
