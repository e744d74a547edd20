/*
 * Holds the current ad object of each form and requests new ones from the network's events. Start
 * settles the unit ids and requests the first interstitial; a failed load or a closed ad then
 * leads back through AutoRerequest. Each banner call creates another banner and lists it, so that
 * they can be destroyed together. Rewarded videos are loaded on request, and their reward handler
 * runs the optional callback, pays and loads the next.
 */
using RouteRunner.Engine.Platform;
using RouteRunner.Game.Content;
using RouteRunner.Game.State;
using RouteRunner.Packages.AdNetworks;

namespace RouteRunner.Game.Ads;

/// <summary>
/// Adapter to the primary network: banners at fixed positions, an interstitial kept loaded (with
/// at most five automatic re-requests a run) and rewarded videos that pay 200 coins.
/// </summary>
public sealed class PrimaryAds : PersistentSingleton<PrimaryAds>
{
    public string interstitialAndroidID;
    public string bannerAndroidID;
    public string rewardedVideoAndroidID;
    public bool isTestAdsEnabled;

    public InterstitialAd interstitial;
    public BannerView bannerView;
    public RewardBasedVideoAd rewardBasedVideo;
    public Action onRewarded;
    /// <summary>
    /// Counts automatic interstitial re-requests; loads started by Start or ShowInterstitial do not
    /// add to it.
    /// </summary>
    public int x;

    private bool rewardedHandlersAttached;
    /// <summary>Every banner this adapter created that can still show, oldest first (buried and
    /// failed ones are let go).</summary>
    private readonly List<BannerView> banners = new();

    private static BuildSettings.PrimarySettings Build => BuildSettings.Current.Primary;

    protected override void Start()
    {
        // The ids must be settled before RequestInterstitial, because the ad object takes its id
        // when constructed.
        if (isTestAdsEnabled)
        {
            interstitialAndroidID = Build.SampleInterstitialUnitId;
            bannerAndroidID = Build.SampleBannerUnitId;
            rewardedVideoAndroidID = Build.SampleRewardedVideoUnitId;
        }
        RequestInterstitial();
    }

    // ---- interstitials ----

    public void RequestInterstitial()
    {
        interstitial = new InterstitialAd(interstitialAndroidID);
        interstitial.OnAdFailedToLoad += HandleInterstitialFailedToLoad;
        interstitial.OnAdClosed += HandleInterstitialClosed;
        interstitial.LoadAd(new AdRequest.Builder().TagForChildDirectedTreatment(false).Build());
    }

    public bool IsInterstitialLoaded() => interstitial != null && interstitial.IsLoaded();

    /// <summary>
    /// Shows nothing when no interstitial is loaded: the call only starts a load, and the caller
    /// has to ask again later.
    /// </summary>
    public void ShowInterstitial()
    {
        if (IsInterstitialLoaded()) interstitial.Show();
        else RequestInterstitial();
    }

    public void HandleInterstitialFailedToLoad(object sender, AdFailedToLoadEventArgs args)
    {
        Log.Info("Interstitial Failed to load: " + args?.Message);
        AutoRerequest();
    }

    public void HandleInterstitialClosed(object sender, EventArgs args)
    {
        Log.Info("Interstitial Closed event received.");
        AutoRerequest();
    }

    private void AutoRerequest()
    {
        // Passes for x from 0 to 4; the fifth re-request raises x to 5, and later failures or
        // closings only log until ShowInterstitial starts a load.
        if (x <= 4)
        {
            RequestInterstitial();
            x++;
        }
    }

    // ---- banners ----

    public void ShowBanner() => CreateBanner(AdPlacement.Top);
    public void ShowBanneronTop() => CreateBanner(AdPlacement.Top);
    public void ShowBanneronBottomRight() => CreateBanner(AdPlacement.BottomRight);
    public void ShowBanneronTopRight() => CreateBanner(AdPlacement.TopRight);

    private void CreateBanner(AdPlacement position)
    {
        banners.RemoveAll(b => b.IsDestroyed);
        bannerView = new BannerView(bannerAndroidID, AdSize.Banner, position);
        banners.Add(bannerView);
        bannerView.OnAdFailedToLoad += HandleBannerFailedToLoad;
        bannerView.OnAdClosed += HandleBannerClosed;
        bannerView.LoadAd(new AdRequest.Builder().AddTestDevice(Build.TestDeviceId).TagForChildDirectedTreatment(false).Build());
    }

    /// <summary>
    /// Removes just the banner made last; older ones stay listed for RemoveAllBanners.
    /// </summary>
    public void RemoveBanner()
    {
        if (bannerView == null) return;
        bannerView.Destroy();
        banners.Remove(bannerView);
    }

    /// <summary>Destroys every banner this adapter made (used once the player has removed ads).</summary>
    public void RemoveAllBanners()
    {
        // The handlers run by Destroy must not change this list while it is enumerated;
        // HandleBannerClosed only logs.
        foreach (var b in banners) b.Destroy();
        banners.Clear();
    }

    public void ShowHiddenBanner()
    {
        if (bannerView != null) bannerView.Show();
        else ShowBanner();
    }

    public void HandleBannerFailedToLoad(object sender, AdFailedToLoadEventArgs args)
    {
        Log.Info("Banner Failed to load: " + args?.Message);
        // Drops the sender rather than bannerView, which may already point to a newer banner when
        // the failure arrives.
        if (sender is BannerView failed) banners.Remove(failed);
        ShowBanner();
    }

    public void HandleBannerClosed(object sender, EventArgs args) => Log.Info("Banner Closed event received.");

    // ---- rewarded videos ----

    public void RequestRewardBasedVideo()
    {
        rewardBasedVideo = RewardBasedVideoAd.Instance;
        // The video object is shared, so the handlers are attached once. Attached on each request,
        // they would pile up: after three requests one video would pay 600 coins instead of 200.
        if (!rewardedHandlersAttached)
        {
            rewardedHandlersAttached = true;
            rewardBasedVideo.OnAdRewarded += HandleRewardBasedVideoRewarded;
            rewardBasedVideo.OnAdClosed += HandleRewardBasedVideoClosed;
        }
        rewardBasedVideo.LoadAd(new AdRequest.Builder().Build(), rewardedVideoAndroidID);
    }

    public bool IsRewardedVideoLoaded() => rewardBasedVideo != null && rewardBasedVideo.IsLoaded();

    public void ShowRewardBasedVideo()
    {
        if (IsRewardedVideoLoaded())
        {
            rewardBasedVideo.Show();
            onRewarded = null;
        }
        else
        {
            Log.Info("Rewarded video not ready yet.");
            RequestRewardBasedVideo();
        }
    }

    public void ShowRewardBasedVideo(Action _onRewarded)
    {
        if (IsRewardedVideoLoaded())
        {
            // Set before Show so that the reward handler finds it. When no video is loaded the
            // callback is not kept, and the caller must pass it again.
            onRewarded = _onRewarded;
            rewardBasedVideo.Show();
        }
        else
        {
            Log.Info("Rewarded video not ready yet.");
            RequestRewardBasedVideo();
        }
    }

    public void HandleRewardBasedVideoRewarded(object sender, Reward reward)
    {
        onRewarded?.Invoke();
        Log.Info("Primary Reward Here!");
        // The balance is read after the callback has run, so coins the callback stored are kept:
        // 100 plus 50 from it becomes 350 here.
        SettingsStore.SetInt("TotalCoins", SettingsStore.GetInt("TotalCoins", 0) + 200);
        RequestRewardBasedVideo();
    }

    public void HandleRewardBasedVideoClosed(object sender, EventArgs args) => RequestRewardBasedVideo();
}
