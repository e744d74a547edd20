using RouteRunner.Engine.Core;

namespace RouteRunner.Game.Scenes;

/// <summary>Placeholder until the scene's set-up is built.</summary>
public static class AdsTestScene
{
    public static SceneDefinition Definition => new(GameScenes.AdsTest, Build);

    private static void Build(SceneBuildContext ctx)
    {
        new GameObject("AdsTest");
    }
}
