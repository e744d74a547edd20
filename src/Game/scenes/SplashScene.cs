using RouteRunner.Engine.Audio;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Rendering;
using RouteRunner.Engine.UI;
using RouteRunner.Game.Ads;
using RouteRunner.Game.Content;
using RouteRunner.Game.Notify;
using RouteRunner.Game.State;
using RouteRunner.Packages.AdNetworks;

namespace RouteRunner.Game.Scenes;

/// <summary>
/// The first scene: the product's picture, the hand-over to the main menu after 1 s, and the
/// components that live for the whole run (sound, scene record, ad policy and adapters, reminders).
/// </summary>
/// <remarks>
/// Start-up loads "MainMenu" once: the splash's 1 s hand-over is the start-up load. The persistent
/// <see cref="SoundManager"/> is placed with its component disabled, so it plays the in-level
/// click for the whole run but never reaches its own 2 s load, which would start the main menu a
/// second time under the player.
/// </remarks>
public static partial class SplashScene
{
    public static SceneDefinition Definition => new(GameScenes.Splash, Build);

    private static IEnumerable<float> Build(SceneBuildContext ctx)
    {
        var root = new GameObject("Splash");
        root.AddComponent<SplashHandler>();
        var cam = new GameObject("SplashCamera", root.transform).AddComponent<Camera>();
        cam.clearFlags = CameraClear.SolidColor;
        cam.backgroundColor = Color.FromHex(0x10233Fu);
        yield return 0.1f;
        BuildPicture(root.transform);
        yield return 0.3f;
        PersistentServices.Create(onlyMissing: false);
        yield return 1f;
    }

    private static void BuildPicture(Transform parent)
    {
        var canvasGo = new GameObject("SplashCanvas", parent);
        canvasGo.AddComponent<RectTransform>().Stretch();
        canvasGo.AddComponent<Canvas>().sortingOrder = 0;
        var bg = canvasGo.AddComponent<Image>();
        bg.color = Color.FromHex(0x5B5F66u);   // the pavement's grey fills any margin
        bg.raycastTarget = false;
        var c = AdUi.Stage(canvasGo.transform);
        float w = Canvas.ReferenceWidth, h = Canvas.ReferenceHeight;
        // Dusk sky in bands, a low sun, the city's skyline, the road and the bus.
        uint[] sky = { 0x10233Fu, 0x1C3A63u, 0x2E5A8Au, 0x5D7FB0u, 0xC98A6Bu, 0xF2B26Bu };
        for (int i = 0; i < sky.Length; i++) AdUi.Box(c, "Sky", -600, i * h * 0.1f, w + 1200, h * 0.1f + 1, Color.FromHex(sky[i]));
        AdUi.Box(c, "Sun", w * 0.68f, h * 0.38f, 260, 260, Color.FromHex(0xFFD27Au), ImageShape.Circle);
        for (int i = 0; i < 18; i++)
        {
            float bw = 90 + (i * 37) % 70, bh = 140 + (i * 53) % 220, bx = -420 + i * 160;
            AdUi.Box(c, "Tower", bx, h * 0.6f - bh, bw, bh, Color.FromHex(i % 2 == 0 ? 0x1F2D44u : 0x26364Fu));
            for (float wy = h * 0.6f - bh + 20; wy < h * 0.58f; wy += 44)
                AdUi.Box(c, "Window", bx + 18, wy, bw - 36, 14, Color.FromHex(((int)(wy + bx) / 10) % 3 == 0 ? 0x3A4A63u : 0xFFD98Au, 0.85f));
        }
        AdUi.Box(c, "Verge", -600, h * 0.6f, w + 1200, 30, Color.FromHex(0x3E7D3Au));
        AdUi.Box(c, "Road", -600, h * 0.6f + 30, w + 1200, 300, Color.FromHex(0x34343Cu));
        for (float x = -560; x < w + 600; x += 240) AdUi.Box(c, "Dash", x, h * 0.6f + 172, 130, 16, Color.FromHex(0xF4F1E0u));
        AdUi.Box(c, "Kerb", -600, h * 0.6f + 330, w + 1200, 18, Color.FromHex(0xB9B9B0u));
        AdUi.Box(c, "Pavement", -600, h * 0.6f + 348, w + 1200, 200, Color.FromHex(0x5B5F66u));
        AdUi.Bus(c, w * 0.5f - 330, h * 0.6f - 40, 275, Color.FromHex(0xF2B01Eu), false);
        AdUi.Box(c, "TitleShadow", w * 0.5f - 640, 90, 1280, 270, new Color(0.04f, 0.08f, 0.16f, 0.55f), ImageShape.RoundedRectangle);
        var title = AdUi.Label(c, "Title", w * 0.5f - 640, 100, 1280, 180, "Route Runner", 150, Color.white, TextAnchor.MiddleCenter, bold: true);
        title.outline = true;
        var sub = AdUi.Label(c, "Subtitle", w * 0.5f - 640, 270, 1280, 70, MainMenuScene.Slogan, 50, Color.FromHex(0xFFE3A3u));
        sub.outline = true;
    }
}

/// <summary>The components that live for the whole run, made in the first scene.</summary>
public static partial class PersistentServices
{
    /// <summary>Creates the run's services; with <paramref name="onlyMissing"/> it skips those that already exist
    /// (a screen opened on its own, such as the ad test screen, still finds them).</summary>
    public static void Create(bool onlyMissing)
    {
        var b = BuildSettings.Current;
        if (!onlyMissing || SoundAndMusicController.Instance == null) Sound();
        if (!onlyMissing || Existing(typeof(SoundManager)) == null) Clicks();
        if (!onlyMissing || GameSettings.Instance == null) new GameObject("GameSettings").AddComponent<GameSettings>();
        if (!onlyMissing || AdsHandler.Instance == null) new GameObject("AdsHandler").AddComponent<AdsHandler>();

        // The adapters with this build's ad network settings (no key sits in code).
        var primary = new GameObject("PrimaryAds").AddComponent<PrimaryAds>();
        primary.interstitialAndroidID = b.Primary.InterstitialUnitId;
        primary.bannerAndroidID = b.Primary.BannerUnitId;
        primary.rewardedVideoAndroidID = b.Primary.RewardedVideoUnitId;
        primary.isTestAdsEnabled = b.Primary.IsTestAdsEnabled;
        var secondary = new GameObject("SecondaryAds").AddComponent<SecondaryAds>();
        secondary.gameId = b.Secondary.GameId;
        secondary.interstitialPlacementId = b.Secondary.InterstitialPlacementId;
        secondary.rewardedVideoPlacementId = b.Secondary.RewardedVideoPlacementId;
        secondary.isTestMode = b.Secondary.IsTestMode;
        var tertiary = new GameObject("TertiaryAds").AddComponent<TertiaryAds>();
        if (!string.IsNullOrWhiteSpace(b.Tertiary.SdkKey)) tertiary.SDK_KEY = b.Tertiary.SdkKey;
        tertiary.isTestAds = b.Tertiary.IsTestAds;

        // Reminders: the notify subsystem may fill the hook; otherwise the component is placed here.
        if (!onlyMissing || Existing(typeof(PushNotification)) == null)
        {
            var reminders = new GameObject("PushNotification");
            AddReminders(reminders);
            if (reminders.GetComponent<PushNotification>() == null) reminders.AddComponent<PushNotification>();
        }
    }

    /// <summary>Hook for the reminder set-up: add the reminder component (and its settings) to <paramref name="persistentRoot"/>.</summary>
    static partial void AddReminders(GameObject persistentRoot);

    private static Component Existing(Type t) => EngineObject.FindObjectOfType(t, includeInactive: true);

    private static void Sound()
    {
        var go = new GameObject("SoundAndMusicController");
        var s = go.AddComponent<SoundAndMusicController>();
        SoundBank.PrepareMusic();
        s.mainMenuMusic = SoundBank.MenuMusic();
        s.gameplayMusic = SoundBank.GameplayMusic();
        s.Music = Source(go, "Music", null, 0.55f, loop: true);
        s.Music.group = AudioGroup.Music;
        s.KeyHit = Source(go, "KeyHit", SoundBank.KeyPickup(), 1f);
        s.buttonClick = Source(go, "ButtonClick", SoundBank.ButtonClick(), 0.8f);
        s.missionFailed = Source(go, "MissionFailed", SoundBank.MissionFailed(), 1f);
        s.missionCompleted = Source(go, "MissionCompleted", SoundBank.MissionCompleted(), 1f);
    }

    private static void Clicks()
    {
        var go = new GameObject("SoundManager");
        var src = go.AddComponent<AudioSource>();
        src.clip = SoundBank.InLevelClick();
        src.volume = 0.8f;
        // Disabled on purpose: the splash owns the start-up load of the main menu (see SplashScene).
        go.AddComponent<SoundManager>().enabled = false;
    }

    private static AudioSource Source(GameObject parent, string name, AudioClip clip, float volume, bool loop = false)
    {
        var src = new GameObject(name, parent.transform).AddComponent<AudioSource>();
        src.clip = clip;
        src.volume = volume;
        src.loop = loop;
        return src;
    }
}
