/*
 * Plays chosen city levels from start to result, moving the walker or vehicle close to a trigger
 * and letting physics frames do the rest. Each test stores SelectedLevel first, because
 * StartGamePlay builds the level from it, and then reads the outcome from the controller's
 * screens, the timer or the stored progress. Result screens and boarding come after a delay, so
 * those checks run some seconds of game time first.
 */
using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Physics;
using RouteRunner.Engine.UI;
using RouteRunner.Game.Level;
using RouteRunner.Game.State;
using Xunit;
using Timer = RouteRunner.Game.Level.Timer;

namespace RouteRunner.Game.Tests.Level;

/// <summary>City levels with the real physics: the on-foot starts, sheep and the barrier.</summary>
public class CityLevelTests : LevelTest
{
    /// <summary>
    /// The LevelTest constructor has already run by now; the game's systems are added before a test
    /// starts its level.
    /// </summary>
    public CityLevelTests() => GameBoot.InstallSystems();

    private static void Teleport(GameObject go, Vector3 p)
    {
        var body = go.GetComponent<Rigidbody>();
        // A body is moved through the physics, and its speed is cleared so that it does not carry
        // on from the old place. Objects without one just get the new position.
        if (body != null) { body.velocity = Vector3.Zero; body.MovePosition(p); }
        else go.transform.position = p;
    }

    [Fact]
    public void Walking_into_the_boarding_zone_offers_the_vehicle_and_boarding_starts_the_course()
    {
        SettingsStore.SetInt("SelectedLevel", 8);
        var c = StartGamePlay();
        Frames(2);
        var zone = EngineObject.FindObjectOfType<DetectTheCarandBtn>();
        Assert.NotNull(zone);
        Assert.False(c.GoinsideTheCarBtn.activeSelf);
        // The full allowance is still on the clock, formatted the same way as the timer does it.
        Assert.Equal(Timer.Format(c.levelInfo[8].levelTime, false), Timer.Instance.TimerText.text); // the allowance waits for boarding
        Assert.StartsWith("YOUR VEHICLE", GameObject.Find("NextTargetText").GetComponent<Text>().text);
        Assert.True(EngineObject.FindObjectOfType<PlayerCharacterCamera>().MarkerShown, "no pointer to the vehicle to board");

        // Six units short of the zone's centre and slightly above the ground, so the walker is
        // within the zone's reach without starting inside the floor.
        Teleport(c.PlayerCharacter, zone.transform.position + new Vector3(0, 0.1f, -6f));
        Frames(10);
        Assert.True(c.GoinsideTheCarBtn.activeSelf);
        // Being offered the vehicle must not start the clock; only boarding does.
        Assert.False(Timer.Instance.isRunning);

        c.SitInCarButtonPressed();
        Assert.False(zone.gameObject.activeInHierarchy); // the on-foot objects go at the press
        // Boarding takes a moment, so the course, camera and clock are checked after it has
        // finished.
        Seconds(2.2);
        Assert.True(Timer.Instance.isRunning);
        // Zero decimals rounds both sides to whole seconds, so the fraction already run off is
        // allowed: 89.6 would match 90.
        Assert.Equal(c.levelInfo[8].levelTime, Timer.Instance.CurrentTime, 0);
        Assert.True(c.levelInfo[8].parentLevelObject.activeSelf);
        Assert.True(c.VehicleCamera.activeSelf);
        Assert.False(c.PlayerCharacter.activeSelf);
    }

    [Fact]
    public void Running_to_the_kiosk_on_foot_completes_level_three()
    {
        SettingsStore.SetInt("SelectedLevel", 3);
        // Level 3 is the last one unlocked, so completing it has to raise the count to 4.
        SettingsStore.SetInt("UnlockedLevelsCount", 3);
        SettingsStore.SetInt("TotalLevels", 10);
        var c = StartGamePlay();
        Frames(2);
        var finish = EngineObject.FindObjectOfType<LevelCompleteonTrigger>();
        Assert.NotNull(finish);
        // Walked to its finish: the vehicle parked in the scene is nothing to get into.
        Assert.False(EngineObject.FindObjectOfType<PlayerCharacterCamera>().MarkerShown, "a pointer to a vehicle the level does not use");
        Teleport(c.PlayerCharacter, finish.transform.position + new Vector3(0, 0.1f, 0));
        Frames(10);
        // Coins and the unlock are stored as soon as the finish is reached, before the complete
        // screen appears.
        Assert.True(SettingsStore.GetInt("TotalCoins") >= 500);
        Assert.Equal(4, SettingsStore.GetInt("UnlockedLevelsCount"));
        Seconds(1.6);
        Assert.True(c.gameCompleteScreen.activeSelf);
    }

    [Fact]
    public void Sheep_walk_their_paths_and_hitting_one_fails_the_level()
    {
        SettingsStore.SetInt("SelectedLevel", 5);
        var c = StartGamePlay();
        var sheep = c.levelInfo[5].parentLevelObject.GetComponentsInChildren<sheepScript>(true);
        Assert.Equal(3, sheep.Length);
        // A position is a struct, so this keeps the starting point while the sheep walks on.
        var start = sheep[0].transform.position;
        Seconds(2);
        Assert.True(Vector3.Distance(start, sheep[0].transform.position) > 1f, "the sheep does not walk");

        // Drive at the first sheep.
        var s = sheep[0].transform.position;
        // Twelve units back along z with a zero heading, so the vehicle faces the sheep. At a
        // speed of 12 it needs at most about a second, well within the loop's limit if it keeps
        // its speed.
        Teleport(c.currentVehicle, s + new Vector3(0, 0.5f, -12f));
        c.currentVehicle.transform.eulerAngles = Vector3.Zero;
        c.currentVehicle.GetComponent<Rigidbody>().velocity = new Vector3(0, 0, 12);
        for (int i = 0; i < 120 && !sheep[0].GetComponent<Animator>().GetBool("isDead"); i++)
        {
            // Stopped on every pass, so the sheep cannot walk out of the vehicle's way before the
            // hit.
            sheep[0].GetComponent<Packages.Paths.PathFollower>().Stop();
            Frames(1);
        }
        // The loop also ends after 120 frames without a hit, so the flag is checked again here.
        Assert.True(sheep[0].GetComponent<Animator>().GetBool("isDead"));
        Seconds(2.2);
        Assert.True(c.gameFailedScreen.activeSelf);
    }

    [Fact]
    public void The_depot_barrier_lifts_as_the_bus_comes_and_lowers_behind_it()
    {
        SettingsStore.SetInt("SelectedLevel", 4);
        var c = StartGamePlay();
        var arm = c.levelInfo[4].parentLevelObject.GetComponentInChildren<BarrierArm>(true);
        Assert.NotNull(arm);
        Frames(10);
        // With the bus still at its start the arm has to be down, which makes the lift below a
        // real change.
        Assert.False(arm.isOpen);
        // Fourteen units before the barrier, on the approach side; the move to +40 further down
        // puts the bus well past it.
        Teleport(c.currentVehicle, arm.transform.parent.position + new Vector3(0, 0.5f, -14f));
        Frames(30);
        Assert.True(arm.isOpen);
        Teleport(c.currentVehicle, arm.transform.parent.position + new Vector3(0, 0.5f, 40f));
        // The arm needs time to come down, so both the open flag and the angle are read after the
        // swing.
        Seconds(1.5);
        Assert.False(arm.isOpen);
        Assert.Equal(0f, arm.angle, 1);
    }
}
