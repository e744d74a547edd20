using RouteRunner.Engine.Core;
using RouteRunner.Engine.Input;
using RouteRunner.Engine.UI;
using RouteRunner.Game.State;
using RouteRunner.Game.Level;
using Timer = RouteRunner.Game.Level.Timer;

namespace RouteRunner.Game.Hud;

/// <summary>
/// The level's own HUD: the level number, the timer and item counter only where the level has them,
/// and the pause key (Escape, P or the pad's
/// Start, as bound) that works like the pause button and, on the pause screen, like resume; on a
/// dialog over the level it answers no. Pulling the pad out pauses too.
/// </summary>
public class LevelHud : Component
{
    public Text LevelLabel;
    public GameObject TimerPanel;
    public GameObject CollectiblePanel;
    public GameObject PauseButton;
    public GamePlayButtonHandler Buttons;

    private GameController controller;

    protected override void Start()
    {
        // Pad A is the throttle here: a dialog over the level is answered on purpose, never by driving.
        UISystem.DriveKeysSkipDialogs = true;
        controller = GameController.Instance;
        if (controller == null) return;
        int level = controller.currentLevelNo;
        if (LevelLabel != null) LevelLabel.text = controller.isFreeMode ? "FREE DRIVE" : $"LEVEL {level + 1}";
        bool hasItems = !controller.isFreeMode && Course.Current?.Items.Count > 0;
        if (CollectiblePanel != null) CollectiblePanel.SetActive(hasItems);
        if (TimerPanel != null) TimerPanel.SetActive(!controller.isFreeMode);
        // On foot the countdown waits for boarding: show the allowance it will start from.
        var timer = Timer.Instance;
        if (timer != null && !timer.isRunning && timer.TimerText != null && controller.levelInfo.Length > level)
            timer.TimerText.text = Timer.Format(controller.levelInfo[level].levelTime, timer.isCheckPointFormat);
    }

    protected override void OnDestroy() => UISystem.DriveKeysSkipDialogs = false;

    protected override void Update()
    {
        if (Buttons == null || controller == null) return;
        bool pausePressed = Input.BackKeyDown || Bindings.Down(ControlActions.Pause);
        // A pad pulled out mid-level leaves the player without controls: stop the level for them.
        bool padLost = Input.GamepadJustDisconnected;
        if (!pausePressed && !padLost) return;
        // Back on a dialog over the level (an offer) answers it no; the level behind is not paused.
        if (pausePressed && UISystem.Instance?.ActiveModal is { } modal)
        {
            var no = modal.cancelButton ?? modal.defaultButton;
            if (no != null && !no.IsDestroyed) no.Press();
            return;
        }
        bool ended = (controller.gameCompleteScreen != null && controller.gameCompleteScreen.activeSelf)
            || (controller.gameFailedScreen != null && controller.gameFailedScreen.activeSelf);
        if (ended) return;
        bool paused = Buttons.pauseScreen != null && Buttons.pauseScreen.activeSelf;
        if (padLost) { if (!paused && (PauseButton == null || PauseButton.activeInHierarchy)) Buttons.PauseBtnClicked(); }
        else if (paused) Buttons.ResumeBtnClicked();
        else if (PauseButton == null || PauseButton.activeInHierarchy) Buttons.PauseBtnClicked();
    }
}
