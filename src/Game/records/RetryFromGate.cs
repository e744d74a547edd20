using RouteRunner.Engine.Core;
using RouteRunner.Game.Level;

namespace RouteRunner.Game.Records;

/// <summary>
/// The failure screen's "from gate" button: the level starts again at the last gate passed, with the
/// time that was left there. Shown only when a gate was passed on a level driven from its start.
/// </summary>
public sealed class RetryFromGate : Component
{
    public GameObject Button;
    public GamePlayButtonHandler Buttons;

    protected override void OnEnable()
    {
        if (Button != null) Button.SetActive(Available);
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
        CheckpointTicket.Pending = RunRecorder.Instance.LastTicket;
        Buttons?.RestartBtnClicked();
    }
}
