using RouteRunner.Engine.Core;

namespace RouteRunner.Game.Level;

/// <summary>Closes the level's objective screen from its start button.</summary>
public class ObjectiveScreenDisabler : Component
{
    public GameObject ObjectiveScreen;

    public void OnStartButtonClicked() => ObjectiveScreen?.SetActive(false);
}
