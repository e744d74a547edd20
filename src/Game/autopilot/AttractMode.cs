using RouteRunner.Engine.Core;
using RouteRunner.Engine.Input;
using RouteRunner.Engine.Platform;
using RouteRunner.Engine.Store;
using RouteRunner.Game.Level;
using RouteRunner.Game.Scenes;
using RouteRunner.Game.State;
using RouteRunner.Packages.Vehicles;

namespace RouteRunner.Game.Autopilot;

/// <summary>
/// Left idle on the main menu for a minute, the game shows the autopilot driving a level, until a
/// key, a button or the mouse is used. The demo plays on a copy of the store, so it never pays
/// coins or unlocks anything for the player.
/// </summary>
public sealed class AttractMode : Component
{
    public float idleSeconds = 60f;
    private double idleSince;
    private System.Numerics.Vector2 lastMouse;
    private KeyValueStore playerStore;
    public bool Running => playerStore != null;

    public static AttractMode Install()
    {
        var existing = FindObjectOfType<AttractMode>();
        if (existing != null) return existing;
        var go = new GameObject("AttractMode");
        DontDestroyOnLoad(go);
        return go.AddComponent<AttractMode>();
    }

    protected override void Start() => idleSince = Time.realtimeAsDouble;

    protected override void Update()
    {
        bool touched = Input.anyKeyDown || Input.GetMouseButton(0) || Input.mousePosition != lastMouse
            || MathF.Abs(Input.GetAxis(GamepadAxis.LeftX)) > 0.3f || MathF.Abs(Input.GetAxis(GamepadAxis.LeftY)) > 0.3f;
        lastMouse = Input.mousePosition;
        if (touched) idleSince = Time.realtimeAsDouble;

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
        var demo = KeyValueStore.InMemory();
        foreach (var key in playerStore.Keys)
        {
            if (playerStore.IsInteger(key) == true) demo.SetInt(key, playerStore.GetInt(key));
            else demo.SetString(key, playerStore.GetString(key));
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
    }

    protected override void OnDestroy()
    {
        if (playerStore != null) KeyValueStore.Current = playerStore;
    }
}
