using Xunit;

namespace RouteRunner.App.Tests;

public class RecordsCommandsTests : ConsoleTest
{
    [Fact]
    public void Records_lists_one_line_a_record_from_the_store_and_clear_forgets_them()
    {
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
            "ok", "ok", "= absent", "error: usage: records [clear]",
        }, lines);
    }

    [Fact]
    public void From_gate_on_the_failure_screen_restarts_at_the_last_gate_in_place_and_waits_for_the_throttle()
    {
        var (lines, status) = Run(
            "store set TotalLevels 10",
            "boot",
            "load GamePlay",
            "frames 10",
            "get RunRecorder.Instance.gates[0].gameObject.position",
            "get RunRecorder.Instance.gates[1].gameObject.position");
        Assert.Equal(0, status);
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
        Assert.Equal(new[] { "= true", "ok", "ok", "ok", "ok", "= \"GamePlay\"", "= 0", "= true", "= 2", "ok", "= false", "ok", "ok", "= true", "ok" }, lines.Skip(6));
    }
}
