using System.Diagnostics;

namespace Ramwheel.Window.Tests;

/// <summary>The program itself, run with --screenshot in its own process (raylib allows one window per process).</summary>
public class ScreenshotCommandTests
{
    [WindowFact]
    public void Screenshot_after_some_game_time_writes_a_png_of_the_window_size_and_exits_0()
    {
        var folder = Path.Combine(Path.GetTempPath(), $"ramwheel-shot-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        try
        {
            var shot = Path.Combine(folder, "shot.png");
            var start = new ProcessStartInfo("dotnet")
            {
                ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Ramwheel.dll"), "--screenshot", shot, "--after", "0.5", "--width", "640", "--height", "360", "--data-dir", folder },
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            using var process = Process.Start(start)!;
            var stderr = process.StandardError.ReadToEndAsync();
            var stdout = process.StandardOutput.ReadToEndAsync();
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(40)), "the program did not exit");
            Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}: {stderr.Result}{stdout.Result}");

            var png = File.ReadAllBytes(shot);
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);

            // The IHDR chunk holds the size, big-endian, at bytes 16 to 23.
            Assert.Equal(640, (png[16] << 24) | (png[17] << 16) | (png[18] << 8) | png[19]);
            Assert.Equal(360, (png[20] << 24) | (png[21] << 16) | (png[22] << 8) | png[23]);
            Assert.Contains("Screenshot written to", File.ReadAllText(Path.Combine(folder, "ramwheel.log")), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
