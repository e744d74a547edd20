/*
 * Builds the scene shared by the ad tests and gives them short ways to reach the services, close
 * ads and read results. A test calls Services first, acts through the properties, lets time pass
 * for loads, then checks Showing, Requests, Coins or the log.
 */
using RouteRunner.Engine.Core;
using RouteRunner.Game.Ads;
using RouteRunner.Game.Tests.State;
using RouteRunner.Packages.AdNetworks;

namespace RouteRunner.Game.Tests.Ads;

/// <summary>A scene with the policy and the three adapters, configured as a build would, their first loads done.</summary>
public abstract class AdsFixture : GameTest
{
    protected PrimaryAds Primary => PrimaryAds.Instance;
    /// <summary>
    /// Looks the instance up on each use, so it follows scene changes. With no adapter in existence
    /// the getter makes a default one, so reading it before Services would bring one to life early.
    /// </summary>
    protected SecondaryAds Secondary => SecondaryAds.Instance;
    protected TertiaryAds Tertiary => TertiaryAds.Instance;
    protected AdsHandler Policy => AdsHandler.Instance;
    protected static AdNetworkSystem Net => AdNetworkSystem.Current;

    /// <summary>Builds the services; <paramref name="settle"/> lets the first loads finish.</summary>
    protected void Services(bool settle = true, Action beforeStart = null)
    {
        LoadScene("AdsStandIn", () =>
        {
            new GameObject("AdsHandler").AddComponent<AdsHandler>();
            var p = new GameObject("PrimaryAds").AddComponent<PrimaryAds>();
            p.interstitialAndroidID = "ca-app-pub-1111111111111111/1111111111";
            p.bannerAndroidID = "ca-app-pub-1111111111111111/2222222222";
            p.rewardedVideoAndroidID = "ca-app-pub-1111111111111111/3333333333";
            var s = new GameObject("SecondaryAds").AddComponent<SecondaryAds>();
            s.gameId = "1234567";
            new GameObject("TertiaryAds").AddComponent<TertiaryAds>().SDK_KEY = "test-key";
        });
        // Last chance to change a setting before the first frame sends the first requests.
        beforeStart?.Invoke();
        if (settle) Seconds(1.2);
        // Drops the lines logged during setup, so a test reads just what it caused itself.
        RouteRunner.Engine.Platform.Log.Drain();
    }

    protected static List<string> Showing => Net.Showing();
    /// <summary>
    /// Runs one frame after the result so that its effects are in place before the test checks
    /// them.
    /// </summary>
    protected static void Close(FullScreenResult r = FullScreenResult.Finished) { Net.CloseFullScreen(r); Frames(1); }
    protected static int Coins => RouteRunner.Game.State.SettingsStore.GetInt("TotalCoins", 0);
    /// <summary>
    /// An entry begins with its kind, as in "interstitial" followed by the unit identifier, so a
    /// prefix is enough to select it.
    /// </summary>
    protected static List<string> Requests(string kind) => PrimaryNetwork.Requests.Where(r => r.StartsWith(kind)).ToList();
}
