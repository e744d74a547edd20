using RouteRunner.Engine.Core;

namespace RouteRunner.Game.State;

/// <summary>Hands the splash over to the main menu after 1 s of game time.</summary>
public sealed class SplashHandler : Component
{
    protected override void Start() => Invoke(nameof(LoadScene), 1f);

    public void LoadScene() => SceneManager.LoadScene("MainMenu");
}
