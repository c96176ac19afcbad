using System.Diagnostics;
using System.Globalization;

namespace Ramwheel.Bench.Window;

/// <summary>
/// A quick stopwatch check of the window frame against its bare raylib floor: the two frames of
/// <see cref="RendererBenchmarks"/> alternate in one window, so load from other processes hits both
/// alike, and the medians, their ratio and the managed bytes of a game frame (all threads) are
/// printed. With a path it also saves the game frame as a PNG; RAMWHEEL_PROBE_ALLOCATIONS=1 lists
/// each measured frame that allocated, to find a rare allocation by when it happens;
/// RAMWHEEL_PROBE_WARMUP sets the frames left out first (60).
/// Run: xvfb-run -a dotnet run -c Release --project bench/Ramwheel.Bench -- window-probe [frames] [png]
/// </summary>
internal static class WindowProbe
{
    public static void Run(TextWriter output, int frames, string? screenshot)
    {
        var bench = new RendererBenchmarks();
        bench.Open();
        try
        {
            var ours = new double[frames];
            var bare = new double[frames];
            var warmUp = int.TryParse(Environment.GetEnvironmentVariable("RAMWHEEL_PROBE_WARMUP"), CultureInfo.InvariantCulture, out var w) ? w : 60;
            for (var i = 0; i < warmUp; i++)
            {
                bench.BareRaylibFrame();
                bench.RendererFrame();
            }

            var listFrames = Environment.GetEnvironmentVariable("RAMWHEEL_PROBE_ALLOCATIONS") == "1";
            var allocated = 0L;
            for (var i = 0; i < frames; i++)
            {
                var t = Stopwatch.GetTimestamp();
                bench.BareRaylibFrame();
                bare[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                var before = GC.GetTotalAllocatedBytes(true);
                t = Stopwatch.GetTimestamp();
                bench.RendererFrame();
                ours[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                var got = GC.GetTotalAllocatedBytes(true) - before;
                allocated += got;
                if (got > 0 && listFrames)
                {
                    output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame {i}: {got} B"));
                }
            }

            Array.Sort(ours);
            Array.Sort(bare);
            var o = ours[frames / 2];
            var b = bare[frames / 2];
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"window frame {o:F2} ms, bare {b:F2} ms, ratio {o / b:F2}x (medians of {frames}); {allocated / (double)frames:F1} managed bytes per game frame"));
            if (screenshot != null)
            {
                bench.Screenshot(screenshot);
            }
        }
        finally
        {
            bench.Close();
        }
    }
}
