using RouteRunner.App.Window;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Input;
using RouteRunner.Engine.Platform;
using RouteRunner.Engine.Rendering;
using RouteRunner.Engine.Store;

namespace RouteRunner.App;

/// <summary>Everything that happens once per process before the first scene: paths, log, store, seed.</summary>
public static class AppBoot
{
    public static void Prepare(LaunchOptions o)
    {
        if (o.DataDir != null) AppPaths.UseDataDir(o.DataDir);
        Log.Verbose = o.Verbose;
        // A replay's check runs beside the game that asked for it: it touches none of its files.
        bool detached = o.Headless && o.Replay != null;
        if (!detached) Log.OpenFile(AppPaths.LogFile);
        Runtime.Headless = o.Headless;
        SceneManager.BuildOnWorkerThreads = !o.Headless;
        WebOpener.RecordOnly = o.Headless;
        Game.GameBoot.AttractModeEnabled = !o.Headless;
        Rng.SetSeed(o.Seed ?? (o.Headless ? 1 : Environment.TickCount));
        KeyValueStore.Current = detached ? KeyValueStore.InMemory() : KeyValueStore.Open(AppPaths.StoreFile);
        Bindings.FilePath = detached ? null : AppPaths.BindingsFile;
        Bindings.Reload();
        if (detached) return;
        ReplayCheckProcess.Install();
        PrepareDisplaySettings(o);
        Log.Info($"{AppInfo.ProductName} {AppInfo.Version} starting ({(o.Headless ? "headless" : "window")}), data in {AppPaths.DataDir}");
    }

    /// <summary>The remembered display choices; each change on the settings page is stored at once.</summary>
    private static void PrepareDisplaySettings(LaunchOptions o)
    {
        var s = WindowSettings.Load(AppPaths.WindowSettingsFile);
        DisplaySettings.Init(s.width, s.height, s.fullscreen, s.fpsCap, s.showFps || o.ShowFps);
        if (o.ShowFps && !s.showFps) Store();
        // Prepare may run more than once in a process; without this guard Store would be attached
        // again and each change saved twice.
        if (subscribed) return;
        subscribed = true;
        DisplaySettings.Changed += Store;
    }

    private static bool subscribed;

    private static void Store()
    {
        var s = WindowSettings.Load(AppPaths.WindowSettingsFile);
        s.TakeFrom();
        s.Save(AppPaths.WindowSettingsFile);
    }
}
