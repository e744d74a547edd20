/*
 * Tests the moving and animated props: intro animations, the jeep's asset sets, swinging and
 * spinning objects, and the police escort. Each test builds its props in a loading callback, wires
 * their fields there and then advances frames or seconds to compare positions, angles or active
 * flags with worked values. Some props follow game time and others advance once per frame, so
 * several tests change the time scale to tell the two apart. The escort tests also cover the input
 * override, which must be gone when the escort ends.
 */
using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Game.State;
using RouteRunner.Game.World;
using Xunit;

namespace RouteRunner.Game.Tests.World;

public sealed class PropTests : WorldTest
{
    [Theory]
    [InlineData(1, "SelectedLevelNew", 0, 1, 0)]
    [InlineData(1, "SelectedLevelNew", 3, -1, 3)]
    [InlineData(0, "SelectedLevel", 0, 0, 0)]
    [InlineData(2, "SelectedLevelNew2", 0, 2, 0)]
    [InlineData(2, "SelectedLevel", 0, -1, 5)] // another map's level key does not count
    [InlineData(4, "SelectedLevel", 0, -1, -1)]
    public void The_intro_animation_plays_on_the_first_level_of_its_map_only(int map, string key, int level, int shown, int levelNo)
    {
        SettingsStore.SetInt("EnvironmentType", map);
        // Each key starts at 5, and the row then overwrites one of them. For map 2 with
        // "SelectedLevel" set to 0, the map's own key still holds 5, so 5 is the level reported
        // and nothing plays. Map 4 has no key and reports -1.
        SettingsStore.SetInt("SelectedLevel", 5);
        SettingsStore.SetInt("SelectedLevelNew", 5);
        SettingsStore.SetInt("SelectedLevelNew2", 5);
        SettingsStore.SetInt(key, level);
        var anims = new GameObject[3];
        BusAnimation bus = null;
        LoadScene("GamePlay", () =>
        {
            for (int i = 0; i < 3; i++) { anims[i] = new GameObject("Intro" + i); anims[i].SetActive(false); }
            var go = new GameObject("BusAnimation");
            // The object is switched off while the component is added, so that anim is filled in
            // before the component wakes.
            go.SetActive(false);
            bus = go.AddComponent<BusAnimation>();
            bus.anim = anims;
            go.SetActive(true);
        });
        // A shown value of -1 matches no index, so all three must stay off.
        for (int i = 0; i < 3; i++) Assert.Equal(i == shown, anims[i].activeSelf);
        Assert.Equal(levelNo, bus.currentLevelNo);
    }

    /// <summary>
    /// The last two rows are out of range, one past the end and one below zero. They switch every
    /// set off and do not throw.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { false, true, false, false })]
    [InlineData(0, new[] { true, false, false, false })]
    [InlineData(4, new[] { false, false, false, false })]
    [InlineData(-1, new[] { false, false, false, false })]
    public void AssetShow_shows_exactly_the_chosen_set(int n, bool[] expected)
    {
        var sets = new GameObject[4];
        JeepAssetsImplementation jeep = null;
        LoadScene("Garage", () =>
        {
            for (int i = 0; i < 4; i++) sets[i] = new GameObject("Set" + i);
            jeep = new GameObject("Jeep").AddComponent<JeepAssetsImplementation>();
            jeep.JeepAssets = sets;
        });
        jeep.AssetShow(n);
        Assert.Equal(expected, sets.Select(s => s.activeSelf).ToArray());
    }

    [Fact]
    public void A_swing_at_rate_half_takes_two_seconds_each_way()
    {
        GameObject prop = null;
        LoadScene("GamePlay", () =>
        {
            var a = new GameObject("A"); a.transform.position = new Vector3(0, 0, 0);
            var b = new GameObject("B"); b.transform.position = new Vector3(10, 0, 0);
            prop = new GameObject("Barrier");
            var m = prop.AddComponent<ObjectionMovementHandler>();
            m.Move = true; m.StartingPosition = a; m.EndingPosition = b; m.Speedofmovement = 0.5f;
        });
        // Game time counts from the fresh run, so the swing starts at the start point.
        float X() => prop.transform.position.X;
        // At rate 0.5 the prop covers half the distance each second: 5 after one second, 10 after
        // two, then back to 5 and 0.
        EngineHost.RunSeconds(1);
        Assert.Equal(5f, X(), 1);
        EngineHost.RunSeconds(1);
        Assert.Equal(10f, X(), 1);
        EngineHost.RunSeconds(1);
        Assert.Equal(5f, X(), 1);
        EngineHost.RunSeconds(1);
        Assert.Equal(0f, X(), 1);
        // The fraction is time multiplied by rate, folded back at the end point: 0.5 x 0.5 = 0.25,
        // while 2.5 x 0.5 = 1.25 is 0.25 past the end and gives 0.75.
        Assert.Equal(0.25f, ObjectionMovementHandler.SwingFraction(0.5, 0.5f), 5);
        Assert.Equal(0.75f, ObjectionMovementHandler.SwingFraction(2.5, 0.5f), 5);

        // Frozen game time holds the swing still.
        Time.timeScale = 0.001f;
        // At this scale a second adds about 0.001 s of game time, or 0.005 of travel, which is
        // lost in the rounding to one decimal.
        float held = X();
        EngineHost.RunSeconds(1);
        Assert.Equal(held, X(), 1);
    }

    [Fact]
    public void Spins_advance_per_frame_whatever_the_time_scale()
    {
        GameObject x = null, y = null;
        LoadScene("GamePlay", () =>
        {
            x = new GameObject("X"); var mx = x.AddComponent<ObjectionMovementHandler>(); mx.Rotatex = true; mx.speedofRotation = 2;
            y = new GameObject("Y"); var my = y.AddComponent<ObjectionMovementHandler>(); my.rotatey = true; my.speedofRotation = 100;
        });
        // A spin that followed game time would hardly turn at this scale, so the 20 degrees after
        // ten frames can only come from counting frames.
        Time.timeScale = 0.001f;
        Frames(10);
        // x: 2 degrees a frame; y: 100 x 0.02 = 2 degrees a frame.
        Assert.Equal(20f, AngleAbout(x.transform.rotation, Vector3.UnitX), 2);
        Assert.Equal(20f, AngleAbout(y.transform.rotation, Vector3.UnitY), 2);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(30)]
    [InlineData(144)]
    public void AxisRotator_turns_a_quarter_turn_a_second_at_any_frame_rate(int fps)
    {
        GameObject wheel = null;
        LoadScene("GamePlay", () =>
        {
            wheel = new GameObject("Windmill");
            // The tilt separates the wheel's own y axis from the world's, so a turn about the
            // wrong one is caught.
            wheel.transform.eulerAngles = new Vector3(90, 0, 0);
            wheel.AddComponent<AxisRotator>().Axis = new Vector3(0, 90, 0);
        });
        var start = wheel.transform.rotation;
        // In each row the steps add up to one second, so the angle must be the same 90 degrees.
        for (int i = 0; i < fps; i++) Runtime.Step(1.0 / fps);
        // About its own y axis: the relative rotation from the start is a pure local-y turn.
        var local = Quaternion.Inverse(start) * wheel.transform.rotation;
        Assert.Equal(90f, AngleAbout(local, Vector3.UnitY), 1);
    }

    /// <summary>
    /// Uses w = cos(half the angle), so 20 degrees has w of about 0.985. Abs makes q and -q give
    /// the same answer, and the result lies between 0 and 180 with no direction. With no rotation
    /// at all the normalised vector is not a number, and the axis check fails.
    /// </summary>
    private static float AngleAbout(Quaternion q, Vector3 axis)
    {
        var v = new Vector3(q.X, q.Y, q.Z);
        Assert.True(Vector3.Cross(Vector3.Normalize(v), axis).Length() < 1e-3f, "rotation is about another axis");
        return 2 * MathF.Acos(Math.Clamp(MathF.Abs(q.W), 0, 1)) * 180 / MathF.PI;
    }
}

public sealed class PoliceBusAnimationTests : WorldTest
{
    [Fact]
    public void Followers_finishing_out_of_order_are_counted_in_order_and_then_control_is_handed_over()
    {
        var followers = new RouteRunner.Packages.Paths.PathFollower[3];
        GameObject controls = null, blackout = null, anim = null;
        RouteRunner.Game.World.PoliceBusAnimation police = null;
        LoadScene("GamePlay", () =>
        {
            controls = new GameObject(RouteRunner.Packages.Vehicles.VehicleControlsUI.RootName);
            blackout = new GameObject("BlackOut");
            blackout.SetActive(false);
            anim = new GameObject("PoliceEscort");
            // At speed 5 these lengths take 2, 0.4 and 4 seconds, so the second follower finishes
            // first.
            float[] lengths = { 10, 2, 20 };
            for (int i = 0; i < 3; i++)
            {
                var car = new GameObject("Police" + i, anim.transform);
                var f = followers[i] = car.AddComponent<RouteRunner.Packages.Paths.PathFollower>();
                f.points = new[] { new Vector3(i * 4, 0, 0), new Vector3(i * 4, 0, lengths[i] / 2), new Vector3(i * 4, 0, lengths[i]) };
                f.speed = 5;
            }
            police = anim.AddComponent<RouteRunner.Game.World.PoliceBusAnimation>();
            police.splines = followers;
            police.BlackOut = blackout;
        });
        Frames(1);
        Assert.Same(controls, police.Obj);
        // While the escort runs the driving controls are hidden, and the input reads as full brake
        // with no throttle.
        Assert.False(controls.activeSelf);
        // Keyboard and gamepad cannot drive either while the escort runs.
        Assert.Equal(1f, RouteRunner.Packages.Vehicles.VehicleInput.Read().brake);
        Assert.Equal(0f, RouteRunner.Packages.Vehicles.VehicleInput.Read().throttle);

        EngineHost.RunSeconds(0.6);
        Assert.False(followers[1].gameObject.activeSelf);
        Assert.True(followers[0].gameObject.activeSelf);
        // The second follower is done but the first is not. Counting goes in array order, so the
        // counter waits at 0.
        Assert.Equal(0, police.counter);

        EngineHost.RunSeconds(1.6);
        Assert.False(followers[0].gameObject.activeSelf);
        // 2.2 seconds in, the first follower has finished, and the counter passes over the second
        // one as well.
        Assert.Equal(2, police.counter);
        Assert.True(anim.activeSelf);
        Assert.False(controls.activeSelf);

        EngineHost.RunSeconds(2.0);
        // 4.2 seconds in, the last follower is done. That switches the blackout and the controls
        // on, the escort off, and clears the override so that the player can drive.
        Assert.Equal(3, police.counter);
        Assert.True(blackout.activeSelf);
        Assert.True(controls.activeSelf);
        Assert.False(anim.activeSelf);
        Assert.Null(RouteRunner.Packages.Vehicles.VehicleInput.Override);
    }

    [Fact]
    public void Without_the_driving_controls_the_escort_still_runs_and_ends()
    {
        RouteRunner.Game.World.PoliceBusAnimation police = null;
        LoadScene("GamePlay", () =>
        {
            var anim = new GameObject("PoliceEscort");
            var f = new GameObject("Police", anim.transform).AddComponent<RouteRunner.Packages.Paths.PathFollower>();
            f.points = new[] { Vector3.Zero, new Vector3(0, 0, 5) };
            f.speed = 10;
            police = anim.AddComponent<RouteRunner.Game.World.PoliceBusAnimation>();
            police.splines = new[] { f };
        });
        // The path of 5 at speed 10 takes half a second, so one second is enough for the escort to
        // end.
        EngineHost.RunSeconds(1);
        Assert.False(police.gameObject.activeSelf);
        // Missing controls are reported in the log and do not stop the escort.
        Assert.Contains(RouteRunner.Engine.Platform.Log.Drain(), l => l.text.Contains("no active \"VehicleControls\""));
    }
}
