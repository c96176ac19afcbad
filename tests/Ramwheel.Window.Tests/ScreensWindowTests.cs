using System.Diagnostics;
using Raylib_cs;

namespace Ramwheel.Window.Tests;

/// <summary>
/// The screens in the real window: the program run with --screenshot in its own process, and the
/// pixels of its panels checked where the landscape and portrait layouts put them.
/// </summary>
public class ScreensWindowTests
{
    private static Shot Capture(int width, int height, float after, bool autoplay)
    {
        var folder = Path.Combine(Path.GetTempPath(), $"ramwheel-screens-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        try
        {
            var file = Path.Combine(folder, "shot.png");
            var start = new ProcessStartInfo("dotnet")
            {
                ArgumentList =
                {
                    Path.Combine(AppContext.BaseDirectory, "Ramwheel.dll"), "--screenshot", file, "--after", after.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    "--width", width.ToString(System.Globalization.CultureInfo.InvariantCulture), "--height", height.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    "--data-dir", folder,
                },
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            if (autoplay)
            {
                start.ArgumentList.Add("--autoplay");
            }

            using var process = Process.Start(start)!;
            var stderr = process.StandardError.ReadToEndAsync();
            var stdout = process.StandardOutput.ReadToEndAsync();
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)), "the program did not exit");
            Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}: {stderr.Result}{stdout.Result}");
            var keep = Path.Combine(AppContext.BaseDirectory, "screenshots");
            Directory.CreateDirectory(keep);
            File.Copy(file, Path.Combine(keep, $"screens-{(autoplay ? "countin" : "lobby")}-{width}x{height}.png"), overwrite: true);

            var image = Raylib.LoadImage(file);
            try
            {
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                return Shot.From(image);
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static bool Green(byte r, byte g, byte b) => g > 150 && r < 110 && b > 80 && b < 160;

    private static bool Gold(byte r, byte g, byte b) => r > 220 && g > 170 && b < 110;

    private static bool White(byte r, byte g, byte b) => r > 235 && g > 235 && b > 235;

    [WindowFact]
    public void The_lobby_shows_its_title_badge_play_button_and_caption_in_a_landscape_and_a_portrait_window()
    {
        // Landscape 1280 x 720: the canvas is 0.54 pixels a unit, centred; portrait 720 x 1280: 0.96.
        foreach (var (w, h, k) in new[] { (1280, 720, 720f / 1334), (720, 1280, 720f / 750) })
        {
            var shot = Capture(w, h, 1.5f, autoplay: false);
            int X(float units) => (int)((w / 2f) + (units * k));
            int Y(float unitsFromTop) => (int)(unitsFromTop * k);
            int YB(float unitsFromBottom) => (int)(h - (unitsFromBottom * k));

            // Play: a green button of 420 x 136 units, 190 units above the bottom, with white letters.
            Assert.True(shot.Share(X(-180), YB(310), X(180), YB(200), Green) > 0.6f, $"no play button at {w}x{h}");
            Assert.True(shot.Share(X(-100), YB(290), X(100), YB(220), White) > 0.05f, $"no caption on the play button at {w}x{h}");

            // The title in gold at the top.
            Assert.True(shot.Share(X(-250), Y(130), X(250), Y(220), Gold) > 0.08f, $"no title at {w}x{h}");

            // The level badge: a card with a drawn picture, many colours.
            Assert.True(shot.DistinctColors(X(-100), Y(300), X(100), Y(460)) > 12, $"no level badge at {w}x{h}");
        }
    }

    [WindowFact]
    public void The_count_in_shows_the_ready_word_over_a_round()
    {
        // The autopilot leaves the lobby after half a second; a second later "ready" stands.
        var shot = Capture(1280, 720, 1.6f, autoplay: true);
        const float k = 720f / 1334;
        int X(float units) => (int)(640 + (units * k));
        int Y(float unitsFromCentre) => (int)(360 - (unitsFromCentre * k));

        // "Ready" in gold, 150 units tall, 180 units above the centre.
        Assert.True(shot.Share(X(-200), Y(260), X(200), Y(100), Gold) > 0.1f, "no count-in word");

        // The score chip at the top left: dark with white letters.
        Assert.True(shot.Share(10, 10, (int)(330 * k), (int)(90 * k), White) > 0.03f, "no score chip text");
    }
}
