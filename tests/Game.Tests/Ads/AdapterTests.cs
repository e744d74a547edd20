/*
 * Drives the three ad adapters against networks whose fill a test can switch on or off, and reads
 * the outcome from the ads showing, the log, the recorded requests and the coin total. Services
 * builds the scene, so a fill switched off before it makes the first loads fail, while a later
 * switch affects later loads. A load takes about a second of run time, which is why tests wait 1.1
 * seconds before relying on a new ad. A full-screen ad stays up until Close reports its result,
 * and that result decides the logging and the reward.
 */
using RouteRunner.Engine.Core;
using RouteRunner.Game.Ads;
using RouteRunner.Game.Content;
using RouteRunner.Packages.AdNetworks;
using Xunit;

namespace RouteRunner.Game.Tests.Ads;

public class SingletonTests : AdsFixture
{
    [Fact]
    public void A_second_copy_removes_its_whole_object_and_the_first_keeps_its_settings_and_ads()
    {
        Services();
        var first = Primary;
        GameObject dupObject = null;
        LoadScene("Again", () =>
        {
            dupObject = new GameObject("PrimaryAds");
            dupObject.AddComponent<PrimaryAds>().interstitialAndroidID = "other";
            dupObject.AddComponent<TextMarker>();
        });
        Frames(1);
        // The variable still holds the reference assigned in the builder, so this passes through
        // the engine's own equality, which treats a removed object as null. Assert.Null would look
        // at the bare reference and fail.
        Assert.True(dupObject == null);
        Assert.Same(first, PrimaryAds.Instance);
        Assert.Equal("ca-app-pub-1111111111111111/1111111111", first.interstitialAndroidID);
        Assert.True(first.IsInterstitialLoaded());
        // The marker shared the duplicate's object, so its absence shows that the whole object
        // went and not just the PrimaryAds component.
        Assert.Empty(EngineObject.FindObjectsOfType<TextMarker>(true));
    }

    [Fact]
    public void Instance_with_none_anywhere_makes_a_default_one_that_survives_scene_changes()
    {
        LoadScene("Empty", () => { });
        var made = SecondaryAds.Instance;
        Assert.Equal(("", "video", "rewardedVideo", true), (made.gameId, made.interstitialPlacementId, made.rewardedVideoPlacementId, made.isTestMode));
        LoadScene("Empty2", () => { });
        Assert.Same(made, SecondaryAds.Instance);
        Assert.True(made.gameObject.Scene.IsPersistent);
    }

    [Fact]
    public void Instance_read_before_the_creation_step_registers_the_scene_copy_which_then_ends_with_its_scene()
    {
        TertiaryAds seen = null;
        LoadScene("Early", () =>
        {
            // The reader comes first so that its Awake asks for Instance before the adapter below
            // has had its own. This depends on Awake waiting until the builder returns: were it
            // run inside AddComponent, read would still be null and seen would never be set.
            new GameObject("Reader").AddComponent<EarlyReader>().read = () => seen = TertiaryAds.Instance;
            new GameObject("TertiaryAds").AddComponent<TertiaryAds>();
        });
        Assert.NotNull(seen);
        Assert.False(seen.gameObject.Scene.IsPersistent);
        LoadScene("Later", () => { });
        Assert.True(seen == null);
        Assert.NotSame(seen, TertiaryAds.Instance);   // a fresh default one
    }

    [Fact]
    public void A_second_policy_logs_and_every_call_still_reaches_the_first()
    {
        Services();
        var first = Policy;
        LoadScene("Again", () => new GameObject("AdsHandler").AddComponent<AdsHandler>());
        // Drains the engine log directly because the level matters here as well as the text.
        // Services has already emptied the log, so the error belongs to the second load.
        Assert.Contains(RouteRunner.Engine.Platform.Log.Drain(), l => l.level == RouteRunner.Engine.Platform.LogLevel.Error && l.text == "Already Instance defined");
        Assert.Same(first, AdsHandler.Instance);
        Assert.Equal(2, EngineObject.FindObjectsOfType<AdsHandler>().Count);   // the copy lives on with its scene
    }
}

public sealed class TextMarker : Component { }

public sealed class EarlyReader : Component
{
    public Action read;
    protected override void Awake() => read?.Invoke();
}

public class PrimaryAdapterTests : AdsFixture
{
    [Fact]
    public void Six_failures_in_a_row_get_five_automatic_re_requests_and_closings_after_that_only_log()
    {
        // Set before Services so that the very first request already fails.
        PrimaryNetwork.Control.SetFill(AdForm.Interstitial, false);
        Services(settle: false);
        // One first request plus five re-requests makes six attempts at about a second each, which
        // fit into 8 seconds. The spare time would let a seventh request show up in the counts
        // below.
        Seconds(8);
        var lines = LogLines();
        Assert.Equal(6, lines.Count(l => l == "Interstitial Failed to load: No fill"));
        Assert.Equal(6, Requests("interstitial").Count);
        Assert.Equal(5, Primary.x);

        // The policy's preload still requests at the cap; its closing then only logs.
        PrimaryNetwork.Control.SetFill(AdForm.Interstitial, true);
        Primary.RequestInterstitial();
        Seconds(1.1);
        Policy.showGameFailAd();
        Assert.Equal(new[] { "primary interstitial" }, Showing);
        Close();
        Assert.Contains("Interstitial Closed event received.", LogLines());
        int before = Requests("interstitial").Count;
        Seconds(1.95);   // the 1.9 s preload of the fail moment
        Assert.Equal(before + 1, Requests("interstitial").Count);
    }

    [Fact]
    public void Test_mode_uses_the_sample_identifiers_from_the_first_request()
    {
        // The flag is set after the scene is built but before a frame runs, so the first request
        // already sees it. Set any later, that request would carry the identifier that Services
        // assigned.
        Services(settle: false, beforeStart: () => Primary.isTestAdsEnabled = true);
        Frames(1);
        var b = BuildSettings.Current.Primary;
        // Comparing the whole list also proves that no request went out with the configured
        // identifier.
        Assert.Equal(new[] { $"interstitial {b.SampleInterstitialUnitId}" }, Requests("interstitial"));
        Assert.Equal((b.SampleBannerUnitId, b.SampleRewardedVideoUnitId), (Primary.bannerAndroidID, Primary.rewardedVideoAndroidID));
    }

    [Fact]
    public void Banners_stay_until_removed_newest_first_and_a_failed_corner_banner_becomes_a_top_request()
    {
        Services();
        Primary.ShowBanner();
        Primary.ShowBanneronTopRight();
        Seconds(1.1);
        // Showing lists the older banner first, and a new banner joins the earlier one instead of
        // replacing it.
        Assert.Equal(new[] { "primary banner top", "primary banner top-right" }, Showing);
        Assert.Equal(BuildSettings.Current.Primary.TestDeviceId, Primary.bannerView.LastRequest.TestDevices.Single());
        Assert.False(Primary.bannerView.LastRequest.TagForChildDirectedTreatment);
        Primary.RemoveBanner();
        Assert.Equal(new[] { "primary banner top" }, Showing);
        // Pressing the banner's button raises the closed event but does not take the banner down:
        // the last assertion of this test still counts it as the first of two top banners.
        GameObject.Find("Banner (primary, top)").GetComponent<Engine.UI.Button>().Press();
        Frames(1);
        Assert.Contains("Banner Closed event received.", LogLines());

        PrimaryNetwork.Control.SetFill(AdForm.Banner, false);
        Primary.ShowBanneronBottomRight();
        Seconds(1.05);
        // Fill returns only once the corner request has failed, and in time for the top request
        // made in its place to succeed. Without it that second request would fail too and no new
        // banner would appear.
        PrimaryNetwork.Control.SetFill(AdForm.Banner, true);
        Seconds(1.1);
        Assert.Contains("Banner Failed to load: No fill", LogLines());
        Assert.EndsWith(" top", Requests("banner").Last());
        Assert.Equal(new[] { "primary banner top", "primary banner top" }, Showing);
    }

    [Fact]
    public void Banners_buried_by_loading_screens_are_let_go_while_the_two_on_top_still_show()
    {
        Services();
        // Four screens make 8 banners and the next three put 6 more above them, 14 in all. The
        // first 8 must be collectable, while the newest 4 are still listed as showing.
        var early = LoadingScreenBanners(4);
        LoadingScreenBanners(3);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The second pass reclaims objects that the first one could only hand to their finalizers.
        GC.Collect();
        Assert.All(early, w => Assert.False(w.IsAlive));
        Assert.Equal(new[] { "primary banner bottom-right", "primary banner top", "primary banner bottom-right", "primary banner top" }, Showing);
        // Removing the newest still uncovers the one below it.
        Primary.RemoveBanner();
        Assert.Equal(new[] { "primary banner bottom-right", "primary banner top", "primary banner bottom-right" }, Showing);
    }

    // Each loading screen adds a corner and a top banner; only weak references leave this frame.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private List<WeakReference> LoadingScreenBanners(int screens)
    {
        var made = new List<WeakReference>();
        for (int i = 0; i < screens; i++)
        {
            Primary.ShowBanneronBottomRight();
            // bannerView refers to the newest banner, so it has to be read before the next show
            // call replaces it.
            made.Add(new WeakReference(Primary.bannerView));
            Primary.ShowBanneronTop();
            made.Add(new WeakReference(Primary.bannerView));
            Seconds(1.1);
        }
        return made;
    }

    [Fact]
    public void Rewarded_videos_load_on_the_first_attempt_and_pay_200_after_the_action()
    {
        Services();
        // Unlike interstitials, rewarded videos are not loaded at start. The first attempt to show
        // one therefore only logs and sends the request, and the video is ready about a second
        // later.
        Assert.False(Primary.IsRewardedVideoLoaded());
        Primary.ShowRewardBasedVideo();
        Assert.Contains("Rewarded video not ready yet.", LogLines());
        Assert.Single(Requests("rewarded"));
        Seconds(1.1);
        // Starting at -1 tells an action that never ran apart from one that ran and saw 0 coins.
        int coinsSeenByAction = -1;
        Primary.ShowRewardBasedVideo(() => coinsSeenByAction = Coins);
        Assert.Equal(new[] { "primary rewarded" }, Showing);
        Close();
        // The action saw 0 coins and the total is now 200, so the payment came after the action.
        Assert.Equal((0, 200), (coinsSeenByAction, Coins));
        Assert.Contains("Primary Reward Here!", LogLines());

        // The plain form clears the earlier action once its video shows.
        Seconds(1.1);
        coinsSeenByAction = -1;
        Primary.ShowRewardBasedVideo();
        Close();
        // A second payment makes 200 + 200 = 400, while -1 shows that the action from the first
        // video did not run again.
        Assert.Equal((-1, 400), (coinsSeenByAction, Coins));
    }

    [Fact]
    public void A_skipped_rewarded_video_pays_nothing_and_the_next_one_is_requested()
    {
        Services();
        Primary.RequestRewardBasedVideo();
        Seconds(1.1);
        Primary.ShowRewardBasedVideo();
        Close(FullScreenResult.Skipped);
        Assert.Equal(0, Coins);
        Seconds(1.1);
        // Nothing here asks for this video explicitly, so the request must have come from the
        // closing of the skipped one.
        Assert.True(Primary.IsRewardedVideoLoaded());
    }
}

public class SecondaryAdapterTests : AdsFixture
{
    [Fact]
    public void Not_ready_shows_nothing_logs_nothing_and_never_runs_the_action()
    {
        SecondaryNetwork.Control.SetFill(AdForm.Rewarded, false);
        Services();
        bool ran = false;
        Secondary.ShowRewardedVideoAd(() => ran = true);
        Frames(2);
        Assert.Empty(Showing);
        // Services emptied the log, so an empty list covers exactly the attempt to show.
        Assert.Empty(LogLines());
        Assert.False(ran);
        // The action is not even stored, so a video that loads later cannot run it by surprise.
        Assert.Null(Secondary.onRewarded);
    }

    [Theory]
    [InlineData(FullScreenResult.Finished, "Rewarded ad finished successfully", 1)]
    [InlineData(FullScreenResult.Skipped, "Rewarded ad skipped by the user", 0)]
    [InlineData(FullScreenResult.Failed, "Rewarded ad failed to show", 0)]
    public void The_finish_result_is_logged_and_only_a_finished_video_runs_the_action(FullScreenResult result, string line, int runs)
    {
        Services();
        // A counter instead of a flag, so that running the action twice for one video would also
        // fail.
        int ran = 0;
        Secondary.ShowRewardedVideoAd(() => ran++);
        Assert.Equal(new[] { "secondary rewarded" }, Showing);
        Close(result);
        Assert.Contains(line, LogLines());
        Assert.Equal(runs, ran);
    }

    [Fact]
    public void The_plain_form_clears_an_earlier_action_and_interstitials_never_call_back()
    {
        Services();
        int ran = 0;
        Secondary.ShowRewardedVideoAd(() => ran++);
        Close();
        Seconds(1.1);
        Secondary.ShowRewardedVideoAd();
        Close();
        Assert.Equal(1, ran);
        // Reading the lines also removes them. Without this call the finish line of the rewarded
        // videos above would still be there and break the last assertion.
        LogLines();

        // Adding 100 makes an unwanted call unmistakable: the count would jump from 1 to 101.
        Secondary.onRewarded = () => ran += 100;
        Secondary.ShowInterstitial();
        Assert.Equal(new[] { "secondary interstitial" }, Showing);
        Close();
        Assert.Equal(1, ran);
        Assert.DoesNotContain(LogLines(), l => l.StartsWith("Rewarded ad"));
    }

    [Fact]
    public void Content_of_another_kind_is_left_alone()
    {
        Services();
        // "video" is the adapter's default interstitial placement, which Services leaves
        // unchanged. The promo thus sits exactly where an interstitial is expected, and must count
        // neither as available nor as something to show.
        SecondaryNetwork.SetPromo("video");
        Assert.False(Secondary.IsInterstialAvailable());
        Secondary.ShowInterstitial();
        Assert.Empty(Showing);
    }
}

public class TertiaryAdapterTests : AdsFixture
{
    [Fact]
    public void Start_configures_the_network_with_text_settings_and_events_reach_the_listener_by_name()
    {
        Services(settle: false);
        Frames(1);
        // The test-ads setting is passed as the text "false", not as a boolean. The listener name
        // equals the name of the adapter's object, which is how events find it, so renaming that
        // object would cut them off.
        Assert.Equal(("test-key", "false", "TertiaryAds"), (TertiaryNetwork.SdkKey, TertiaryNetwork.TestAdsSetting, TertiaryNetwork.ListenerName));
        Assert.Equal((1, 1), (TertiaryNetwork.InterstitialLoads, TertiaryNetwork.RewardedLoads));
        Seconds(1.1);
        var lines = LogLines();
        Assert.Contains("LOADED", lines);
        Assert.Contains("LOADEDREWARDED", lines);
    }

    [Fact]
    public void Without_a_ready_interstitial_it_only_logs()
    {
        TertiaryNetwork.Control.SetFill(AdForm.Interstitial, false);
        Services();
        Tertiary.ShowInterstitial();
        // The line is written even though nothing is ready, so it proves that the adapter was
        // asked, not that an ad appeared. The policy tests rely on this.
        Assert.Contains("Showing interstitial ad", LogLines());
        Assert.Empty(Showing);
    }

    [Fact]
    public void Preload_or_show_twice_with_nothing_ready_logs_twice_and_loads_twice()
    {
        TertiaryNetwork.Control.SetFill(AdForm.Rewarded, false);
        Services();
        // The load made at start is already in this count, so the test compares the difference and
        // not the total.
        int loads = TertiaryNetwork.RewardedLoads;
        Tertiary.PreloadOrShowRewardedInterstitial();
        Tertiary.PreloadOrShowRewardedInterstitial();
        Assert.Equal(2, LogLines().Count(l => l == "Preloading rewarded ad..."));
        Assert.Equal(loads + 2, TertiaryNetwork.RewardedLoads);
    }

    [Theory]
    [InlineData("REWARDAPPROVEDINFO", true)]
    [InlineData("REWARDREJECTED", false)]
    [InlineData("LOADFAILED", false)]
    public void Only_the_approved_reward_event_logs_the_reward_line_and_no_coins_move(string ev, bool reward)
    {
        Services();
        // Calls the handler directly, as the network would by name, so no ad has to be loaded or
        // closed.
        Tertiary.onAdEventReceived(ev);
        var lines = LogLines();
        Assert.Equal(ev, lines[0]);
        // Contains compares whole entries here, so the trailing space is part of the expected
        // line.
        Assert.Equal(reward, lines.Contains("Reward Here! "));
        Assert.Equal(0, Coins);
    }

    [Fact]
    public void A_watched_rewarded_interstitial_sends_the_approval_event_to_the_adapter()
    {
        Services();
        // The video loaded at start is ready after Services, so a single call shows it instead of
        // preloading.
        Tertiary.PreloadOrShowRewardedInterstitial();
        Assert.Equal(new[] { "tertiary rewarded" }, Showing);
        Close();
        var lines = LogLines();
        Assert.Contains("Showing rewarded ad...", lines);
        Assert.Contains("Reward Here! ", lines);
        Assert.Equal(0, Coins);
    }
}
