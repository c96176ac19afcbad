using System.Diagnostics;
using System.Globalization;

namespace Ramwheel.Bench.Window;

/// <summary>
/// The window frame against its bare raylib floor, measured so that load from other processes hits
/// both alike: the two frames of <see cref="RendererBenchmarks"/> alternate in one window, one of each
/// in turn, and the frames are cut into consecutive blocks. Each block gives the ratio of its medians;
/// the figure is the median of the blocks' ratios, and their lowest and highest show how far the
/// machine's load moved it. The managed bytes of every game frame (all threads) are counted too.
/// Run: xvfb-run -a dotnet run -c Release --project bench/Ramwheel.Bench -- window-probe [frames] [png]
/// RAMWHEEL_PROBE_BLOCKS sets the blocks (5), RAMWHEEL_PROBE_WARMUP the frames left out first (60),
/// RAMWHEEL_PROBE_ALLOCATIONS=1 lists each measured frame that allocated, to find a rare allocation by
/// when it happens; with a path the game frame is also saved as a PNG.
/// </summary>
internal static class WindowProbe
{
    /// <summary>What one measurement found: medians in milliseconds over all frames, the blocks' ratios and the bytes per game frame.</summary>
    public readonly record struct Figures(double OursMs, double BareMs, double Ratio, double LowestRatio, double HighestRatio, double BytesPerFrame, int Frames, int Blocks, double MainThreadBytesPerFrame = 0, int AllocatingFrames = 0);

    public static void Run(TextWriter output, int frames, string? screenshot)
    {
        var blocks = Setting("RAMWHEEL_PROBE_BLOCKS", 5);
        var f = Measure(frames, blocks, Environment.GetEnvironmentVariable("RAMWHEEL_PROBE_ALLOCATIONS") == "1" ? output : null, screenshot);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"window frame {f.OursMs:F2} ms, bare {f.BareMs:F2} ms, ratio {f.Ratio:F2}x (median of {f.Blocks} blocks' ratios, {f.LowestRatio:F2}-{f.HighestRatio:F2}x; medians of {f.Frames} frames each side); {f.BytesPerFrame:F1} managed bytes per game frame"));
    }

    /// <summary>Opens the benchmark's window, warms up, measures <paramref name="frames"/> alternating pairs in <paramref name="blocks"/> blocks and closes it.</summary>
    public static Figures Measure(int frames, int blocks, TextWriter? listAllocations = null, string? screenshot = null)
    {
        blocks = Math.Clamp(blocks, 1, Math.Max(1, frames / 10));
        var bench = new RendererBenchmarks();
        bench.Open();
        try
        {
            var ours = new double[frames];
            var bare = new double[frames];
            for (var i = 0; i < Setting("RAMWHEEL_PROBE_WARMUP", 60); i++)
            {
                bench.BareRaylibFrame();
                bench.RendererFrame();
            }

            var allocated = 0L;
            var mainThread = 0L;
            var allocating = 0;
            for (var i = 0; i < frames; i++)
            {
                var t = Stopwatch.GetTimestamp();
                bench.BareRaylibFrame();
                bare[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                var before = GC.GetTotalAllocatedBytes(true);
                var beforeHere = GC.GetAllocatedBytesForCurrentThread();
                t = Stopwatch.GetTimestamp();
                bench.RendererFrame();
                ours[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                var here = GC.GetAllocatedBytesForCurrentThread() - beforeHere;
                var got = GC.GetTotalAllocatedBytes(true) - before;
                allocated += got;
                mainThread += here;
                if (got > 0)
                {
                    allocating++;
                    listAllocations?.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame {i}: {got} B, {here} B of them on the main thread"));
                }
            }

            var ratios = new double[blocks];
            for (var b = 0; b < blocks; b++)
            {
                var (from, to) = (b * frames / blocks, (b + 1) * frames / blocks);
                ratios[b] = Median(ours.AsSpan(from, to - from)) / Median(bare.AsSpan(from, to - from));
            }

            if (screenshot != null)
            {
                bench.Screenshot(screenshot);
            }

            var ratio = Median(ratios);
            Array.Sort(ratios);
            return new Figures(Median(ours), Median(bare), ratio, ratios[0], ratios[^1], allocated / (double)frames, frames, blocks, mainThread / (double)frames, allocating);
        }
        finally
        {
            bench.Close();
        }
    }

    /// <summary>The median of a copy of <paramref name="values"/> (the mean of the middle two for an even count).</summary>
    private static double Median(ReadOnlySpan<double> values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        var n = sorted.Length;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[(n / 2) - 1] + sorted[n / 2]) / 2;
    }

    private static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), CultureInfo.InvariantCulture, out var value) && value >= 0 ? value : fallback;
}
