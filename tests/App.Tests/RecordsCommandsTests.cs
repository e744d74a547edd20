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
}
