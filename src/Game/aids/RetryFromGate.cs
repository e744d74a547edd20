using RouteRunner.Engine.Core;
using RouteRunner.Engine.UI;
using RouteRunner.Game.Level;
using RouteRunner.Game.Records;

namespace RouteRunner.Game.Aids;

/// <summary>
/// The failure screen's "from gate" button: the level starts again at the last gate passed, with the
/// time that was left there, in place: no scene load, so no loading screen and no ad, and the clock
/// waits for the player's first drive input. Offered on every failure after a gate was passed on a
/// level driven from its start.
/// </summary>
public sealed class RetryFromGate : Component
{
    public GameObject Button;
    public GamePlayButtonHandler Buttons;
    /// <summary>The row's other buttons: moved to the centre when this one is not offered.</summary>
    public RectTransform[] Others = Array.Empty<RectTransform>();
    /// <summary>How far the others move, canvas units.</summary>
    public float centreShift;
    private System.Numerics.Vector2[] basePositions;

    protected override void OnEnable()
    {
        bool offered = Available;
        if (Button != null) Button.SetActive(offered);
        basePositions ??= Others.Select(o => o.anchoredPosition).ToArray();
        for (int i = 0; i < Others.Length; i++)
            Others[i].anchoredPosition = basePositions[i] + new System.Numerics.Vector2(offered ? 0 : centreShift, 0);
    }

    public bool Available
    {
        get
        {
            var gc = GameController.Instance;
            var r = RunRecorder.Instance;
            if (gc == null || r == null || r.LastTicket == null || gc.isFreeMode) return false;
            var info = gc.levelInfo != null && gc.currentLevelNo >= 0 && gc.currentLevelNo < gc.levelInfo.Length ? gc.levelInfo[gc.currentLevelNo] : null;
            return info != null && !info.IsCharStartheGame;
        }
    }

    public void Retry()
    {
        if (!Available) return;
        var gc = GameController.Instance;
        var ticket = RunRecorder.Instance.LastTicket;
        if (Buttons?.Soundmanager != null) Buttons.Soundmanager.PlayButtonClickedSound();
        // What the failure left scheduled would fail the level again: the falls and the sheep.
        foreach (var g in FindObjectsOfType<GroundCollider>(true)) g.CancelInvoke();
        foreach (var g in FindObjectsOfType<LevelFailonGround>(true)) g.CancelInvoke();
        foreach (var g in FindObjectsOfType<sheepScript>(true)) g.CancelInvoke();
        var replay = FindObjectOfType<FailCam>();
        if (replay != null) { replay.Stop(); replay.Forget(); }
        gc.gameFailedScreen.SetActive(false);
        Time.timeScale = 1f;
        // The failure removed the vehicle: a fresh one of the same kind, as the level start makes it.
        if (gc.currentVehicle == null) gc.initVehicles();
        if (gc.VehicleCamera != null) gc.VehicleCamera.SetActive(true);
        if (gc.VehicleControlsCanvas != null) gc.VehicleControlsCanvas.SetActive(true);
        RunRecorder.Instance.RestoreAt(ticket);
    }
}
