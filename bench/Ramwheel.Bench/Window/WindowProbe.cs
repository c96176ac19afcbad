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

    private const string FiguresLine = "window-figures ";

    public static void Run(TextWriter output, int frames, string? screenshot)
    {
        var blocks = Setting("RAMWHEEL_PROBE_BLOCKS", 5);
        var f = Measure(frames, blocks, Environment.GetEnvironmentVariable("RAMWHEEL_PROBE_ALLOCATIONS") == "1" ? output : null, screenshot);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"window frame {f.OursMs:F2} ms, bare {f.BareMs:F2} ms, ratio {f.Ratio:F2}x (median of {f.Blocks} blocks' ratios, {f.LowestRatio:F2}-{f.HighestRatio:F2}x; medians of {f.Frames} frames each side); {f.BytesPerFrame:F1} managed bytes per game frame ({f.MainThreadBytesPerFrame:F1} on the main thread; {f.AllocatingFrames} frames allocated)"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{FiguresLine}{f.OursMs:R} {f.BareMs:R} {f.Ratio:R} {f.LowestRatio:R} {f.HighestRatio:R} {f.BytesPerFrame:R} {f.Frames} {f.Blocks} {f.MainThreadBytesPerFrame:R} {f.AllocatingFrames}"));
    }

    /// <summary>
    /// <see cref="Measure"/> in a process of its own (this bench started with `window-probe`), as the cold-start
    /// and memory rows are: threads, pools and finalizable objects left by the sections that ran before in the
    /// calling process then cannot allocate during the game's frames and be counted as the game's bytes.
    /// The child's output goes to <paramref name="output"/>; null when it fails.
    /// </summary>
    public static Figures? MeasureApart(int frames, int blocks, TextWriter output)
    {
        var info = new System.Diagnostics.ProcessStartInfo("dotnet", $"\"{typeof(WindowProbe).Assembly.Location}\" window-probe {frames.ToString(CultureInfo.InvariantCulture)}")
        {
            RedirectStandardOutput = true,
        };
        info.Environment["RAMWHEEL_PROBE_BLOCKS"] = blocks.ToString(CultureInfo.InvariantCulture);
        using var process = System.Diagnostics.Process.Start(info)!;
        Figures? figures = null;
        while (process.StandardOutput.ReadLine() is { } line)
        {
            output.WriteLine(line);
            if (line.StartsWith(FiguresLine, StringComparison.Ordinal))
            {
                figures = Parse(line[FiguresLine.Length..]);
            }
        }

        process.WaitForExit();
        return process.ExitCode == 0 ? figures : null;
    }

    private static Figures? Parse(string text)
    {
        var v = text.Split(' ');
        if (v.Length != 10)
        {
            return null;
        }

        static double D(string s) => double.Parse(s, CultureInfo.InvariantCulture);
        static int I(string s) => int.Parse(s, CultureInfo.InvariantCulture);
        return new Figures(D(v[0]), D(v[1]), D(v[2]), D(v[3]), D(v[4]), D(v[5]), I(v[6]), I(v[7]), D(v[8]), I(v[9]));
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
                var workItems = ThreadPool.CompletedWorkItemCount;
                var collections = GC.CollectionCount(0);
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
                    listAllocations?.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame {i}: {got} B, {here} B of them on the main thread; {ThreadPool.CompletedWorkItemCount - workItems} thread-pool work items finished meanwhile, {ThreadPool.ThreadCount} pool threads, {GC.CollectionCount(0) - collections} collections"));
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
