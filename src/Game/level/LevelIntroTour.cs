using RouteRunner.Engine.Core;
using RouteRunner.Engine.Input;
using RouteRunner.Packages.Vehicles;

namespace RouteRunner.Game.Level;

/// <summary>
/// Starts the intro camera tour on levels that have tour stops: the tour camera starts at the first
/// stop and the controller's tour takes it through the others. While the tour runs the level clock
/// and the player's controls wait, so the tour costs no time; Enter, Space, the pad's A or the skip
/// button cut straight to the objective.
/// </summary>
public class LevelIntroTour : Component
{
    public GameController controller;
    /// <summary>Shown while the tour runs; its button calls <see cref="SkipTour"/>.</summary>
    public GameObject skipButton;

    public bool running { get; private set; }
    private Coroutine tour;
    private bool clockHeld;

    private bool begun;

    protected override void Start() => skipButton?.SetActive(false);

    // Begins on the first frame, once the controller's level start has chosen the level and made the vehicle.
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
        HoldPlay(gc, true);
        skipButton?.SetActive(true);
    }

    protected override void Update()
    {
        if (!begun) Begin();
        if (!running) return;
        var gc = controller ?? GameController.Instance;
        if (gc == null) { running = false; return; }
        HoldPlay(gc, true);
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.Space) || Input.GetButtonDown(GamepadButton.A))
        {
            SkipTour();
            return;
        }
        // The tour hides its camera as it ends; play resumes then.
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
        HoldPlay(gc, false);
    }

    private void HoldPlay(GameController gc, bool hold)
    {
        var walker = gc.PlayerCharacter != null ? gc.PlayerCharacter.GetComponent<PlayerCharacterController>() : null;
        if (walker != null) walker.enabled = !hold;
        var vehicle = gc.currentVehicle != null ? gc.currentVehicle.GetComponentInChildren<VehicleController>() : null;
        if (vehicle != null && !(gc.PlayerCharacter != null && gc.PlayerCharacter.activeSelf)) vehicle.useInput = !hold;
        var timer = Timer.Instance;
        if (timer == null) return;
        if (hold) { if (timer.isRunning) { timer.PauseTimer(); clockHeld = true; } }
        else if (!hold && clockHeld) { timer.ResumeTimer(); clockHeld = false; }
    }
}
