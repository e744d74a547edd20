using RouteRunner.Engine.Platform;

namespace RouteRunner.Game.Menus;

/// <summary>
/// The persistent services the menus call: the ad placement policy, the sound controller and the
/// build's web addresses. Kept in one place so the screens read like plain calls and a missing
/// service is one clear log line instead of a crash in a button.
/// </summary>
public static class MenuServices
{
    private static readonly HashSet<string> reported = new();

    static MenuServices() => Engine.Core.Runtime.Resetting += () => { lock (reported) reported.Clear(); };

    public static void ShowTopBanner() => Missing("AdsHandler");
    public static void GivesCoinsRewardVideoAd(int coins) => Missing("AdsHandler");

    public static void SetMainMenuMusic() => Missing("SoundAndMusicController");
    public static void PlayMusic() => Missing("SoundAndMusicController");
    /// <summary>The menu click (sounds only while "Sound" is 1; the controller checks).</summary>
    public static void PlayButtonPressedSound() => Missing("SoundAndMusicController");

    public static string DeveloperPageUrl => "https://play.google.com/store/apps/developer?id=Route+Runner+Games";
    public static string StoreDetailsPrefix => "https://play.google.com/store/apps/details?id=";
    public static string PrivacyPolicyUrl => "https://routerunner.io/privacy-policy.html";

    /// <summary>Logs once per run that a persistent service is absent.</summary>
    private static void Missing(string what)
    {
        lock (reported)
            if (!reported.Add(what)) return;
        Log.Error($"{what} instance missing; the menus go on without it");
    }
}
