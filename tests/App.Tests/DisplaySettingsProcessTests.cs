using Xunit;

namespace RouteRunner.App.Tests;

/// <summary>The frame-rate overlay flag, as a player starts the built game.</summary>
public class DisplaySettingsProcessTests : ConsoleTest
{
    [Fact]
    public void Show_fps_is_remembered_in_the_config_folder()
    {
        var dir = TempDir();
        try
        {
            using var p = StartGame($"--headless --show-fps --data-dir {dir} --script -", redirectInput: true);
            p.StandardInput.WriteLine("quit");
            p.StandardInput.Close();
            Assert.True(p.WaitForExit(20000));
            Assert.Equal(0, p.ExitCode);
            Assert.Contains("\"showFps\": true", File.ReadAllText(Path.Combine(dir, "window.json")));
        }
        finally { Directory.Delete(dir, true); }
    }
}
