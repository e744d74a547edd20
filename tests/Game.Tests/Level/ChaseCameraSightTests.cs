/*
 * Lets the autopilot drive whole levels and casts a ray from the bus to the chase camera on each
 * frame that qualifies, counting those where something solid or a tree top lies between. A level
 * passes when no frame is hidden and enough frames were looked at. A second test steps the
 * camera's views by button and by key. Both start from StartGamePlay, with the game's systems
 * installed by the constructor.
 */
using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Physics;
using RouteRunner.Game.Level;
using RouteRunner.Game.State;
using RouteRunner.Packages.Vehicles;
using Xunit;
using Xunit.Abstractions;

namespace RouteRunner.Game.Tests.Level;

/// <summary>Over a whole level driven through the city's streets and parks, nothing stands between the chase camera and the bus.</summary>
public class ChaseCameraSightTests : LevelTest
{
    private readonly ITestOutputHelper output;
    public ChaseCameraSightTests(ITestOutputHelper output)
    {
        this.output = output;
        GameBoot.InstallSystems();
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(2, 6)]
    public void TheBusIsNeverHiddenFromTheChaseCamera(int map, int level)
    {
        SettingsStore.SetInt("EnvironmentType", map);
        SettingsStore.SetInt("TotalLevels", 10);
        // The selected level is stored under a different key for each map, so the key must match
        // the EnvironmentType set above.
        SettingsStore.SetInt(map == 0 ? "SelectedLevel" : map == 1 ? "SelectedLevelNew" : "SelectedLevelNew2", level);
        var c = StartGamePlay();
        new GameObject("Autopilot").AddComponent<RouteRunner.Game.Autopilot.Autopilot>();
        int checkedFrames = 0, hidden = 0;
        string first = null;
        // At most 4200 frames, which is 70 seconds at 60 frames a second; the run ends sooner when
        // the level is completed or failed.
        for (int i = 0; i < 60 * 70 && !c.gameCompleteScreen.activeSelf && !c.gameFailedScreen.activeSelf; i++)
        {
            Frames(1);
            var cam = EngineObject.FindObjectOfType<VehicleChaseCamera>();
            var v = c.currentVehicle;
            // Frames without an active chase camera and bus, or in the bonnet view, say nothing
            // about this sight line. They are left out of the count too, so they cannot help reach
            // the minimum.
            if (cam == null || v == null || !cam.isActiveAndEnabled || !v.activeInHierarchy || cam.view == ChaseView.Bonnet) continue;
            // The ray starts at the camera's look height above the bus, not at the bus's origin.
            var pivot = v.transform.position + Vector3.UnitY * cam.lookHeight;
            var to = cam.transform.position - pivot;
            float len = to.Length();
            // Leaves out a camera almost on the pivot, which also keeps the division below away
            // from a zero length.
            if (len < 0.5f) continue;
            checkedFrames++;
            var dir = to / len;
            bool solid = Physics.Raycast(pivot, dir, out var hit, len, v.GetComponent<Rigidbody>());
            // Tree tops need a query of their own beside the physics ray, and either hit counts as
            // hidden.
            bool crown = ViewBlocker.Raycast(pivot, dir, len, 0f, out _);
            if (!solid && !crown) continue;
            hidden++;
            // Only the first hidden frame is described, so the failure message points to where the
            // trouble begins.
            first ??= $"frame {i}: camera {cam.transform.position}, bus {v.transform.position}, " + (solid ? $"behind {hit.collider.name} at {hit.distance:0.0} m" : "behind a tree top");
        }
        output.WriteLine($"{checkedFrames} frames looked at, {hidden} hidden");
        // Guards against an empty pass: a run that ended early or never showed the chase view
        // would have no hidden frames either.
        Assert.True(checkedFrames > 60 * 20, $"only {checkedFrames} frames of driving");
        Assert.True(hidden == 0, $"{hidden} frames with the bus hidden; first at {first}");
    }

    [Fact]
    public void TheViewButtonStepsTheChaseCameraAndTheKeyDoesItOnce()
    {
        var c = StartGamePlay();
        var cam = c.VehicleCamera.GetComponent<VehicleChaseCamera>();
        var button = GameObject.Find("CameraViewBtn").GetComponent<RouteRunner.Engine.UI.Button>();
        button.Press();
        Assert.Equal(ChaseView.Far, cam.view);
        // One key press must move one step, from Far to Bonnet. The second frame gives a press
        // that is handled twice the chance to show up as a view beyond it.
        RouteRunner.Engine.Input.Input.SimulatePress(VehicleKeys.CameraView);
        Frames(2);
        Assert.Equal(ChaseView.Bonnet, cam.view);
    }
}
