/*
 * Switches panels through Show, starting with them hidden, and forwards the other calls to
 * AdsHandler or straight to a network adapter. It keeps no ad state, so whether an ad appears
 * depends on what the adapter has ready.
 */
using RouteRunner.Engine.Core;

namespace RouteRunner.Game.Ads;

/// <summary>The ad test screen: one panel per network, each button triggers one ad form by hand.</summary>
public sealed class AdsTestingScreenScript : Component
{
    public GameObject TertiaryScreen;
    public GameObject SecondaryScreen;
    public GameObject PrimaryScreen;

    protected override void Start() => BackToMainScreen();

    public void ShowPrimaryScreen() => Show(PrimaryScreen);
    public void ShowSecondaryScreen() => Show(SecondaryScreen);
    public void ShowTertiaryScreen() => Show(TertiaryScreen);
    public void BackToMainScreen() => Show(null);

    /// <summary>
    /// Activates the given panel and deactivates the other two; null matches none, so Start and
    /// BackToMainScreen hide all three. A panel field left null is skipped.
    /// </summary>
    private void Show(GameObject panel)
    {
        PrimaryScreen?.SetActive(ReferenceEquals(panel, PrimaryScreen) && panel != null);
        SecondaryScreen?.SetActive(ReferenceEquals(panel, SecondaryScreen) && panel != null);
        TertiaryScreen?.SetActive(ReferenceEquals(panel, TertiaryScreen) && panel != null);
    }

    public void PrimaryLoadingBannerShow() => AdsHandler.Instance.ShowBannerforLoadingScreen();
    public void PrimaryTopBanneronAllScreens() => AdsHandler.Instance.ShowBanneronScenes();
    /// <summary>
    /// Calls the adapter directly, so unlike the two banner calls above it is not held back by
    /// "RemovedAds" = 1.
    /// </summary>
    public void PrimaryInterstitial() => PrimaryAds.Instance.ShowInterstitial();
    public void PRIMARYRewarded() => PrimaryAds.Instance.ShowRewardBasedVideo();
    public void SecondaryInterstital() => SecondaryAds.Instance.ShowInterstitial();
    public void SecondaryRewardedads() => SecondaryAds.Instance.ShowRewardedVideoAd();
    public void TertiaryBanner() => TertiaryAds.Instance.ShowBanner();
    public void TertiaryInterstital() => TertiaryAds.Instance.ShowInterstitial();
    public void TertiaryRewarded() => TertiaryAds.Instance.PreloadOrShowRewardedInterstitial();
}
