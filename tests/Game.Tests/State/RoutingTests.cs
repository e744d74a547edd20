using RouteRunner.Engine.Core;
using RouteRunner.Engine.UI;
using RouteRunner.Game.Ads;
using RouteRunner.Game.Content;
using RouteRunner.Game.Notify;
using RouteRunner.Game.Scenes;
using RouteRunner.Game.State;
using RouteRunner.Packages.AdNetworks;
using Xunit;

namespace RouteRunner.Game.Tests.State;

public class RoutingTests : GameTest
{
    /// <summary>
    /// Holds scene names in load order. Tests that first load a fixture scene clear the list
    /// afterwards, so that only the scenes the code under test loads are compared.
    /// </summary>
    private readonly List<string> started = new();

    /// <summary>
    /// Runs after the GameTest constructor, so the handler is added after Runtime.Reset. xUnit
    /// creates a new instance for each test and each theory row, so each of them subscribes once
    /// and must unsubscribe once.
    /// </summary>
    public RoutingTests() => SceneManager.sceneLoaded += Record;
    private void Record(Scene s) => started.Add(s.name);

    [Fact]
    public void Boot_reaches_the_main_menu_once_with_the_run_services_in_place()
    {
        try
        {
            GameScenes.RegisterAll();
            StandIn(GameScenes.MainMenu);
            SceneManager.LoadImmediately(GameScenes.FirstScene);
            Seconds(0.9);
            Assert.Equal(GameScenes.Splash, SceneManager.GetActiveScene().name);
            Seconds(2.1);
            Assert.Equal(GameScenes.MainMenu, SceneManager.GetActiveScene().name);
            Seconds(3);   // past the SoundManager's own 2 s mark, counted from its start
            // An exact list, not a Contains: 6 s after the start, a second load of the menu by the
            // SoundManager would show up here as a third entry.
            Assert.Equal(new[] { GameScenes.Splash, GameScenes.MainMenu }, started);

            Assert.NotNull(SoundAndMusicController.Instance);
            Assert.NotNull(GameSettings.Instance);
            Assert.NotNull(AdsHandler.Instance);
            Assert.Single(EngineObject.FindObjectsOfType<SoundManager>());
            Assert.Single(EngineObject.FindObjectsOfType<PrimaryAds>());
            Assert.NotNull(EngineObject.FindObjectOfType<SecondaryAds>());
            Assert.NotNull(EngineObject.FindObjectOfType<TertiaryAds>());
            Assert.NotNull(EngineObject.FindObjectOfType<PushNotification>());
            // The adapters took this build's settings and loaded their first ads.
            Assert.True(PrimaryAds.Instance.IsInterstitialLoaded());
            Assert.Equal(BuildSettings.Current.Primary.SampleInterstitialUnitId, PrimaryAds.Instance.interstitialAndroidID);
            Assert.True(SecondaryAds.Instance.IsInterstialAvailable());
            Assert.True(TertiaryAds.Instance.IsInterstitialReady());
        }
        finally { SceneManager.sceneLoaded -= Record; }
    }

    [Fact]
    public void An_enabled_SoundManager_loads_the_main_menu_two_seconds_after_its_start_and_never_again()
    {
        try
        {
            StandIn("MainMenu");
            StandIn("Elsewhere");
            LoadScene("Clicks", () => new GameObject("SoundManager").AddComponent<SoundManager>());
            started.Clear();
            // 1.95 s is just short of the 2 s mark and the next 0.1 s passes it, so the pair
            // catches a load that comes too early as well as one that comes too late.
            Seconds(1.95);
            Assert.Empty(started);
            Seconds(0.1);
            Assert.Equal(new[] { "MainMenu" }, started);
            // Leaving the menu and waiting 5 s, more than twice the delay, would expose a timer
            // that repeats: MainMenu would appear in the list again.
            SceneManager.LoadScene("Elsewhere");
            Seconds(5);
            Assert.Equal(new[] { "MainMenu", "Elsewhere" }, started);
        }
        finally { SceneManager.sceneLoaded -= Record; }
    }

    [Fact]
    public void Splash_hands_over_after_one_second_directly()
    {
        try
        {
            StandIn("MainMenu");
            LoadScene("SplashStandIn", () => new GameObject("Splash").AddComponent<SplashHandler>());
            started.Clear();
            // The same bracketing around 1 s: nothing at 0.95 s, the menu by 1.05 s. As MainMenu
            // is the only entry, no loading scene came in between.
            Seconds(0.95);
            Assert.Empty(started);
            Seconds(0.1);
            Assert.Equal(new[] { "MainMenu" }, started);
        }
        finally { SceneManager.sceneLoaded -= Record; }
    }

    [Fact]
    public void GameSettings_defaults_and_a_second_one_replaces_the_first_as_instance()
    {
        GameSettings a = null, b = null;
        LoadScene("GS1", () => a = new GameObject("GameSettings").AddComponent<GameSettings>());
        Assert.Same(a, GameSettings.Instance);
        Assert.Equal((0.001f, 1f, "GamePlay", "MainMenu", "Loading", "VehicleSelection"),
            (a.pausedTimeScale, a.resumedTimeScale, a.gamePlaySceneName, a.homeSceneName, a.loadingSceneName, a.garageSceneName));
        LoadScene("GS2", () => b = new GameObject("GameSettings").AddComponent<GameSettings>());
        Frames(1);
        Assert.Same(b, GameSettings.Instance);
        // Uses the engine's own comparison, under which a destroyed object equals null even though
        // the variable still holds a reference. Assert.NotNull would look at the reference alone.
        Assert.True(a != null && b != null);   // both live on
        SceneManager.sceneLoaded -= Record;
    }

    /// <summary>
    /// Truncation and rounding differ at 0.456, which gives 45% and not 46%, and at 0.999, which
    /// stays at 99% so that 100% is not shown before the work is done. Values above 1 are capped,
    /// as 1.7 shows.
    /// </summary>
    [Theory]
    [InlineData(0f, "0%")]
    [InlineData(0.456f, "45%")]
    [InlineData(0.9f, "90%")]
    [InlineData(0.999f, "99%")]
    [InlineData(1f, "100%")]
    [InlineData(1.7f, "100%")]
    public void Percent_text_truncates_the_shown_progress(float p, string text)
    {
        Assert.Equal(text, LoadingManager.PercentText(p));
        SceneManager.sceneLoaded -= Record;
    }

    /// <summary>A stand-in scene whose background build reports the given progress, one step a frame.</summary>
    private static void Staged(string name, params float[] steps) =>
        SceneManager.Register(new SceneDefinition(name, ctx => Steps(name, steps)));

    private static IEnumerable<float> Steps(string name, float[] steps)
    {
        new GameObject(name + "StandIn");
        foreach (var s in steps) yield return s;
    }

    /// <summary>
    /// Builds a minimal loading screen and returns its manager. The panel starts hidden so that a
    /// test can see the manager open it. Bar values arrive through the slider's change event, while
    /// texts are sampled once a frame by TextWatcher. Register the target scene and store
    /// SceneToLoad before calling this, because loading begins in the frames that follow.
    /// </summary>
    private static LoadingManager LoadingFixture(List<string> texts, List<float> bars)
    {
        LoadingManager m = null;
        LoadScene("LoadingStandIn", () =>
        {
            var go = new GameObject("Loading");
            m = go.AddComponent<LoadingManager>();
            m.loadingScreen = new GameObject("Panel", go.transform);
            m.loadingScreen.SetActive(false);
            m.slider = new GameObject("Bar", go.transform).AddComponent<Slider>();
            m.loadingText = new GameObject("Text", go.transform).AddComponent<Text>();
            m.slider.onValueChanged.AddListener(bars.Add);
            go.AddComponent<TextWatcher>().Watch(m.loadingText, texts);
        });
        return m;
    }

    [Fact]
    public void Loading_screen_opens_GamePlay_when_nothing_is_stored_and_follows_the_real_progress()
    {
        try
        {
            // SceneToLoad is left unset on purpose, so the manager has to fall back to GamePlay.
            Staged("GamePlay", 0.2f, 0.456f, 0.9f);
            var texts = new List<string>();
            var bars = new List<float>();
            var m = LoadingFixture(texts, bars);
            Frames(1);
            Assert.True(m.loadingScreen.activeSelf);
            Frames(6);
            Assert.Equal("GamePlay", SceneManager.GetActiveScene().name);
            // The texts follow the reported steps: 0.2 gives 20%, 0.456 gives 45% and 0.9 gives
            // 90%. No 100% appears, since the last step reported is 0.9 and the new scene then
            // takes over.
            Assert.Equal(new[] { "0%", "20%", "45%", "90%" }, texts.Distinct());
            Assert.Equal(0.9f, bars.Last());
        }
        finally { SceneManager.sceneLoaded -= Record; }
    }

    [Fact]
    public void Loading_screen_asks_for_its_banner_and_interstitial_and_swaps_the_banner_when_it_goes()
    {
        try
        {
            // No boot has run in this test, so the ad services that the loading screen talks to
            // must be created by hand.
            PersistentServices.Create(onlyMissing: false);
            Staged("Garage", 0.5f);
            SettingsStore.SetString("SceneToLoad", "Garage");
            Frames(1);
            AdsHandler.Instance.ShowBanneronTop();   // the main menu's banner
            Seconds(1.1);
            Assert.True(PrimaryAds.Instance.IsInterstitialLoaded());
            // The menu's banner has already been requested; remembering the count lets the later
            // check look only at requests made from the loading screen on.
            var requestsBefore = PrimaryNetwork.Requests.Count;

            LoadingFixture(new List<string>(), new List<float>());
            Frames(1);
            // The loading screen's own banner is requested by now but not showing yet, so the top
            // banner in this list is still the menu's.
            Assert.Equal(new[] { "primary banner top", "primary interstitial" }, AdNetworkSystem.Current.Showing());
            Seconds(2);
            Assert.Equal("Garage", SceneManager.GetActiveScene().name);
            var requests = PrimaryNetwork.Requests.Skip(requestsBefore).Where(r => r.StartsWith("banner")).ToList();
            Assert.Equal(2, requests.Count);
            // The order matters: the bottom-right banner is asked for when the loading screen
            // opens, and the top one when it goes.
            Assert.EndsWith("bottom-right", requests[0]);
            Assert.EndsWith(" top", requests[1]);
            AdNetworkSystem.Current.CloseFullScreen(Packages.AdNetworks.FullScreenResult.Finished);
            // Gives the newly requested top banner time to load once the interstitial is closed.
            Seconds(1.1);
            // The bottom-right banner (the newest) went before it ever showed; the menu's top banner stays, with the new one.
            Assert.Equal(new[] { "primary banner top", "primary banner top" }, AdNetworkSystem.Current.Showing());
        }
        finally { SceneManager.sceneLoaded -= Record; }
    }

    [Fact]
    public void Loading_an_unknown_scene_logs_and_does_not_crash()
    {
        try
        {
            SettingsStore.SetString("SceneToLoad", "NoSuchScene");
            LoadingFixture(new List<string>(), new List<float>());
            // An exception inside a component is counted and logged by the runtime instead of
            // reaching the test, so a crash can only be noticed by comparing this count.
            int exceptions = Runtime.ExceptionCount;
            Frames(3);
            Assert.Equal(exceptions, Runtime.ExceptionCount);
            Assert.Contains(LogLines(), l => l.Contains("NoSuchScene"));
        }
        finally { SceneManager.sceneLoaded -= Record; }
    }
}

/// <summary>Records each new text of a UI text, once a frame.</summary>
public sealed class TextWatcher : Component
{
    private Text text;
    private List<string> into;
    public void Watch(Text t, List<string> list) { text = t; into = list; }
    /// <summary>
    /// LateUpdate comes after the frame's updates, so it sees the text as the frame leaves it. The
    /// Count test keeps into[^1] from indexing an empty list. Empty texts are skipped, but only
    /// consecutive repeats are dropped, so a text that returns later is recorded again.
    /// </summary>
    protected override void LateUpdate()
    {
        if (text != null && (into.Count == 0 || into[^1] != text.text) && text.text != "") into.Add(text.text);
    }
}
