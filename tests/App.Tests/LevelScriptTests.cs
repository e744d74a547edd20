/*
 * Replays a stored level script in this process and checks the closing values it prints.
 */
using Xunit;

namespace RouteRunner.App.Tests;

/// <summary>Plays a city level from a script, through the console, with the real physics.</summary>
public class LevelScriptTests : ConsoleTest
{
    private static string[] Script(string name)
    {
        // Climbs from the build output folder to the one holding the solution file, because the
        // script is read from the source tree. Running out of parents leaves null, which fails the
        // assertion below.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "RouteRunner.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return File.ReadAllLines(Path.Combine(dir!.FullName, "tests", "Game.Tests", "Level", "Scripts", name));
    }

    [Fact]
    public void Driving_into_each_gate_of_city_level_zero_completes_it()
    {
        var (lines, status) = Run(Script("city-level-0.txt"));
        Assert.Equal(0, status);
        Assert.Equal(new[] { "= true", "= 500", "= 1", "= 0.01" }, lines.TakeLast(4));
    }
}
