using RouteRunner.Engine.Core;
using RouteRunner.Engine.Input;
using RouteRunner.Engine.Platform;
using RouteRunner.Engine.Store;
using RouteRunner.Game.Hud;
using RouteRunner.Game.Level;
using RouteRunner.Game.Scenes;
using RouteRunner.Game.State;
using RouteRunner.Packages.Vehicles;

namespace RouteRunner.Game.Autopilot;

/// <summary>
/// Left idle on the main menu for a minute, the game shows the autopilot driving a level, until a
/// key, a button or the mouse is used, with "DEMO - press any key" on screen. The demo plays on a
/// copy of the store, so it never pays coins or unlocks anything for the player, and the return to
/// the menu counts as no visit of the player's: the store is left exactly as it was.
/// </summary>
public sealed class AttractMode : Component
{
    public float idleSeconds = 60f;
    private double idleSince;
    private System.Numerics.Vector2 lastMouse;
    public const string Banner = "DEMO - press any key";
    private KeyValueStore playerStore;
    public bool Running => playerStore != null;
    /// <summary>The player's store as the demo began: put back once the menu it returns to has started.</summary>
    private Dictionary<string, (bool integer, int number, string text)> before;
    private int restoreFrame = -1;
    private GameObject banner;

    public static AttractMode Install()
    {
        var existing = FindObjectOfType<AttractMode>();
        if (existing != null) return existing;
        var go = new GameObject("AttractMode");
        DontDestroyOnLoad(go);
        return go.AddComponent<AttractMode>();
    }

    protected override void Start()
    {
        idleSince = Time.realtimeAsDouble;
        // Above the level's screens and dialogs, below the ads.
        banner = MenuStyle.Canvas("DemoBanner", MenuStyle.DialogSortingOrder + 10, transform);
        var box = MenuStyle.PanelBox(banner.transform, "DemoBox", new System.Numerics.Vector2(0.5f, 0), new System.Numerics.Vector2(0, 214),
            new System.Numerics.Vector2(640, 84), dialog: true);
        box.raycastTarget = false;
        MenuStyle.Label(box.transform, "DemoText", Banner, 44, new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero,
            new System.Numerics.Vector2(620, 80), bold: true).raycastTarget = false;
        banner.SetActive(false);
    }

    /// <summary>The demo's line is on screen.</summary>
    public bool BannerShown => banner != null && banner.activeInHierarchy;

    protected override void Update()
    {
        bool touched = Input.anyKeyDown || Input.GetMouseButton(0) || Input.mousePosition != lastMouse
            || MathF.Abs(Input.GetAxis(GamepadAxis.LeftX)) > 0.3f || MathF.Abs(Input.GetAxis(GamepadAxis.LeftY)) > 0.3f;
        lastMouse = Input.mousePosition;
        if (touched) idleSince = Time.realtimeAsDouble;
        if (banner != null && banner.activeSelf != Running) banner.SetActive(Running);
        if (restoreFrame >= 0 && Time.frameCount >= restoreFrame && SceneManager.GetActiveScene().name == GameScenes.MainMenu && !SceneManager.LoadPending)
            PutBack();

        if (Running)
        {
            if (touched) { Stop(); return; }
            var gc = GameController.Instance;
            // The demo ends with its level: back to the menu, ready for the next one.
            if (SceneManager.GetActiveScene().name == GameScenes.GamePlay && gc != null &&
                ((gc.gameCompleteScreen != null && gc.gameCompleteScreen.activeInHierarchy) || (gc.gameFailedScreen != null && gc.gameFailedScreen.activeInHierarchy)))
                Stop();
            else if (SceneManager.GetActiveScene().name == GameScenes.GamePlay && gc != null && FindObjectOfType<Autopilot>() == null)
                new GameObject("Autopilot").AddComponent<Autopilot>();
            return;
        }
        if (SceneManager.GetActiveScene().name == GameScenes.MainMenu && !SceneManager.LoadPending
            && Time.realtimeAsDouble - idleSince >= idleSeconds)
            Begin();
    }

    private void Begin()
    {
        // An offer left open on the idle menu would keep the demo slowed behind it.
        Autopilot.DismissAnyDialog();
        Time.timeScale = 1f;
        playerStore = KeyValueStore.Current;
        restoreFrame = -1;
        before = new Dictionary<string, (bool, int, string)>();
        var demo = KeyValueStore.InMemory();
        foreach (var key in playerStore.Keys)
        {
            bool integer = playerStore.IsInteger(key) == true;
            if (integer) demo.SetInt(key, playerStore.GetInt(key));
            else demo.SetString(key, playerStore.GetString(key));
            before[key] = (integer, integer ? playerStore.GetInt(key) : 0, integer ? null : playerStore.GetString(key));
        }
        KeyValueStore.Current = demo;
        int level = Rng.Range(0, 3);
        SettingsStore.SetInt("EnvironmentType", 0);
        SettingsStore.SetInt("SelectedLevel", level);
        SettingsStore.SetInt("FreeMode", 0);
        SettingsStore.SetInt("RemovedAds", 1);
        SettingsStore.SetString("SceneToLoad", GameScenes.GamePlay);
        Log.Info($"Attract mode: the autopilot drives city level {level}");
        SceneManager.LoadScene(GameScenes.Loading);
    }

    /// <summary>Back to the player's own store and the main menu.</summary>
    public void Stop()
    {
        if (!Running) return;
        KeyValueStore.Current = playerStore;
        playerStore = null;
        VehicleInput.Override = null;
        Time.timeScale = 1f;
        idleSince = Time.realtimeAsDouble;
        Log.Info("Attract mode ended");
        SceneManager.LoadScene(GameScenes.MainMenu);
        // The menu's start counts a visit (and may offer a rating): undone once it has run.
        restoreFrame = Time.frameCount + 2;
        if (banner != null) banner.SetActive(false);
    }

    /// <summary>Undoes what the menu's start wrote for the return from the demo, and closes an offer it opened.</summary>
    private void PutBack()
    {
        restoreFrame = -1;
        var saved = before;
        before = null;
        if (saved == null) return;
        Autopilot.DismissAnyDialog();
        var store = KeyValueStore.Current;
        using var batch = store.Batch();
        foreach (var key in store.Keys.ToList())
            if (!saved.ContainsKey(key)) store.DeleteKey(key);
        foreach (var (key, v) in saved)
        {
            if (v.integer) { if (store.IsInteger(key) != true || store.GetInt(key) != v.number) store.SetInt(key, v.number); }
            else if (store.IsInteger(key) != false || store.GetString(key) != v.text) store.SetString(key, v.text);
        }
    }

    protected override void OnDestroy()
    {
        if (playerStore != null) KeyValueStore.Current = playerStore;
    }
}
