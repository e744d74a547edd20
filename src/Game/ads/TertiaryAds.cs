/*
 * Start hands over the key, initialises the SDK and requests the first interstitial and rewarded
 * ad; the show methods then ask the network what is ready. Logging goes through the local Log
 * method.
 */
using RouteRunner.Packages.AdNetworks;

namespace RouteRunner.Game.Ads;

/// <summary>Adapter to the tertiary network, the last fallback for interstitials; its events arrive as texts.</summary>
public sealed class TertiaryAds : PersistentSingleton<TertiaryAds>
{
    /// <summary>Not a key: the real one comes from the build settings.</summary>
    public const string MissingKeyText = "Set the tertiary network SDK key in buildsettings.json";

    public string SDK_KEY = MissingKeyText;
    public bool isTestAds;

    protected override void Start()
    {
        TertiaryNetwork.SetSdkKey(SDK_KEY);
        TertiaryNetwork.InitializeSdk();
        TertiaryNetwork.PreloadInterstitial();
        TertiaryNetwork.SetTestAdsEnabled(isTestAds ? "true" : "false");
        TertiaryNetwork.SetUnityAdListener(gameObject.name);
        TertiaryNetwork.LoadRewardedInterstitial();
    }

    public bool IsInterstitialReady() => TertiaryNetwork.HasPreloadedInterstitial();

    public void ShowInterstitial()
    {
        // Logged before the readiness check, so this line does not prove that an ad appeared.
        Log("Showing interstitial ad");
        if (IsInterstitialReady()) TertiaryNetwork.ShowInterstitial();
    }

    public void ShowBanner()
    {
        Log("Showing banner ad");
        TertiaryNetwork.ShowAd(TertiaryNetwork.HorizontalCenter, TertiaryNetwork.VerticalTop);
    }

    public void PreloadOrShowRewardedInterstitial()
    {
        if (TertiaryNetwork.IsIncentInterstitialReady())
        {
            Log("Showing rewarded ad...");
            TertiaryNetwork.ShowRewardedInterstitial();
        }
        else
        {
            Log("Preloading rewarded ad...");
        }
        // Runs in both cases: a call with nothing ready starts the load that a later call can
        // show, and a call that shows an ad requests the next.
        TertiaryNetwork.LoadRewardedInterstitial();
    }

    public void onAdEventReceived(string ev)
    {
        Log(ev);
        // The exact text decides; a longer one that merely contains REWARD gets only the first log
        // line.
        if (ev.Contains("REWARD") && ev == "REWARDAPPROVEDINFO") Log("Reward Here! ");
    }

    /// <summary>
    /// The full name is needed because this method hides the Log class inside the type.
    /// </summary>
    public void Log(string message) => RouteRunner.Engine.Platform.Log.Info(message);
}
