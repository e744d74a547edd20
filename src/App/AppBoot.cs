using RouteRunner.Engine.Core;
using RouteRunner.Engine.Platform;
using RouteRunner.Engine.Store;

namespace RouteRunner.App;

/// <summary>Everything that happens once per process before the first scene: paths, log, store, seed.</summary>
public static class AppBoot
{
    public static void Prepare(LaunchOptions o)
    {
        if (o.DataDir != null) AppPaths.UseDataDir(o.DataDir);
        Log.Verbose = o.Verbose;
        Log.OpenFile(AppPaths.LogFile);
        Runtime.Headless = o.Headless;
        SceneManager.BuildOnWorkerThreads = !o.Headless;
        WebOpener.RecordOnly = o.Headless;
        Game.GameBoot.AttractModeEnabled = !o.Headless;
        Rng.SetSeed(o.Seed ?? (o.Headless ? 1 : Environment.TickCount));
        KeyValueStore.Current = KeyValueStore.Open(AppPaths.StoreFile);
        Log.Info($"{AppInfo.ProductName} {AppInfo.Version} starting ({(o.Headless ? "headless" : "window")}), data in {AppPaths.DataDir}");
    }
}
