/*
 * Plays whole city levels through simulated key presses to show that they can be finished within
 * their time. Each frame Drive asks NextTargetGuide for the next target, turns its direction into
 * W, S, A and D, and runs one frame, until an end screen appears or the limit passes. The settings
 * must be stored before StartGamePlay, which loads the scene from them.
 */
using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Input;
using RouteRunner.Game.Level;
using RouteRunner.Game.State;
using RouteRunner.Packages.Vehicles;
using Xunit;
using Xunit.Abstractions;
using Timer = RouteRunner.Game.Level.Timer;

namespace RouteRunner.Game.Tests.Level;

/// <summary>Drives city levels with the keyboard, as a player would, through the real physics.</summary>
public class PlayabilityTests : LevelTest
{
    private readonly ITestOutputHelper output;
    public PlayabilityTests(ITestOutputHelper output)
    {
        this.output = output;
        GameBoot.InstallSystems();
    }

    /// <summary>Holds W/S and A/D to steer at the next target; returns the seconds it took, or -1.</summary>
    private float Drive(GameController c, float limitSeconds)
    {
        var guide = EngineObject.FindObjectOfType<NextTargetGuide>();
        // The vehicle waits out the intro tour; a player in a hurry skips it.
        EngineObject.FindObjectOfType<LevelIntroTour>()?.SkipTour();
        // Game time, not real time, so the result does not depend on how fast the test machine
        // runs.
        float start = Time.time;
        try
        {
            while (Time.time - start < limitSeconds)
            {
                if (c.gameCompleteScreen.activeSelf) return Time.time - start;
                if (c.gameFailedScreen.activeSelf)
                {
                    foreach (var l in Engine.Platform.Log.Drain()) output.WriteLine(l.text.Split('\n')[0]);
                    return -1;
                }
                var v = c.currentVehicle;
                var target = v == null ? null : guide.NextTarget(v.transform.position, out _);
                // With no vehicle or no target these stay false, and the keys are released for
                // this frame.
                bool left = false, right = false, gas = false, brake = false;
                if (target != null)
                {
                    // Keep to the street grid: make for the corner first when the target lies off this street.
                    var p = v.transform.position;
                    var aim = target.transform.position;
                    var heading = v.transform.forward;
                    // Off the street means more than 6 away on both axes. From (0, 0) facing +Z
                    // with a target at (50, 80), the aim is (0, 80) first; once Z is within 6, the
                    // target itself.
                    bool corner = MathF.Abs(aim.X - p.X) > 6 && MathF.Abs(aim.Z - p.Z) > 6;
                    if (corner)
                        aim = MathF.Abs(heading.X) > MathF.Abs(heading.Z) ? new Vector3(aim.X, 0, p.Z) : new Vector3(p.X, 0, aim.Z);
                    float toCorner = corner ? Vector3.Distance(new Vector3(p.X, 0, p.Z), aim) : float.MaxValue;
                    var to = aim - p;
                    to.Y = 0;
                    var fwd = v.transform.forward;
                    fwd.Y = 0;
                    // Positive means the target is to the right: facing +Z with the target towards
                    // +X gives 1. Within 0.05, about 3 degrees, neither key is held, unless the
                    // target is behind; straight behind, it turns right.
                    float cross = Vector3.Cross(Vector3.Normalize(fwd), Vector3.Normalize(to)).Y;
                    float dot = Vector3.Dot(Vector3.Normalize(fwd), Vector3.Normalize(to));
                    right = cross > 0.05f || (dot < 0 && cross >= 0);
                    left = cross < -0.05f || (dot < 0 && cross < 0);
                    float speed = v.GetComponent<VehicleController>().currentSpeed;
                    bool sharp = dot < 0.85f;
                    bool slowForCorner = toCorner < 40 && speed > 28;
                    // In a sharp turn it speeds up below 18, brakes above 30 and coasts in
                    // between.
                    gas = (!sharp || speed < 18) && !slowForCorner;
                    brake = (sharp && speed > 30) || slowForCorner;
                }
                Input.SimulateHold(KeyCode.W, gas);
                Input.SimulateHold(KeyCode.S, brake);
                Input.SimulateHold(KeyCode.A, left);
                Input.SimulateHold(KeyCode.D, right);
                Frames(1);
            }
            return -1;
        }
        finally
        {
            // Runs on every way out, so no key stays held for a later test.
            foreach (var k in new[] { KeyCode.W, KeyCode.S, KeyCode.A, KeyCode.D }) Input.SimulateHold(k, false);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(7)]
    [InlineData(9)]
    public void A_bus_driven_by_keyboard_finishes_a_city_level_in_time(int level)
    {
        SettingsStore.SetInt("TotalLevels", 10);
        SettingsStore.SetInt("SelectedLevel", level);
        var c = StartGamePlay();
        Assert.Contains("Bus", c.vehicleArray[0].Name);
        float allowance = c.levelInfo[level].levelTime;
        // The five extra seconds let the level's own clock run out first, so a slow drive ends on
        // the failed screen.
        float took = Drive(c, allowance + 5);
        output.WriteLine($"city level {level}: {took:0.0} s of {allowance} s, {Timer.Instance.CurrentTime:0} s left");
        Assert.True(took > 0, "the bus did not finish the level");
        Assert.Equal(500, SettingsStore.GetInt("TotalCoins"));
    }
}
