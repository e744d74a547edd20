using RouteRunner.Game.Records;

namespace RouteRunner.App.Console;

/// <summary>The best times and stars kept in the store: listed one a line, or all forgotten.</summary>
public sealed class RecordsCommands : IConsoleCommandSet
{
    public void Register(CommandTable t) => t.Add("records", (s, a) =>
    {
        if (a.Count == 1 && a[0] == "clear")
        {
            LevelRecords.Clear();
            s.Ok();
            return;
        }
        // The checks of replays run beside the game on the wall clock: this waits for their verdicts.
        if (a.Count == 1 && a[0] == "wait")
        {
            if (!ReplayVerification.WaitForAll(TimeSpan.FromMinutes(3))) throw new ConsoleError("replay checks still running after 3 minutes");
            s.Ok();
            return;
        }
        if (a.Count == 1 && a[0] == "verified")
        {
            foreach (var r in LevelRecords.All()) s.Line("| " + r + (r.Verified ? ", verified" : ", unverified"));
            s.Ok();
            return;
        }
        if (a.Count != 0) throw new ConsoleError("usage: records [clear|wait|verified]");
        foreach (var r in LevelRecords.All()) s.Line("| " + r);
        s.Ok();
    });
}
