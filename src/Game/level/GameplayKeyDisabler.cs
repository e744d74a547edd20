using RouteRunner.Engine.Core;

namespace RouteRunner.Game.Level;

/// <summary>Shows the key screen when it starts; its button hides it again.</summary>
public class GameplayKeyDisabler : Component
{
    public GameObject KeyScreen;

    protected override void Start() => KeyScreen?.SetActive(true);

    public void DisbletheKeyScreen() => KeyScreen?.SetActive(false);
}
