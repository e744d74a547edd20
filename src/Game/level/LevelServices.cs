using System.Reflection;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Platform;
using RouteRunner.Game.Ads;
using RouteRunner.Game.State;
using RouteRunner.Packages.Vehicles;

namespace RouteRunner.Game.Level;

/// <summary>
/// The level's calls into the run's persistent services (sound, ads, scene settings) and the vehicle
/// package. The services are reached through their Instance; one that is missing (a test fixture,
/// a broken start-up) is logged once instead of stopping the level.
/// </summary>
internal static class LevelServices
{
    private static readonly HashSet<string> reported = new();
    private static readonly Dictionary<string, Type> types = new();

    static LevelServices() => Runtime.Resetting += () => { lock (reported) reported.Clear(); };

    private static T Service<T>(T instance, string name) where T : Component
    {
        if (instance != null) return instance;
        ReportOnce($"{name} instance missing; the level goes on without it");
        return null;
    }

    public static void ReportOnce(string line)
    {
        lock (reported)
            if (!reported.Add(line)) return;
        Log.Error(line);
    }

    private static SoundAndMusicController Sound => Service(SoundAndMusicController.Instance, nameof(SoundAndMusicController));
    private static AdsHandler Ads => Service(AdsHandler.Instance, nameof(AdsHandler));
    private static GameSettings Settings => Service(GameSettings.Instance, nameof(GameSettings));

    public static void PlayGameplayMusic()
    {
        var s = Sound;
        if (s == null) return;
        s.SetGameplayMusic();
        s.PlayMusic();
    }

    public static void PlayMissionCompleteSound() => Sound?.PlayMissionCompleteSound();
    public static void PlayMissionFailSound() => Sound?.PlayMissionFailSound();
    public static void PlayKeyHitSound() => Sound?.PlayKeyHitSound();
    public static void ShowGameCompleteAd() => Ads?.showGameCompleteAd();
    public static void PrimaryThenSecondary() => Ads?.PrimaryThenSecondary();

    public static float PausedTimeScale => Settings?.pausedTimeScale ?? 0.001f;
    public static float ResumedTimeScale => Settings?.resumedTimeScale ?? 1f;
    public static string LoadingSceneName => Settings?.loadingSceneName ?? "Loading";

    /// <summary>Sets the vehicle controller's drive type by its kind: "Front", "Rear" or "All".</summary>
    public static void SetDriveType(GameObject vehicle, string kind)
    {
        var vc = vehicle != null ? vehicle.GetComponent<VehicleController>() : null;
        if (vc == null) return;
        vc.SetDriveType(kind switch { "Rear" => DriveType.RearWheel, "All" => DriveType.AllWheel, _ => DriveType.FrontWheel });
    }

    /// <summary>A type of the game or its packages by its short name, or null.</summary>
    public static Type FindType(string name)
    {
        lock (types)
        {
            if (types.TryGetValue(name, out var t)) return t;
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (!(asm.GetName().Name ?? "").StartsWith("RouteRunner")) continue;
                Type[] all;
                try { all = asm.GetTypes(); } catch (ReflectionTypeLoadException e) { all = e.Types.Where(x => x != null).ToArray()!; }
                t = all.FirstOrDefault(x => x.Name == name);
                if (t != null) break;
            }
            types[name] = t;
            return t;
        }
    }
}
