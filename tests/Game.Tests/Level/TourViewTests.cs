using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Physics;
using RouteRunner.Game.Level;
using RouteRunner.Game.State;
using Xunit;

namespace RouteRunner.Game.Tests.Level;

/// <summary>The intro tour's first shot, shown before any fade, looks out over the level, and no later shot opens inside a wall.</summary>
public class TourViewTests : LevelTest
{
    public TourViewTests() => GameBoot.InstallSystems();

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void The_first_tour_shot_has_a_clear_view_and_no_later_one_starts_inside_a_wall(int map)
    {
        SettingsStore.SetInt("EnvironmentType", map);
        var c = StartGamePlay();
        Frames(2);
        var blocked = new List<string>();
        var walls = EngineObject.FindObjectsOfType<BoxCollider>();
        for (int i = 0; i < c.levelInfo.Length; i++)
        {
            // The later shots, cut to while the screen is black, are taken where the tour moves them.
            var stops = c.levelInfo[i].CameraPositions;
            for (int j = 1; j < stops.Length; j++)
            {
                var at = LevelIntroTour.ClearShot(stops[j].transform.position, stops[j].transform.eulerAngles, walls);
                if (LevelIntroTour.InsideAny(at, walls)) blocked.Add($"level {i} shot {j}: inside a wall at {at}");
                if (!LevelIntroTour.InsideAny(stops[j].transform.position, walls)) Assert.Equal(stops[j].transform.position, at);
            }
            var stop = stops[0].transform;
            var forward = Vector3.Transform(Vector3.UnitZ, MathUtil.FromEuler(stop.eulerAngles.X, stop.eulerAngles.Y, stop.eulerAngles.Z));
            // The course's own objects are hidden on other levels; buildings, terrain and the vehicle are what block a view.
            if (PhysicsWorld.Current.Raycast(stop.position, forward, out var hit, 8f, col => !col.isTrigger))
                blocked.Add($"level {i}: {hit.collider.gameObject.name} {hit.distance:0.0} m in front of the camera at {stop.position}");
            // Each level's vehicle waits at its start: the camera must not sit inside it.
            var start = c.levelInfo[i].vehiclePosition.transform.position;
            if (!c.levelInfo[i].IsCharStartheGame && Vector3.Distance(stop.position, start) < 6f)
                blocked.Add($"level {i}: the camera at {stop.position} is inside the vehicle at {start}");
        }
        Assert.True(blocked.Count == 0, string.Join("\n", blocked));
    }
}
