using RouteRunner.Engine.Core;
using RouteRunner.Engine.UI;
using RouteRunner.Packages.Vehicles;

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

    /// <summary>
    /// The first drive input (throttle, brake or steering, keys, pad or on-screen) closes the key
    /// screen and the objective as their buttons do: a player who sets off is not driving under a card.
    /// </summary>
    protected override void Update()
    {
        if (!DriveInputGiven()) return;
        // A dialog over the level takes the keys; the pause card and the end screens keep theirs.
        if (UISystem.Instance?.ActiveModal != null || Covered()) return;
        if (KeyScreen != null && KeyScreen.activeSelf)
        {
            var keys = KeyScreen.GetComponent<GameplayKeyDisabler>();
            if (keys != null) keys.DisbletheKeyScreen(); else KeyScreen.SetActive(false);
        }
        if (ObjectiveScreen != null && ObjectiveScreen.activeSelf)
        {
            var closer = ObjectiveScreen.GetComponent<ObjectiveScreenDisabler>();
            if (closer != null) closer.OnStartButtonClicked(); else ObjectiveScreen.SetActive(false);
        }
    }

    private bool Covered()
    {
        if (PauseScreen != null && PauseScreen.activeInHierarchy) return true;
        foreach (var s in EndScreens) if (s != null && s.activeInHierarchy) return true;
        return false;
    }

    /// <summary>The driver asks for throttle, brake or steering this frame.</summary>
    public static bool DriveInputGiven()
    {
        var d = VehicleInput.Read();
        return d.throttle > 0.1f || d.brake > 0.1f || MathF.Abs(d.steer) > 0.1f;
    }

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
