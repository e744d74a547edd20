using RouteRunner.Engine.Core;
using RouteRunner.Engine.Input;

namespace RouteRunner.Game.Level;

/// <summary>
/// Starts the intro camera tour on levels that have tour stops: the tour camera starts at the first
/// stop and the controller's tour takes it through the others. Enter, Space, the pad's A or the skip
/// button cut straight to the objective. The level clock starts again from the level's allowance
/// when the tour ends, so watching it costs no time. A screen to read first (the key screen) holds
/// the tour back until it is closed.
/// </summary>
public class LevelIntroTour : Component
{
    public GameController controller;
    /// <summary>Shown while the tour runs; its button calls <see cref="SkipTour"/>.</summary>
    public GameObject skipButton;
    /// <summary>A screen the player reads first (the key screen): the tour begins once it is closed.</summary>
    public GameObject waitFor;

    public bool running { get; private set; }
    private Coroutine tour;
    private bool begun;

    protected override void Start() => skipButton?.SetActive(false);

    // Begins on a frame after the controller's level start has chosen the level and made the vehicle.
    private void Begin()
    {
        begun = true;
        var gc = controller ?? GameController.Instance;
        if (gc == null || gc.isFreeMode || gc.AnimationCamera == null) return;
        var info = gc.levelInfo != null && gc.currentLevelNo >= 0 && gc.currentLevelNo < gc.levelInfo.Length ? gc.levelInfo[gc.currentLevelNo] : null;
        var stops = info?.CameraPositions;
        if (stops == null || stops.Length < 2) return;
        if (stops[0] != null)
        {
            gc.AnimationCamera.transform.position = stops[0].transform.position;
            gc.AnimationCamera.transform.eulerAngles = stops[0].transform.eulerAngles;
        }
        gc.AnimationCamera.SetActive(true);
        tour = gc.StartCoroutine(gc.CameraAnimations());
        running = true;
        skipButton?.SetActive(true);
    }

    protected override void Update()
    {
        var gc = controller ?? GameController.Instance;
        // A dialog over the level takes the keys; one that stops time (the rate-us offer) is answered
        // before the tour begins.
        bool dialog = Engine.UI.UISystem.Instance?.ActiveModal != null;
        if (!begun)
        {
            if (waitFor != null && waitFor.activeInHierarchy) return;
            if (Time.timeScale < 1f) return;
            Begin();
        }
        if (!running) return;
        if (gc == null) { running = false; return; }
        if (!dialog && (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.Space) || Input.GetButtonDown(GamepadButton.A)))
        {
            SkipTour();
            return;
        }
        // The tour hides its camera as it ends.
        if (!gc.AnimationCamera.activeSelf) Finish(gc);
    }

    public void SkipTour()
    {
        var gc = controller ?? GameController.Instance;
        if (!running || gc == null) return;
        if (tour != null) gc.StopCoroutine(tour);
        foreach (var op in new[] { "FadeoutFunction", "ShowObjectiveDialgoue", "ShowCharacterControllerScreen" }) gc.CancelInvoke(op);
        var fader = gc.FadeinFadeOutScript;
        if (fader != null)
        {
            fader.StopAllCoroutines();
            fader.CancelInvoke();
            fader.DisabletheImageNow();
        }
        gc.AnimationCamera.SetActive(false);
        gc.ShowObjectiveDialgoue();
        gc.ShowCharacterControllerScreen();
        Finish(gc);
    }

    private void Finish(GameController gc)
    {
        running = false;
        skipButton?.SetActive(false);
        // A clock already running (a level driven from the start) begins again from the whole allowance.
        var timer = Timer.Instance;
        var info = gc.levelInfo != null && gc.currentLevelNo >= 0 && gc.currentLevelNo < gc.levelInfo.Length ? gc.levelInfo[gc.currentLevelNo] : null;
        if (timer != null && timer.isRunning && info != null) timer.StartTimer(info.levelTime);
    }
}
