using RouteRunner.Engine.Platform;
using RouteRunner.Game.Ads;
using RouteRunner.Game.Content;
using RouteRunner.Game.State;

namespace RouteRunner.Game.Menus;

/// <summary>
/// The persistent services the menus call: the ad placement policy, the sound controller and the
/// build's web addresses. A missing service (a scene entered without the splash, as tests do) is
/// one log line per run instead of an exception in a button.
/// </summary>
public static class MenuServices
{
    private static readonly HashSet<string> reported = new();

    static MenuServices() => Engine.Core.Runtime.Resetting += () => { lock (reported) reported.Clear(); };

    private static AdsHandler Ads => AdsHandler.Instance != null ? AdsHandler.Instance : Missing<AdsHandler>();
    private static SoundAndMusicController Sound =>
        SoundAndMusicController.Instance != null ? SoundAndMusicController.Instance : Missing<SoundAndMusicController>();

    public static void ShowTopBanner() => Ads?.ShowBanneronTop();
    public static void GivesCoinsRewardVideoAd(int coins) => Ads?.GivesCoinsRewardVideoAd(coins);

    public static void SetMainMenuMusic() => Sound?.SetMainMenuMusic();
    public static void PlayMusic() => Sound?.PlayMusic();
    /// <summary>The menu click (the controller sounds it only while "Sound" is 1).</summary>
    public static void PlayButtonPressedSound() => Sound?.PlayButtonPressedSound();

    public static string DeveloperPageUrl => BuildSettings.Current.DeveloperPageUrl;
    public static string StoreDetailsPrefix => BuildSettings.Current.StoreDetailsPrefix;
    public static string PrivacyPolicyUrl => BuildSettings.Current.PrivacyPolicyUrl;

    /// <summary>Opens a web page; when the desktop cannot (no opener installed), a notice gives the address.</summary>
    public static bool OpenWebPage(string url)
    {
        if (WebOpener.Open(url)) return true;
        ScreenNotice.Show($"No web browser could be opened. The page is at {url}", 8f);
        return false;
    }

    private static T Missing<T>() where T : class
    {
        lock (reported)
            if (!reported.Add(typeof(T).Name)) return null;
        Log.Error($"{typeof(T).Name} instance missing; the menus go on without it");
        return null;
    }
}
