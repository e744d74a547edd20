using RouteRunner.Engine.Core;
using RouteRunner.Engine.Physics;
using RouteRunner.Engine.Rendering;
using RouteRunner.Game.Scenes;
using RouteRunner.Game.State;
using Xunit;
using RL = Raylib_cs.Raylib;

namespace RouteRunner.App.Tests.Window;

/// <summary>Scene loads in a real window leave nothing on the graphics device: what a level uploads goes with it.</summary>
[Collection(WindowCollection.Name)]
public sealed class DeviceResourceTests : QualityWindowTest
{
    public DeviceResourceTests(WindowTestHost host) : base(host, 2) => JitterPhysicsWorld.Install();

    public override void Dispose()
    {
        JitterPhysicsWorld.Uninstall();
        base.Dispose();
    }

    private void Show(string scene, int frames)
    {
        SceneManager.LoadImmediately(scene);
        RL.UnloadImage(host.Frames(frames));
    }

    private static (int meshes, int textures, int targets, int pictures) Live()
    {
        DeviceResources.CollectNow();
        return (DeviceResources.Meshes, DeviceResources.Textures, DeviceResources.Targets, DeviceResources.Pictures);
    }

    [WindowTheory]
    [InlineData(0, 1)]
    [InlineData(2, 2)]
    public void LevelAfterLevelKeepsTheSameDeviceObjects(int map, int weather)
    {
        SettingsStore.SetInt("EnvironmentType", map);
        SettingsStore.SetInt("WeatherType", weather);
        SettingsStore.SetInt("FreeMode", 0);
        GameScenes.RegisterAll();
        var after = new List<(int, int, int, int)>();
        for (int round = 0; round < 3; round++)
        {
            Show(GameScenes.GamePlay, 4);
            var inLevel = Live();
            Assert.True(inLevel.meshes > 20, $"a level on the device: {inLevel}");
            Show(GameScenes.MainMenu, 3);
            after.Add(Live());
        }
        // Back on the main menu, only its own scene is on the device, however many levels came before.
        Assert.All(after, a => Assert.Equal(after[0], a));
    }
}
