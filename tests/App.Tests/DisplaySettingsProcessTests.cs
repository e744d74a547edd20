/*
 * Starts the built game as a child process and checks the files it leaves behind. One test looks
 * for a command-line flag saved to the config folder, the other for icons written as PNG. Both
 * work in their own temporary folder, which is deleted in a finally block so that a failed
 * assertion leaves nothing behind.
 */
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
            // Closing the input marks the end of the script that "--script -" reads from standard
            // input.
            p.StandardInput.Close();
            Assert.True(p.WaitForExit(20000));
            Assert.Equal(0, p.ExitCode);
            Assert.Contains("\"showFps\": true", File.ReadAllText(Path.Combine(dir, "window.json")));
        }
        finally { Directory.Delete(dir, true); }
    }
}

/// <summary>The icon the desktop install puts in place, drawn by the game itself.</summary>
public class IconProcessTests : ConsoleTest
{
    [Fact]
    public void Write_icons_writes_both_sizes_as_png()
    {
        var dir = TempDir();
        try
        {
            using var p = StartGame($"--write-icons {dir}");
            Assert.True(p.WaitForExit(20000));
            Assert.Equal(0, p.ExitCode);
            foreach (int size in new[] { 256, 64 })
            {
                var png = File.ReadAllBytes(Path.Combine(dir, $"route-runner-{size}.png"));
                // A PNG opens with an 8-byte signature, then a 4-byte length and the 4-byte IHDR
                // type, which puts the width at byte 16 and the height at byte 20. A size of 256
                // is stored there as 0 0 1 0.
                Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
                // The header's width and height, big-endian.
                Assert.Equal(size, (png[16] << 24) | (png[17] << 16) | (png[18] << 8) | png[19]);
                Assert.Equal(size, (png[20] << 24) | (png[21] << 16) | (png[22] << 8) | png[23]);
            }
        }
        finally { Directory.Delete(dir, true); }
    }
}
