using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Input;
using RouteRunner.Engine.Rendering;
using RouteRunner.Game.Level;
using RouteRunner.Game.State;
using RouteRunner.Game.Tests.Level;
using Xunit;
using RouteRunner.Game.Aids;

namespace RouteRunner.Game.Tests.Records;

/// <summary>The failure replay on the real city level 0.</summary>
public class FailCamTests : LevelTest
{
    public FailCamTests() => GameBoot.InstallSystems();

    /// <summary>
    /// Returns the vehicle's position at the moment the replay should open on. It is read after two
    /// seconds of driving, and exactly four more seconds pass before levelFailed, so changing
    /// either wait moves the expected start of the replay.
    /// </summary>
    private static (GameController c, FailCam cam, Vector3 fourSecondsBefore) DriveAndFail()
    {
        SettingsStore.SetInt("EnvironmentType", 0);
        SettingsStore.SetInt("SelectedLevel", 0);
        var c = StartGamePlay();
        Frames(2);
        Input.SimulateHold(KeyCode.W, true);
        // The throttle closes the key screen; the tour it leads to is skipped.
        Frames(2);
        EngineObject.FindObjectOfType<LevelIntroTour>()?.SkipTour();
        Seconds(2);
        var early = c.currentVehicle.transform.position;
        Seconds(4);
        Input.SimulateHold(KeyCode.W, false);
        c.levelFailed();
        Frames(1);
        return (c, EngineObject.FindObjectOfType<FailCam>(), early);
    }

    [Fact]
    public void A_failure_first_replays_the_last_four_seconds_from_a_chase_view_then_shows_the_screen()
    {
        var (c, cam, fourSecondsBefore) = DriveAndFail();
        Assert.True(c.gameFailedScreen.activeSelf); // the screen is up at once, as ever
        Assert.True(cam.Playing);
        Assert.False(cam.screenCard.activeSelf);
        // The replay's view has to be the main camera while it plays, not merely exist beside the
        // game's own.
        Assert.Same(cam.View, Camera.main);
        // Watched without the HUD over the road; it comes back with the screen's card.
        Assert.Equal(3, cam.hudDuringReplay.Length);
        Assert.All(cam.hudDuringReplay, g => Assert.False(g.visible));
        Assert.True(Vector3.Distance(cam.Model.transform.position, fourSecondsBefore) < 2f, cam.Model.transform.position.ToString());
        var start = cam.Model.transform.position;
        // Game time crawls at 0.01 on the failure screen; the replay runs in real time.
        Seconds(0.02);
        // Sixty frames are enough for the model to move more than 2 units while the replay is
        // still under way.
        Frames(60);
        Assert.True(Vector3.Distance(start, cam.Model.transform.position) > 2f);
        Assert.True(Vector3.Distance(cam.View.transform.position, cam.Model.transform.position) is > 10 and < 16);
        // With the 60 frames before, this makes 250, and four seconds at 60 frames a second are
        // 240, so the replay is over with a few frames to spare.
        Frames(60 * 3 + 10);
        Assert.False(cam.Playing);
        Assert.True(cam.screenCard.activeSelf);
        Assert.All(cam.hudDuringReplay, g => Assert.True(g.visible));
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<Camera>(), k => k.gameObject.name == "Replay camera");
        Assert.Null(GameObject.Find("Replay vehicle"));
    }

    [Fact]
    public void Any_key_skips_the_replay()
    {
        var (_, cam, _) = DriveAndFail();
        Frames(10);
        Input.SimulatePress(KeyCode.Space);
        Frames(2);
        Assert.False(cam.Playing);
        Assert.True(cam.screenCard.activeSelf);
    }

    [Fact]
    public void The_autopilot_gets_no_replay()
    {
        SettingsStore.SetInt("EnvironmentType", 0);
        SettingsStore.SetInt("SelectedLevel", 0);
        var c = StartGamePlay();
        // The autopilot joins after the level has started and before the failure, so it is in the
        // scene when levelFailed runs.
        new GameObject("Autopilot").AddComponent<Game.Autopilot.Autopilot>();
        Seconds(3);
        c.levelFailed();
        Frames(1);
        var cam = EngineObject.FindObjectOfType<FailCam>();
        Assert.False(cam.Playing);
        Assert.True(cam.screenCard.activeSelf);
    }
}
