using RouteRunner.Engine.Core;
using RouteRunner.Engine.Platform;
using RouteRunner.Game.State;

namespace RouteRunner.Game.Ads;

/// <summary>
/// The one place where screens ask for ads: each operation is a moment of the game and decides
/// which network is asked, in which order. With "RemovedAds" = 1 no banner or interstitial is
/// shown (the banners on screen go too); rewarded videos, which the player asks for, stay.
/// </summary>
public sealed class AdsHandler : Component
{
    public static AdsHandler Instance;

    protected override void Awake()
    {
        if (Instance == null)
        {
            Instance = this;
            DontDestroyOnLoad(gameObject);
        }
        else
        {
            Log.Error("Already Instance defined");
        }
    }

    /// <summary>The player has bought the removal of ads.</summary>
    public static bool AdsRemoved => SettingsStore.GetInt("RemovedAds", 0) == 1;

    /// <summary>False (and the banners cleared) once ads are removed.</summary>
    private static bool BannersAllowed()
    {
        if (!AdsRemoved) return true;
        PrimaryAds.Instance.RemoveAllBanners();
        return false;
    }

    // ---- banners (primary network only) ----

    public void ShowBanneronTop() { if (BannersAllowed()) PrimaryAds.Instance.ShowBanner(); }
    public void ShowBanneronBottomRight() { if (BannersAllowed()) PrimaryAds.Instance.ShowBanneronBottomRight(); }

    public void ShowBannerforLoadingScreen()
    {
        if (!BannersAllowed()) return;
        PrimaryAds.Instance.RemoveBanner();
        ShowBanneronBottomRight();
        ShowBanneronTop();
    }

    public void ShowBanneronScenes()
    {
        if (!BannersAllowed()) return;
        PrimaryAds.Instance.RemoveBanner();
        PrimaryAds.Instance.ShowBanner();
    }

    public void RemoveBanner() => PrimaryAds.Instance.RemoveBanner();

    // ---- interstitial moments ----

    private bool Primary()
    {
        if (!PrimaryAds.Instance.IsInterstitialLoaded()) return false;
        PrimaryAds.Instance.ShowInterstitial();
        return true;
    }

    private bool PrimaryWithPreload()
    {
        if (!Primary()) return false;
        Invoke(nameof(PreloadPrimaryInterstitial), 1.9f);
        return true;
    }

    private static bool Secondary()
    {
        if (!SecondaryAds.Instance.IsInterstialAvailable()) return false;
        SecondaryAds.Instance.ShowInterstitial();
        return true;
    }

    private static void Tertiary() => TertiaryAds.Instance.ShowInterstitial();

    public void showGameCompleteAd()
    {
        if (AdsRemoved) return;
        if (Secondary()) return;
        if (PrimaryWithPreload()) return;
        Tertiary();
    }

    public void showGameFailAd() => PrimarySecondaryTertiaryWithPreload();
    public void showGamePauseAd() => PrimarySecondaryTertiaryWithPreload();
    public void showBackToHomeAd() => PrimarySecondaryTertiaryWithPreload();

    private void PrimarySecondaryTertiaryWithPreload()
    {
        if (AdsRemoved) return;
        if (PrimaryWithPreload()) return;
        if (Secondary()) return;
        Tertiary();
    }

    public void ExitButtonClicked()
    {
        if (AdsRemoved) return;
        if (Primary()) return;
        if (Secondary()) return;
        Tertiary();
    }

    public void StartGameButtonClicked()
    {
        if (AdsRemoved) return;
        if (Primary()) return;
        Secondary();
    }

    public void PrimaryThenSecondary()
    {
        if (AdsRemoved) return;
        if (Primary()) return;
        SecondaryAds.Instance.ShowInterstitial();
    }

    public void PrimaryOnly()
    {
        if (AdsRemoved) return;
        Primary();
    }

    public void PreloadPrimaryInterstitial() => PrimaryAds.Instance.RequestInterstitial();

    // ---- the coin-paying rewarded video ----

    public void GivesCoinsRewardVideoAd(int Coins)
    {
        var reward = new CoinReward(Coins);
        if (PrimaryAds.Instance.IsRewardedVideoLoaded()) PrimaryAds.Instance.ShowRewardBasedVideo();
        else SecondaryAds.Instance.ShowRewardedVideoAd(reward.Pay);
    }

    /// <summary>Keeps the amount it was made with and adds it to "TotalCoins" when run.</summary>
    public sealed class CoinReward
    {
        public int Coins { get; }
        public CoinReward(int coins) => Coins = coins;
        public void Pay() => SettingsStore.SetInt("TotalCoins", SettingsStore.GetInt("TotalCoins", 0) + Coins);
    }
}
