/*
 * Start registers both placements and then initialises the network. Interstitials are shown
 * without a result, while rewarded videos go through ShowRewarded, which stores the caller's
 * callback and has the network report to AdFinished.
 */
using RouteRunner.Engine.Platform;
using RouteRunner.Packages.AdNetworks;

namespace RouteRunner.Game.Ads;

/// <summary>Adapter to the secondary video network: an interstitial placement and a rewarded placement with a finish callback.</summary>
public sealed class SecondaryAds : PersistentSingleton<SecondaryAds>
{
    public string gameId = "";
    public string interstitialPlacementId = "video";
    public string rewardedVideoPlacementId = "rewardedVideo";
    public bool isTestMode = true;
    public Action onRewarded;

    protected override void Start()
    {
        SecondaryNetwork.ConfigurePlacement(interstitialPlacementId, AdForm.Interstitial);
        SecondaryNetwork.ConfigurePlacement(rewardedVideoPlacementId, AdForm.Rewarded);
        SecondaryNetwork.Initialize(gameId, isTestMode);
    }

    public bool IsInterstialAvailable() => SecondaryNetwork.IsReady(interstitialPlacementId);

    /// <summary>
    /// Does nothing when the placement is not ready, and does not tell the caller; AdsHandler
    /// therefore checks IsInterstialAvailable first where it has another network to fall back on.
    /// </summary>
    public void ShowInterstitial()
    {
        if (!SecondaryNetwork.IsReady(interstitialPlacementId)) return;
        if (SecondaryNetwork.GetPlacementContent(interstitialPlacementId) is ShowAdPlacementContent content)
            content.Show();
    }

    public void ShowRewardedVideoAd() => ShowRewarded(null);
    public void ShowRewardedVideoAd(Action _onRewarded) => ShowRewarded(_onRewarded);

    private void ShowRewarded(Action action)
    {
        if (!SecondaryNetwork.IsReady(rewardedVideoPlacementId)) return;
        // Replaces the previous callback, with null too, so a video shown without a callback
        // cannot run an older one. A request refused above leaves the field as it was.
        onRewarded = action;
        if (SecondaryNetwork.GetPlacementContent(rewardedVideoPlacementId) is ShowAdPlacementContent content)
            content.Show(AdFinished);
    }

    /// <summary>
    /// Only Finished runs the callback: with a CoinReward of 100, a finished video adds 100 coins,
    /// while a skipped or failed one leaves the balance alone.
    /// </summary>
    public void AdFinished(ShowResult result)
    {
        switch (result)
        {
            case ShowResult.Failed:
                Log.Info("Rewarded ad failed to show");
                break;
            case ShowResult.Skipped:
                Log.Info("Rewarded ad skipped by the user");
                break;
            case ShowResult.Finished:
                Log.Info("Rewarded ad finished successfully");
                onRewarded?.Invoke();
                break;
        }
    }
}
