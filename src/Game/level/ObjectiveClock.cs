using RouteRunner.Engine.Core;
using RouteRunner.Engine.UI;

namespace RouteRunner.Game.Level;

/// <summary>
/// The time left, shown in the objective dialog: the level clock runs while the player reads, so
/// the dialog says how much is left. Before the clock starts (a level that begins on foot) it shows
/// <see cref="waitingNote"/>.
/// </summary>
public class ObjectiveClock : Component
{
    public Text label;
    public string waitingNote = "";

    private string source, lastNote;

    protected override void OnEnable() => Refresh();
    protected override void Update() => Refresh();

    private void Refresh()
    {
        if (label == null) return;
        var timer = Timer.Instance;
        if (timer != null && timer.isRunning && timer.TimerText != null)
        {
            // The timer's texts are made once per second, so comparing the reference is enough.
            var now = timer.TimerText.text;
            if (ReferenceEquals(now, source)) return;
            source = now;
            lastNote = null;
            label.text = "Time left  " + now;
        }
        else if (!ReferenceEquals(lastNote, waitingNote))
        {
            lastNote = waitingNote;
            source = null;
            label.text = waitingNote;
        }
    }
}
