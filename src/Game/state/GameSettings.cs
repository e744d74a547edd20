using RouteRunner.Engine.Core;

namespace RouteRunner.Game.State;

/// <summary>The run's record of scene names and game time scales; the newest one is <see cref="Instance"/>.</summary>
public sealed class GameSettings : Component
{
    public static GameSettings Instance;

    public float pausedTimeScale = 0.001f;
    public float resumedTimeScale = 1f;
    public string gamePlaySceneName = "GamePlay";
    public string homeSceneName = "MainMenu";
    public string loadingSceneName = "Loading";
    public string garageSceneName = "VehicleSelection";

    protected override void Awake()
    {
        Instance = this;
        DontDestroyOnLoad(gameObject);
    }
}
