using RouteRunner.Engine.Core;

namespace RouteRunner.Game.Scenes;

/// <summary>Placeholder until the scene's set-up is built.</summary>
public static class LoadingScene
{
    public static SceneDefinition Definition => new(GameScenes.Loading, Build);

    private static void Build(SceneBuildContext ctx)
    {
        new GameObject("Loading");
    }
}
