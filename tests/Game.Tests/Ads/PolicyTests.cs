/*
 * Checks which network the policy picks at each moment of the game, when it preloads the next
 * interstitial, and what the ad test screen passes on. Fills switched off before Services decide
 * which networks are ready, so the single ad in Showing reveals the order in which the policy
 * asked them. Preloads are observed either as a pending invoke or as one more recorded request.
 * Removed ads, rewards and stacked banners are checked through the stored settings, the coin total
 * and the list of what is showing.
 */
using RouteRunner.Engine.Core;
using RouteRunner.Game.Ads;
using RouteRunner.Game.State;
using RouteRunner.Packages.AdNetworks;
using Xunit;

namespace RouteRunner.Game.Tests.Ads;

public class PolicyTests : AdsFixture
{
    [Fact]
    public void Level_end_asks_the_secondary_network_first_and_schedules_no_preload()
    {
        Services();
        // Both networks must be ready, otherwise the ad shown would reflect availability and not
        // the order of preference.
        Assert.True(Primary.IsInterstitialLoaded() && Secondary.IsInterstialAvailable());
        Policy.showGameCompleteAd();
        Assert.Equal(new[] { "secondary interstitial" }, Showing);
        Assert.False(Policy.IsInvoking(nameof(AdsHandler.PreloadPrimaryInterstitial)));
        Assert.True(Primary.IsInterstitialLoaded());
    }

    [Fact]
    public void Level_end_falls_back_to_the_primary_network_with_a_preload_counted_in_game_time()
    {
        SecondaryNetwork.Control.SetFill(AdForm.Interstitial, false);
        Services();
        Time.timeScale = 0.01f;   // the level-end screens slow the game
        Policy.showGameCompleteAd();
        Assert.Equal(new[] { "primary interstitial" }, Showing);
        Assert.True(Policy.IsInvoking(nameof(AdsHandler.PreloadPrimaryInterstitial)));
        // At a scale of 0.01 these 3 seconds advance game time by just 0.03, so the preload is
        // still pending. Counted in unscaled time, a delay like the 1.9 seconds of the fail moment
        // would have run out.
        Seconds(3);
        // Multiplying by 100 turns the expected 0.01 into 1, so three decimals check the scale to
        // about 0.00001.
        Assert.Equal(1, Time.timeScale * 100, 3);   // a full-screen ad leaves the time scale alone
        Assert.True(Policy.IsInvoking(nameof(AdsHandler.PreloadPrimaryInterstitial)));
    }

    [Theory]
    [InlineData(nameof(AdsHandler.showGameFailAd), true)]
    [InlineData(nameof(AdsHandler.showGamePauseAd), true)]
    [InlineData(nameof(AdsHandler.showBackToHomeAd), true)]
    [InlineData(nameof(AdsHandler.ExitButtonClicked), false)]
    [InlineData(nameof(AdsHandler.StartGameButtonClicked), false)]
    [InlineData(nameof(AdsHandler.PrimaryThenSecondary), false)]
    [InlineData(nameof(AdsHandler.PrimaryOnly), false)]
    public void Primary_first_moments_show_the_primary_interstitial_and_preload_only_where_told(string moment, bool preloads)
    {
        Services();
        int before = Requests("interstitial").Count;
        // The moment is looked up by name, so it must stay a public method without parameters. A
        // missing one gives null and the call throws.
        typeof(AdsHandler).GetMethod(moment)!.Invoke(Policy, null);
        Assert.Equal(new[] { "primary interstitial" }, Showing);
        // Just past the 1.9 second preload delay. The ad is left open on purpose, since closing it
        // would send a re-request of its own and blur the count.
        Seconds(1.95);
        Assert.Equal(before + (preloads ? 1 : 0), Requests("interstitial").Count);
    }

    [Theory]
    [InlineData(nameof(AdsHandler.PrimaryThenSecondary), false)]
    [InlineData(nameof(AdsHandler.StartGameButtonClicked), false)]
    [InlineData(nameof(AdsHandler.PrimaryOnly), false)]
    [InlineData(nameof(AdsHandler.ExitButtonClicked), true)]
    [InlineData(nameof(AdsHandler.showGamePauseAd), true)]
    public void With_only_the_tertiary_network_ready_only_three_step_moments_reach_it(string moment, bool shown)
    {
        PrimaryNetwork.Control.SetFill(AdForm.Interstitial, false);
        SecondaryNetwork.Control.SetFill(AdForm.Interstitial, false);
        Services();
        typeof(AdsHandler).GetMethod(moment)!.Invoke(Policy, null);
        Assert.Equal(shown ? new[] { "tertiary interstitial" } : Array.Empty<string>(), Showing);
        // The tertiary adapter logs this line whether or not it has an ad, so its absence proves
        // that the two-step and one-step moments never asked it.
        Assert.Equal(shown, LogLines().Contains("Showing interstitial ad"));
    }

    [Fact]
    public void Once_the_re_requests_are_used_up_primary_only_moments_stop_getting_primary_ads()
    {
        Services();
        // Each closing uses up one of the five automatic re-requests, and 1.1 seconds lets the new
        // ad load. With the ad loaded at start that makes six primary interstitials: five shown
        // here and the sixth just after the loop.
        for (int i = 0; i < 5; i++)
        {
            Policy.PrimaryThenSecondary();
            Assert.Equal("primary interstitial", Showing.Single());
            Close();
            Seconds(1.1);
        }
        Assert.Equal(5, Primary.x);
        Policy.PrimaryThenSecondary();
        Close();
        Seconds(1.1);
        // The sixth closing sent no request, so even after the usual wait nothing is loaded and
        // the next moment falls through to the secondary network.
        Assert.False(Primary.IsInterstitialLoaded());
        Policy.PrimaryThenSecondary();
        Assert.Equal(new[] { "secondary interstitial" }, Showing);
    }

    [Fact]
    public void Free_coins_pay_500_through_the_secondary_network_only_when_finished()
    {
        Services();
        Policy.GivesCoinsRewardVideoAd(500);
        // The primary network loads no rewarded video at start, so the offer goes to the secondary
        // one, which pays the amount passed in.
        Assert.Equal(new[] { "secondary rewarded" }, Showing);
        Close(FullScreenResult.Skipped);
        Assert.Equal(0, Coins);
        Seconds(1.1);
        Policy.GivesCoinsRewardVideoAd(500);
        Close(FullScreenResult.Finished);
        Assert.Equal(500, Coins);
    }

    [Fact]
    public void Free_coins_pay_200_when_the_primary_network_has_a_video_loaded()
    {
        Services();
        var screen = new GameObject("Screen").AddComponent<AdsTestingScreenScript>();
        screen.PRIMARYRewarded();   // the first primary rewarded load of the run
        Assert.Contains("Rewarded video not ready yet.", LogLines());
        Seconds(1.1);
        Policy.GivesCoinsRewardVideoAd(500);
        Assert.Equal(new[] { "primary rewarded" }, Showing);
        Close();
        // The primary adapter pays its own fixed 200 and the 500 passed in is not used; a total of
        // 700 would mean that both had paid.
        Assert.Equal(200, Coins);
    }

    [Fact]
    public void Loading_screen_banner_operations_add_and_remove_as_told()
    {
        Services();
        Policy.ShowBanneronTop();
        Seconds(1.1);
        Policy.ShowBannerforLoadingScreen();   // the top banner goes, then a bottom-right and a top one
        Seconds(1.1);
        Assert.Equal(new[] { "primary banner bottom-right", "primary banner top" }, Showing);
        Policy.ShowBanneronScenes();           // the newest (top) replaced by a top banner
        Seconds(1.1);
        // The list reads the same as before, but its last entry is a new banner: the old top one
        // was removed first, otherwise there would be three.
        Assert.Equal(new[] { "primary banner bottom-right", "primary banner top" }, Showing);
        Policy.RemoveBanner();
        Assert.Equal(new[] { "primary banner bottom-right" }, Showing);
    }

    [Fact]
    public void Removed_ads_stop_banners_and_interstitials_but_not_rewarded_videos()
    {
        Services();
        Policy.ShowBanneronTop();
        Seconds(1.1);
        // Written straight to the store while the services are already running, so the policy has
        // to read it at the time of the call and not just at start.
        SettingsStore.SetInt("RemovedAds", 1);
        Policy.ShowBanneronBottomRight();
        Seconds(1.1);
        Assert.Empty(Showing);   // the banner on screen went too
        // Covers moments that begin with the secondary network as well as ones that begin with the
        // primary, so the setting must block both routes.
        foreach (var moment in new Action[] { Policy.showGameCompleteAd, Policy.showGameFailAd, Policy.PrimaryThenSecondary, Policy.ExitButtonClicked })
        {
            moment();
            Assert.Empty(Showing);
        }
        Policy.GivesCoinsRewardVideoAd(500);
        Assert.Equal(new[] { "secondary rewarded" }, Showing);
        Close();
        Assert.Equal(500, Coins);
    }
}

public class TestScreenTests : AdsFixture
{
    [Fact]
    public void Panel_switches_leave_exactly_one_panel_and_back_leaves_none()
    {
        AdsTestingScreenScript s = null;
        LoadScene("Screen", () =>
        {
            s = new GameObject("Screen").AddComponent<AdsTestingScreenScript>();
            s.PrimaryScreen = new GameObject("P");
            s.SecondaryScreen = new GameObject("S");
            s.TertiaryScreen = new GameObject("T");
        });
        Frames(1);
        // Reads the panels afresh on each call, in the order primary, secondary, tertiary.
        bool[] State() => new[] { s.PrimaryScreen.activeSelf, s.SecondaryScreen.activeSelf, s.TertiaryScreen.activeSelf };
        Assert.Equal(new[] { false, false, false }, State());
        s.ShowSecondaryScreen();
        Assert.Equal(new[] { false, true, false }, State());
        s.ShowPrimaryScreen();
        Assert.Equal(new[] { true, false, false }, State());
        s.ShowTertiaryScreen();
        Assert.Equal(new[] { false, false, true }, State());
        s.BackToMainScreen();
        Assert.Equal(new[] { false, false, false }, State());
    }

    [Fact]
    public void The_ad_test_scene_builds_with_the_services_and_its_buttons_reach_the_networks()
    {
        RouteRunner.Game.Scenes.GameScenes.RegisterAll();
        // Loads the registered scene instead of the fixture's, so this also checks that the real
        // builder brings the services along and wires the buttons. The buttons are found by object
        // name, so renaming one breaks the test.
        SceneManager.LoadImmediately(RouteRunner.Game.Scenes.GameScenes.AdsTest);
        Seconds(1.2);
        Assert.NotNull(AdsHandler.Instance);
        var screen = EngineObject.FindObjectOfType<AdsTestingScreenScript>();
        Assert.False(screen.PrimaryScreen.activeSelf);
        GameObject.Find("TertiaryNetworkButton").GetComponent<Engine.UI.Button>().Press();
        GameObject.Find("TertiaryBannerButton").GetComponent<Engine.UI.Button>().Press();
        Seconds(1.1);
        Assert.Equal(new[] { "tertiary banner top" }, Showing);
    }
}
