using RouteRunner.Engine.Core;
using RouteRunner.Game.Level;

namespace RouteRunner.Game.Scenes;

/// <summary>
/// The gameplay scene's set-up. Split by concern: this file builds the controller, the world and
/// the course; the other parts (driving HUD, on-foot start, cinematics, guidance) fill in hooks.
/// </summary>
public static partial class GamePlayScene
{
    public static SceneDefinition Definition => new(GameScenes.GamePlay, Build);

    private static IEnumerable<float> Build(SceneBuildContext ctx)
    {
        var b = new GamePlayBuild();
        b.root = new GameObject("GamePlay");
        b.controller = new GameObject("GameController").AddComponent<GameController>();
        yield return 0.1f;
        BuildDrivingHud(b);
        BuildOnFoot(b);
        BuildCinematics(b);
        BuildGuidance(b);
        yield return 1f;
    }

    // Filled by the files that build each part of the scene.
    static partial void BuildDrivingHud(GamePlayBuild b);
    static partial void BuildOnFoot(GamePlayBuild b);
    static partial void BuildCinematics(GamePlayBuild b);
    static partial void BuildGuidance(GamePlayBuild b);
}

/// <summary>What the parts of the gameplay scene's set-up share while it is built.</summary>
public sealed class GamePlayBuild
{
    public GameObject root;
    public GameController controller;
    /// <summary>The HUD canvas root.</summary>
    public GameObject hud;
    /// <summary>The map and level being built (from the store), for per-level wiring.</summary>
    public int map, level;
}
