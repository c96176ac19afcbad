/*
 * Launches the built program with `dotnet` as a child process and judges it from outside, by its
 * exit code, its output and the files it leaves. `Start` builds the command line and gives the
 * child a temporary folder as its data directory; `Finish` collects the output and waits for the
 * exit. `ExitCode` can be read only once the process has ended, so the tests await `Finish` first.
 * One test points the child at a display that does not open, the other needs a working one.
 */
using System.Diagnostics;

namespace Ramwheel.Window.Tests;

/// <summary>The program itself, run with --screenshot in its own process (raylib allows one window per process).</summary>
public class ScreenshotCommandTests
{
    private static Process Start(string folder, IDictionary<string, string?>? environment, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Ramwheel.dll"));
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(folder);
        // Entries are laid over the environment the child inherits; a null dictionary leaves that
        // environment as it is.
        foreach (var (key, value) in environment ?? new Dictionary<string, string?>())
        {
            start.Environment[key] = value;
        }

        return Process.Start(start)!;
    }

    /// <summary>Waits (at most 40 s) for the program to end and returns what it wrote.</summary>
    private static async Task<string> Finish(Process process)
    {
        // Both reads start before the wait: a child that fills a redirected pipe blocks until
        // someone reads it, and would then not exit.
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(40));
        await process.WaitForExitAsync(timeout.Token);
        return await stderr + await stdout;
    }

    [Fact]
    public async Task Without_a_display_that_opens_the_program_says_so_and_exits_3_instead_of_crashing()
    {
        var folder = Path.Combine(Path.GetTempPath(), $"ramwheel-nodisplay-{Guid.NewGuid():N}");
        try
        {
            // The null value drops WAYLAND_DISPLAY from the child's environment, so a Wayland
            // session on the host cannot stand in for the display that does not open.
            using var process = Start(folder, new Dictionary<string, string?> { ["DISPLAY"] = ":97", ["WAYLAND_DISPLAY"] = null }, "--screenshot", Path.Combine(folder, "never.png"));
            var output = await Finish(process);
            Assert.Equal(WindowHost.WindowError, process.ExitCode);
            Assert.Contains("cannot be opened", output, StringComparison.Ordinal);
        }
        finally
        {
            // This test does not create the folder itself, and deleting a missing directory would
            // throw and hide the test's own result.
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    [WindowFact]
    public async Task Screenshot_after_some_game_time_writes_a_png_of_the_window_size_and_exits_0()
    {
        var folder = Path.Combine(Path.GetTempPath(), $"ramwheel-shot-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        try
        {
            var shot = Path.Combine(folder, "shot.png");
            using var process = Start(folder, null, "--screenshot", shot, "--after", "0.5", "--width", "640", "--height", "360");
            var output = await Finish(process);
            Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}: {output}");

            var png = File.ReadAllBytes(shot);
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);

            // The IHDR chunk holds the size, big-endian, at bytes 16 to 23.
            Assert.Equal(640, (png[16] << 24) | (png[17] << 16) | (png[18] << 8) | png[19]);
            // The height 360 is stored as 0, 0, 1, 104, and (1 << 8) | 104 gives 360 again.
            Assert.Equal(360, (png[20] << 24) | (png[21] << 16) | (png[22] << 8) | png[23]);
            Assert.Contains("Screenshot written to", File.ReadAllText(Path.Combine(folder, "ramwheel.log")), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
