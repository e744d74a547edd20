/*
 * Tests the records of finished runs through console commands: how they are listed and cleared,
 * how a run becomes verified, and how a failed run resumes from a gate. The listing and gate tests
 * use Run in this process, while the verification test plays a whole level in a child process fed
 * through its input. Each compares printed lines by position, so adding or removing a command in a
 * script shifts the expected output.
 */
using Xunit;

namespace RouteRunner.App.Tests;

public class RecordsCommandsTests : ConsoleTest
{
    [Fact]
    public void Records_lists_one_line_a_record_from_the_store_and_clear_forgets_them()
    {
        // Best times are stored in tenths of a second, so 1234 prints as 123.4 s. Map 0 has no
        // stars entry and is listed with 1, the key with letters for numbers is not listed, and
        // the misused last command turns the status to 1.
        var (lines, status) = Run(
            "records",
            "store set rr.best.1.3.2 1234",
            "store set rr.stars.1.3.2 2",
            "store set rr.best.0.0.0 987",
            "store set rr.best.x.y.z 5",
            "records",
            "records clear",
            "records",
            "store get rr.stars.1.3.2",
            "records twice");
        Assert.Equal(1, status);
        Assert.Equal(new[]
        {
            "ok", "ok", "ok", "ok", "ok",
            "| map 0 level 0 vehicle 0: best 98.7 s, 1 stars",
            "| map 1 level 3 vehicle 2: best 123.4 s, 2 stars", "ok",
            "ok", "ok", "= absent", "error: usage: records [clear|wait|verified]",
        }, lines);
    }

    /// <summary>
    /// A player's run (a pad's trigger and stick, city level 1 beaten under its reference) is kept
    /// unverified, checked by a second copy of the game re-simulating its replay, and then stands verified.
    /// </summary>
    [Fact]
    public void A_players_run_stands_verified_once_a_second_copy_of_the_game_re_simulates_its_replay()
    {
        var dir = TempDir();
        using var p = StartGame($"--headless --data-dir {dir} --script -", redirectInput: true);
        // The drive is steered by time alone, so a change to any wait, axis value or the level's
        // layout can make the vehicle miss a gate.
        var script = new[]
        {
            "boot", "wait 3",
            "store set EnvironmentType 0", "store set SelectedLevel 0", "store set SelectedVehicle 0", "store sets SceneToLoad GamePlay",
            "load Loading", "wait 8", "ads close finished", "wait 1",
            "key Return", "wait 1.5", "key Return", "wait 0.5",
            // Full throttle down the avenue through three gates, brake, turn left at the cross street, on to the last gate.
            "pad connect", "pad axis RightTrigger 1", "wait 26",
            "pad axis RightTrigger 0", "pad axis LeftTrigger 1", "wait 1.5",
            "pad axis LeftTrigger 0", "pad axis RightTrigger 0.5", "wait 0.5",
            "pad axis LeftX -1", "wait 2", "pad axis LeftX 0", "pad axis RightTrigger 1", "wait 9",
            "get RunRecorder.Result.Stars", "records verified", "records wait", "records verified", "quit",
        };
        // The whole script is written at once and the game works through it line by line; the
        // waits inside it set the pace.
        foreach (var line in script) p.StandardInput.WriteLine(line);
        p.StandardInput.Close();
        var stdout = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the run did not end");
        // With the ok lines removed, three answers remain in order: the stars, the record before
        // "records wait" and the record after it.
        var lines = stdout.Result.Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0 && l != "ok").ToArray();
        Assert.Equal("= 4", lines[0]); // under the reference time: three stars and the mark
        Assert.Matches(@"^\| map 0 level 0 vehicle 0: best \d+\.\d s, 4 stars, unverified$", lines[1]);
        Assert.Matches(@"^\| map 0 level 0 vehicle 0: best \d+\.\d s, 4 stars, verified$", lines[2]);
        Assert.True(File.Exists(Path.Combine(dir, "ghosts", "map0-level0-vehicle0.rrreplay")));
        // No candidate file may remain beside the kept replay once the check is over.
        Assert.Empty(Directory.GetFiles(Path.Combine(dir, "ghosts"), "*.candidate-*"));
    }

    [Fact]
    public void From_gate_on_the_failure_screen_restarts_at_the_last_gate_in_place_and_waits_for_the_throttle()
    {
        // The gate positions are read from the loaded level rather than written here, so the test
        // follows the level if its gates move.
        var (lines, status) = Run(
            "store set TotalLevels 10",
            "boot",
            "load GamePlay",
            "frames 10",
            "get RunRecorder.Instance.gates[0].gameObject.position",
            "get RunRecorder.Instance.gates[1].gameObject.position");
        Assert.Equal(0, status);
        // The last two lines are the positions; [2..] cuts off the leading "= " so that the rest
        // can go straight into a set command. The second Run carries on in the scene that the
        // first one loaded.
        string first = lines[^2][2..], second = lines[^1][2..];
        (lines, status) = Run(
            $"set GameController.currentVehicle.position {first}",
            "frames 10",
            $"set GameController.currentVehicle.position {second}",
            "frames 30",
            "call GameController.levelFailed",
            "frames 20",
            "get FailCam.Playing",
            "key Space",
            "frames 2",
            "click FailedFromGateBtn",
            "frames 2",
            "scene",
            "count LoadingManager",
            "get RunRecorder.Instance.FromCheckpoint",
            "get RunRecorder.Instance.GatesPassed",
            "wait 3",
            "get Timer.Instance.isRunning",
            "key W",
            "frames 1",
            "get Timer.Instance.isRunning",
            "records");
        Assert.Equal(0, status);
        // The first six lines answer the commands up to the failure and are skipped. A count of 0
        // for LoadingManager shows that the restart went through no loading scene, and 2 gates
        // passed shows that both were kept. The timer still stands after three seconds and runs
        // only after the W key.
        Assert.Equal(new[] { "= true", "ok", "ok", "ok", "ok", "= \"GamePlay\"", "= 0", "= true", "= 2", "ok", "= false", "ok", "ok", "= true", "ok" }, lines.Skip(6));
    }
}
