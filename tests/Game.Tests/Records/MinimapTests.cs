/*
 * Starts a real level, waits until its route has been planned and reads the corner map's data:
 * cells, markers, path and view transform. One test checks what is on the map and that directions
 * come out right, both north-up and heading-up. The other works the map's key and button and
 * follows the choice into the settings store, including the pause screen, where the same key must
 * leave the map alone.
 */
using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Input;
using RouteRunner.Engine.UI;
using RouteRunner.Game.Level;
using RouteRunner.Game.State;
using RouteRunner.Game.Tests.Level;
using Xunit;
using RouteRunner.Game.Hud;
using RouteRunner.Game.Aids;

namespace RouteRunner.Game.Tests.Records;

/// <summary>The corner map on the real city level 1: what it shows, which way up, and its key.</summary>
public class MinimapTests : LevelTest
{
    public MinimapTests() => GameBoot.InstallSystems();

    private static Minimap Start()
    {
        SettingsStore.SetInt("EnvironmentType", 0);
        SettingsStore.SetInt("SelectedLevel", 1);
        StartGamePlay();
        var guide = EngineObject.FindObjectOfType<NextTargetGuide>();
        // The route grid is not ready at once, so up to 900 frames are stepped until it appears.
        // Running out of frames raises no failure here; it shows later, in the checks on the path.
        for (int i = 0; i < 900 && guide.RouteGrid == null; i++) Frames(1);
        Frames(2);
        return EngineObject.FindObjectOfType<Minimap>();
    }

    [Fact]
    public void The_map_shows_roads_and_solids_the_vehicle_the_target_the_gates_and_the_route_north_or_heading_up()
    {
        var minimap = Start();
        var map = minimap.Map;
        Assert.True(minimap.Panel.activeSelf);
        int road = 0, solid = 0;
        // Each cell takes four bytes, and only the first is compared with the red of the road
        // colour. Whatever does not match counts as solid.
        for (int i = 0; i < map.cells.Length; i += 4) { if (map.cells[i] == (byte)(Minimap.Road.r * 255)) road++; else solid++; }
        Assert.True(road > 1000 && solid > 1000, $"{road} road cells, {solid} solid");

        // The test takes the last marker in the list as the vehicle, so the order in which markers
        // are added matters.
        var vehicle = map.markers[^1];
        Assert.Equal(MarkerShape.Arrow, vehicle.shape);
        Assert.Equal(map.centre, vehicle.position);
        var ring = map.markers.Single(m => m.shape == MarkerShape.Ring);
        Assert.True(map.markers.Count(m => m.color.Equals(Minimap.GateColor)) >= 5);
        Assert.True(map.path.Count >= 2);

        // North-up: east is right and north is up, so the target shows the way it lies from the vehicle.
        var gc = GameController.Instance;
        var d = guideTarget() - gc.currentVehicle.transform.position;
        var onMap = map.ToView(ring.position, 300);
        // View Y grows downwards, so world +Z turns into -Y: a target 30 east and 40 north lies
        // along (0.6, -0.8). A dot product above 0.99 allows about 8 degrees of error.
        Assert.True(Vector2.Dot(Vector2.Normalize(onMap), Vector2.Normalize(new Vector2(d.X, -d.Z))) > 0.99f, onMap.ToString());

        // Heading-up: facing the target, it shows straight above the centre.
        DrivingAidOptions.HeadingUp = true;
        // Atan2 with X first gives a heading measured from +Z towards +X, so a target due east
        // gives 90 degrees.
        gc.currentVehicle.transform.eulerAngles = new Vector3(0, MathF.Atan2(d.X, d.Z) * 180 / MathF.PI, 0);
        Frames(1);
        onMap = map.ToView(map.markers.Single(m => m.shape == MarkerShape.Ring).position, 300);
        Assert.True(onMap.Y < 0 && MathF.Abs(onMap.X) < 0.05f * MathF.Abs(onMap.Y), onMap.ToString());

        static Vector3 guideTarget() => EngineObject.FindObjectOfType<NextTargetGuide>().CurrentTarget.transform.position;
    }

    [Fact]
    public void M_hides_and_shows_the_map_and_the_choice_is_stored()
    {
        var minimap = Start();
        Input.SimulatePress(KeyCode.M);
        Frames(2);
        Assert.False(minimap.Panel.activeSelf);
        Assert.True(minimap.ShowButton.activeSelf);
        // The default passed is the opposite of the value expected, so a choice that was never
        // stored fails the check.
        Assert.Equal(0, SettingsStore.GetInt(DrivingAidOptions.MinimapKey, 1));
        minimap.ShowButton.GetComponent<Button>().Press();
        Frames(1);
        Assert.True(minimap.Panel.activeSelf);
        Assert.Equal(1, SettingsStore.GetInt(DrivingAidOptions.MinimapKey, 0));

        // On the pause card M is the menu button's key: the map keeps its state.
        EngineObject.FindObjectOfType<GamePlayButtonHandler>().PauseBtnClicked();
        Frames(1);
        Input.SimulatePress(KeyCode.M);
        Frames(1);
        Assert.Equal(1, SettingsStore.GetInt(DrivingAidOptions.MinimapKey, 0));
    }
}
