/*
 * Runs the journey script in the built game, with a fresh data folder, and compares the values it
 * prints, in order, with the expected list.
 */
using Xunit;

namespace RouteRunner.App.Tests;

/// <summary>The whole journey of a player, as one console script against the built program.</summary>
public class JourneyScriptTests : ConsoleTest
{
    [Fact]
    public void SplashToGarageToLevelsToPlayAndBackBuysAVehicleWithTheCoinsEarned()
    {
        var dir = TempDir();
        var script = Path.Combine(AppContext.BaseDirectory, "Scripts", "journey.txt");
        using var p = StartGame($"--headless --data-dir {dir} --script {script}");
        // Output is read to its end before waiting, because a child blocked on a full pipe would
        // not exit.
        var output = p.StandardOutput.ReadToEnd().Replace("\r", "").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, string.Join("\n", output));
        // Keeps the "= " lines alone, so commands that print "ok" can be added to the script
        // without changing the expected list.
        var values = output.Where(l => l.StartsWith("= ")).ToList();
        Assert.Equal(new[]
        {
            "= \"MainMenu\"", "= \"VehicleSelection\"", "= \"LevelSelection\"", "= \"GamePlay\"", "= 0",
            "= 500", "= 1",
            "= \"GamePlay\"", "= 1", "= 1",
            "= 1500",
            "= \"MainMenu\"", "= \"VehicleSelection\"",
            "= 0", "= false",
        }, values);
    }
}
