/*
 * Drives three ad networks and their shared overlay by stepping engine frames, then judges them by
 * callbacks, ready flags and scene objects. xUnit makes a new instance for each test, so the
 * constructor resets the static engine and ad state and loads a scene with one Listener. A typical
 * test requests a load, runs 1.1 s of frames to pass the one-second latency or completes the load
 * through PrimaryNetwork.Control, shows the ad and checks Net.Showing(). Callbacks from the
 * tertiary network take another path: they reach the Listener by name and collect in its static
 * list.
 */
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Input;
using RouteRunner.Engine.Platform;
using RouteRunner.Engine.UI;
using RouteRunner.Packages.AdNetworks;
using Xunit;

namespace RouteRunner.Packages.Tests.AdNetworks;

public class NetworkTests
{
    private static AdNetworkSystem Net => AdNetworkSystem.Current;

    public NetworkTests()
    {
        EngineHost.EnsureCoreSystems();
        // The value is discarded, so this read counts only for what the getter does, and it comes
        // before the reset.
        _ = AdNetworkSystem.Current;
        Runtime.Reset();
        // Drops what was logged so far, so the search for the SDK key error below finds only that
        // test's own entry.
        Log.Drain();
        // The object's name matters: the tertiary test passes "Listener" to the network as the
        // address for its events.
        SceneManager.Register(new SceneDefinition("NetStandIn", _ => new GameObject("Listener").AddComponent<Listener>()));
        SceneManager.LoadImmediately("NetStandIn");
    }

    private static void Frames(int n) => EngineHost.RunFrames(n);
    private static void Seconds(double s) => EngineHost.RunSeconds(s);

    [Fact]
    public void Loads_take_the_latency_in_real_time_and_report_on_the_main_thread_in_a_frame()
    {
        var ad = new InterstitialAd("ca-app-pub-1111111111111111/1111111111");
        int loadedAt = -1, thread = -1;
        ad.OnAdLoaded += (_, _) => { loadedAt = Time.frameCount; thread = Environment.CurrentManagedThreadId; };
        // At this scale 1.05 s of frames advance game time by only about 0.01 s, so a load counted
        // in game time would still be pending at the end.
        Time.timeScale = 0.01f;   // real time, not game time
        ad.LoadAd(new AdRequest.Builder().Build());
        // About 57 frames, just short of the latency; the 0.1 s further down crosses it at frame
        // 60.
        Seconds(0.95);
        Assert.False(ad.IsLoaded());
        Assert.Equal(-1, loadedAt);
        Seconds(0.1);
        Assert.True(ad.IsLoaded());
        // An absolute frame number, which holds because the test runs no frame between the
        // constructor's reset and LoadAd. Frames added before the load would shift the range.
        Assert.InRange(loadedAt, 60, 61);   // 1 s of 1/60 s frames
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
    }

    [Fact]
    public void No_fill_fails_the_load_with_a_message_and_ready_completes_a_pending_one_at_once()
    {
        PrimaryNetwork.Control.SetFill(AdForm.Interstitial, false);
        var failed = new InterstitialAd("u");
        string message = null;
        failed.OnAdFailedToLoad += (_, e) => message = e.Message;
        failed.LoadAd(new AdRequest.Builder().Build());
        Seconds(1.1);
        Assert.Equal("No fill", message);

        // The no-fill setting is still in force, as nothing has switched it back, yet MakeReady
        // completes this load, and without a frame being run.
        var quick = new InterstitialAd("u");
        quick.LoadAd(new AdRequest.Builder().Build());
        Assert.True(PrimaryNetwork.Control.MakeReady(AdForm.Interstitial));
        Assert.True(quick.IsLoaded());
        // No banner load was requested, so there is nothing to complete and the answer is false.
        Assert.False(PrimaryNetwork.Control.MakeReady(AdForm.Banner));
    }

    [Fact]
    public void An_interstitial_covers_the_window_takes_the_keys_and_closes_after_three_seconds()
    {
        var ad = new InterstitialAd("u");
        bool closed = false;
        ad.OnAdClosed += (_, _) => closed = true;
        ad.LoadAd(new AdRequest.Builder().Build());
        PrimaryNetwork.Control.MakeReady(AdForm.Interstitial);
        ad.Show();
        Frames(1);
        Assert.Equal(new[] { "primary interstitial" }, Net.Showing());
        Assert.False(ad.IsLoaded());   // shown once

        var view = GameObject.Find("FullScreenAd (primary interstitial)");
        Assert.True(view.GetComponent<Image>().raycastTarget);
        Assert.Equal(AdOverlay.SortingOrder, view.GetComponentInParent<Canvas>().sortingOrder);
        Assert.Null(GameObject.Find("AdCloseButton"));

        Input.SimulatePress(KeyCode.Escape);
        Frames(1);
        Assert.False(Input.GetKeyDown(KeyCode.Escape) || Input.BackKeyDown);   // the game does not see it
        Assert.True(Net.FullScreenShowing);   // too early to close
        // With the two single frames above, this passes the three seconds after which the close
        // button exists.
        Seconds(3);
        Assert.NotNull(GameObject.Find("AdCloseButton"));
        GameObject.Find("AdCloseButton").GetComponent<Button>().Press();
        Frames(1);
        Assert.True(closed);
        Assert.Empty(Net.Showing());
        // Closing must give the keyboard back and leave game time at normal speed, or the game
        // would stay deaf or slowed after the ad.
        Assert.False(Input.KeyboardCaptured);
        Assert.Equal(1f, Time.timeScale);
    }

    private static void Click(float x, float y)
    {
        // Press and release get a frame each, so that the UI sees the button down before it sees
        // it up.
        Input.SimulateMouse(new System.Numerics.Vector2(x, y), true);
        Frames(1);
        Input.SimulateMouse(new System.Numerics.Vector2(x, y), false);
        Frames(1);
    }

    [Fact]
    public void While_a_full_screen_ad_shows_the_mouse_reaches_only_the_ad()
    {
        int gameClicks = 0;
        var canvasGo = new GameObject("GameCanvas");
        canvasGo.AddComponent<RectTransform>().Stretch();
        canvasGo.AddComponent<Canvas>();
        // The button fills the 1920 by 1080 area, so each point clicked in this test lies over it
        // and would count if the ad let the click through.
        var under = AdUi.Box(canvasGo.transform, "GameButton", 0, 0, 1920, 1080, RouteRunner.Engine.Rendering.Color.gray, raycast: true);
        under.AddComponent<Button>().onClick.AddListener(() => gameClicks++);
        Frames(1);
        // Proves that the button does react, without which an unchanged count later would mean
        // nothing.
        Click(960, 540);
        Assert.Equal(1, gameClicks);

        var ad = new InterstitialAd("u");
        ad.LoadAd(new AdRequest.Builder().Build());
        PrimaryNetwork.Control.MakeReady(AdForm.Interstitial);
        ad.Show();
        Frames(1);
        Click(960, 540);
        Click(1920 - 34 - 48, 16 + 48);   // where the close button will be
        Assert.Equal(1, gameClicks);
        Assert.True(Net.FullScreenShowing);
        Seconds(3);
        // The same point as before the wait, (1838, 64). Earlier it had to do nothing; now it
        // closes the ad, and the closing click must not fall through to the game's button either.
        Click(1920 - 34 - 48, 16 + 48);
        Assert.False(Net.FullScreenShowing);
        Assert.Equal(1, gameClicks);
    }

    [Fact]
    public void A_rewarded_video_counts_down_five_seconds_can_be_skipped_and_rewards_only_when_watched()
    {
        var video = RewardBasedVideoAd.Instance;
        int rewards = 0, closes = 0;
        // The handlers stay attached to the shared instance for both shows, so the counts add up:
        // (0, 1) after the skip, (1, 2) after the full watch.
        video.OnAdRewarded += (_, _) => rewards++;
        video.OnAdClosed += (_, _) => closes++;
        video.LoadAd(new AdRequest.Builder().Build(), "u");
        Seconds(1.1);
        video.Show();
        Frames(1);
        Assert.Equal("Reward in 5 s", GameObject.Find("AdCountdown").GetComponent<Text>().text);
        GameObject.Find("AdSkipButton").GetComponent<Button>().Press();
        Frames(1);
        Assert.Equal((0, 1), (rewards, closes));

        video.LoadAd(new AdRequest.Builder().Build(), "u");
        Seconds(1.1);
        video.Show();
        // Just under the five seconds, so no close button yet; the 0.2 s that follows takes the
        // total to 5.1 s and earns the reward.
        Seconds(4.9);
        Assert.Null(GameObject.Find("AdCloseButton"));
        Seconds(0.2);
        Assert.Equal("Reward earned!", GameObject.Find("AdCountdown").GetComponent<Text>().text);
        // Return closes the finished video, so the keyboard alone is enough to leave it.
        Input.SimulatePress(KeyCode.Return);
        Frames(3);
        Assert.Equal((1, 2), (rewards, closes));
    }

    [Fact]
    public void Banners_sit_at_their_corners_in_the_standard_size()
    {
        var top = new BannerView("u", AdSize.Banner, AdPlacement.Top);
        var br = new BannerView("u", AdSize.Banner, AdPlacement.BottomRight);
        top.LoadAd(new AdRequest.Builder().Build());
        br.LoadAd(new AdRequest.Builder().Build());
        Seconds(1.1);
        Assert.Equal(new[] { "primary banner top", "primary banner bottom-right" }, Net.Showing());
        var rect = GameObject.Find("Banner (primary, bottom-right)").GetComponent<RectTransform>().CanvasRect;
        // Canvas y grows downwards: the bottom banner ends at 1080 and the top one starts at 0.
        // The right edge is compared with Canvas.Width, not with a fixed number.
        Assert.Equal((Canvas.Width, 1080f), (rect.xMax, rect.yMax));
        Assert.Equal((640f, 100f), (rect.width, rect.height));
        var topRect = GameObject.Find("Banner (primary, top)").GetComponent<RectTransform>().CanvasRect;
        Assert.Equal((Canvas.Width / 2, 0f), (topRect.center.X, topRect.y));
        br.Hide();
        Assert.Equal(new[] { "primary banner top" }, Net.Showing());
        top.Destroy();
        // A hidden banner keeps its ad: Show brings it back with no second LoadAd and no frame in
        // between.
        br.Show();
        Assert.Equal(new[] { "primary banner bottom-right" }, Net.Showing());
    }

    [Fact]
    public void A_banner_loaded_again_takes_a_kept_view_and_its_clicks_reach_only_the_banner_now_shown()
    {
        // Each level's start loads a banner and each end destroys it: more rounds than there are house
        // ads, so views come back for later banners, and a click must reach the banner of its round.
        int rounds = HouseAd.Catalogue.Count * 2 + 1;
        var opened = new List<int>();
        for (int i = 0; i < rounds; i++)
        {
            // Each handler needs its own copy. With i captured, a click delivered to an earlier
            // banner's handler would still record the current round and hide the very mistake this
            // test looks for.
            int round = i;
            var banner = new BannerView("u", AdSize.Banner, AdPlacement.Top);
            banner.OnAdOpening += (_, _) => opened.Add(round);
            banner.LoadAd(new AdRequest.Builder().Build());
            Seconds(1.1);
            GameObject.Find("Banner (primary, top)").GetComponent<Button>().Press();
            Frames(2);
            Assert.Equal(new[] { "primary banner top" }, Net.Showing());
            banner.Destroy();
            Frames(1);
            Assert.Null(GameObject.Find("Banner (primary, top)"));
        }
        // One opening for each round, in order: a click that reached an old handler as well, or
        // instead, would add a repeated or wrong number.
        Assert.Equal(Enumerable.Range(0, rounds), opened);
        var layer = GameObject.Find("AdNetworkOverlay").transform.Find("Banners");
        // With 3 house ads, for example, 7 rounds may leave at most 3 views, which holds only if
        // views are reused.
        Assert.InRange(layer.childCount, 1, HouseAd.Catalogue.Count);
    }

    [Fact]
    public void Banners_piling_up_at_one_position_keep_only_the_two_a_removal_can_uncover()
    {
        var views = new List<BannerView>();
        for (int i = 0; i < 6; i++)
        {
            var v = new BannerView("u", AdSize.Banner, AdPlacement.Top);
            v.LoadAd(new AdRequest.Builder().Build());
            views.Add(v);
            Seconds(1.1);
        }
        Assert.Equal(new[] { "primary banner top", "primary banner top" }, Net.Showing());
        // The newest banner goes and one is left, not five: the older four were already dropped as
        // later ones loaded.
        views[^1].Destroy();
        Assert.Equal(new[] { "primary banner top" }, Net.Showing());
    }

    [Fact]
    public void Secondary_placements_fill_after_initialisation_and_refill_after_a_show()
    {
        Assert.False(SecondaryNetwork.IsReady("video"));
        SecondaryNetwork.Initialize("1234567", true);
        Seconds(1.1);
        Assert.True(SecondaryNetwork.IsReady("video") && SecondaryNetwork.IsReady("rewardedVideo"));
        var results = new List<ShowResult>();
        ((ShowAdPlacementContent)SecondaryNetwork.GetPlacementContent("rewardedVideo")).Show(results.Add);
        // Readiness ends with the Show call itself, before any frame runs.
        Assert.False(SecondaryNetwork.IsReady("rewardedVideo"));
        // The returned true confirms that an ad was there to close; the result given here is what
        // the placement's callback receives.
        Assert.True(Net.CloseFullScreen(FullScreenResult.Finished));
        Frames(1);
        Assert.Equal(new[] { ShowResult.Finished }, results);
        // Nothing asks for a new load here; the placement refills by itself after the same
        // latency.
        Seconds(1.1);
        Assert.True(SecondaryNetwork.IsReady("rewardedVideo"));
        Assert.False(SecondaryNetwork.IsReady("unknown"));
    }

    [Fact]
    public void Tertiary_events_arrive_as_texts_at_the_listener_by_name_and_a_missing_key_fails_loads()
    {
        TertiaryNetwork.SetUnityAdListener("Listener");
        // This text counts as no key at all: the load ends in LOADFAILED and an error is logged.
        TertiaryNetwork.SetSdkKey("Set the key please");
        TertiaryNetwork.InitializeSdk();
        TertiaryNetwork.PreloadInterstitial();
        Seconds(1.1);
        Assert.Equal(new[] { "LOADFAILED" }, Listener.Events);
        Assert.Contains(Log.Drain(), l => l.level == LogLevel.Error && l.text.Contains("SDK key"));

        // The list keeps growing within a test, so it is emptied to compare only the events of the
        // second half.
        Listener.Events.Clear();
        // The new key takes effect without a second InitializeSdk call.
        TertiaryNetwork.SetSdkKey("good-key");
        TertiaryNetwork.PreloadInterstitial();
        Seconds(1.1);
        TertiaryNetwork.ShowInterstitial();
        Frames(1);
        Net.CloseFullScreen(FullScreenResult.Finished);
        Seconds(1.1);
        Assert.Equal(new[] { "LOADED", "DISPLAYEDINTER", "HIDDENINTER", "LOADED" }, Listener.Events);   // it preloads the next by itself
    }

    [Fact]
    public void One_full_screen_ad_at_a_time()
    {
        SecondaryNetwork.Initialize("1", true);
        Seconds(1.1);
        ((ShowAdPlacementContent)SecondaryNetwork.GetPlacementContent("video")).Show();
        var results = new List<ShowResult>();
        ((ShowAdPlacementContent)SecondaryNetwork.GetPlacementContent("rewardedVideo")).Show(results.Add);
        // A refused show still answers: its callback gets Failed, so a caller waiting for a result
        // is not left hanging, and the first ad stays up.
        Frames(1);
        Assert.Equal(new[] { ShowResult.Failed }, results);
        Assert.Equal(new[] { "secondary interstitial" }, Net.Showing());
    }
}

public sealed class Listener : Component
{
    /// <summary>
    /// Static, so tests can read it without finding the component; Awake empties it whenever a
    /// scene creates a new Listener.
    /// </summary>
    public static readonly List<string> Events = new();
    protected override void Awake() => Events.Clear();
    /// <summary>
    /// Found by its name, so renaming it or changing its single string parameter would cut off the
    /// events.
    /// </summary>
    public void onAdEventReceived(string ev) => Events.Add(ev);
}
