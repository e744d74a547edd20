using RouteRunner.Engine.Core;

namespace RouteRunner.Game.Level;

/// <summary>
/// Keeps the level's opening screens (the key screen and the objective dialog) to the opening: the
/// objective is shown once, and neither is ever drawn over the pause card or the end screens. An
/// objective that was on screen when the player paused counts as read; one that arrives while the
/// pause card is up waits for the level to resume. Runs after the frame's delayed calls, so a late
/// show is undone before it is drawn.
/// </summary>
public class OpeningScreens : Component
{
    public GameObject KeyScreen;
    public GameObject ObjectiveScreen;
    /// <summary>The pause card: the objective waits behind it.</summary>
    public GameObject PauseScreen;
    /// <summary>The completion and failure screens: the opening is over for good.</summary>
    public GameObject[] EndScreens = Array.Empty<GameObject>();

    /// <summary>The objective has been on screen and closed (or read and paused over): it does not come back.</summary>
    public bool objectiveDone { get; private set; }
    private bool objectiveSeen, objectiveWaiting;

    protected override void LateUpdate()
    {
        bool ended = false;
        foreach (var s in EndScreens) ended |= s != null && s.activeInHierarchy;
        bool paused = PauseScreen != null && PauseScreen.activeInHierarchy;

        if (KeyScreen != null && KeyScreen.activeSelf && (ended || paused)) KeyScreen.SetActive(false);
        if (ObjectiveScreen == null) return;
        bool shown = ObjectiveScreen.activeSelf;

        if (ended)
        {
            if (shown) ObjectiveScreen.SetActive(false);
            objectiveDone = true;
            objectiveWaiting = false;
            return;
        }
        if (shown && objectiveDone) { ObjectiveScreen.SetActive(false); return; }
        if (paused)
        {
            if (!shown) return;
            ObjectiveScreen.SetActive(false);
            // Read before the pause: done. Arrived under the pause card: shown when it closes.
            if (objectiveSeen) objectiveDone = true;
            else objectiveWaiting = true;
            return;
        }
        if (objectiveWaiting)
        {
            objectiveWaiting = false;
            ObjectiveScreen.SetActive(true);
            shown = true;
        }
        if (shown) objectiveSeen = true;
        else if (objectiveSeen) objectiveDone = true;
    }
}
