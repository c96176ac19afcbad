using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace Ramwheel.Bench.Window;

/// <summary>
/// The start-up and memory figures, each in fresh processes: the game's Release build launched with
/// `dotnet` as a player runs it, against a bare raylib program launched the same way.
/// Cold start: from starting the process to its first frame on screen (and, apart, to its exit after
/// writing that frame as a PNG), game and bare alternating so load from other processes hits both alike. Resident memory: the peak resident
/// set of the game window on autoplay, with what the peak is made of (anonymous memory, the driver's
/// LLVM, the runtime's files, shared memory).
/// Run: xvfb-run -a dotnet run -c Release --project bench/Ramwheel.Bench -- cold-start [runs]
/// and  xvfb-run -a dotnet run -c Release --project bench/Ramwheel.Bench -- resident [seconds]
/// </summary>
internal static class StartupProbe
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>The game as a player runs it: the game project's own Release output (precompiled), else this folder's copy.</summary>
    public static string GameDll()
    {
        foreach (var meta in typeof(StartupProbe).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
        {
            if (meta.Key == "Ramwheel.PlayerBuild" && File.Exists(meta.Value))
            {
                return meta.Value;
            }
        }

        return Path.Combine(AppContext.BaseDirectory, "Ramwheel.dll");
    }

    /// <summary>
    /// Medians of <paramref name="runs"/> cold starts: the game's lobby, the bare window, and (for the
    /// breakdown only) the bare window asking for the game's 4x multisampling; with a writer, every run.
    /// Each start is timed to the moment its first frame is on screen (the process prints the wall clock
    /// then). The game is started as a player starts it and stopped once that line is read; a second start
    /// asks it for a screenshot of the first frame (drawn through a capture texture a player's start does
    /// not make) and is timed to its exit beside the bare program's, which writes its frame too.
    /// </summary>
    public static ColdStartFigures ColdStart(int runs, TextWriter? detail = null)
    {
        var folder = Directory.CreateTempSubdirectory("ramwheel-start-").FullName;
        try
        {
            var game = new List<double>();
            var gameShot = new List<double>();
            var bare = new List<double>();
            var bareMsaa = new List<double>();
            var gameExit = new List<double>();
            var bareExit = new List<double>();
            double barePeak = 0;
            for (var i = 0; i < runs; i++)
            {
                var shot = Path.Combine(folder, $"game{i}.png");
                var played = TimeToFirstFrame(GameDll(), $"--data-dir \"{Path.Combine(folder, "play" + i)}\"");
                var b = TimeProcess(typeof(StartupProbe).Assembly.Location, $"bare-window \"{Path.Combine(folder, $"bare{i}.png")}\"", out var output);
                var g = TimeProcess(GameDll(), $"--screenshot \"{shot}\" --after 0 --data-dir \"{Path.Combine(folder, "data" + i)}\"", out _);
                game.Add(played);
                gameShot.Add(g.FirstFrame);
                gameExit.Add(g.Exit);
                bare.Add(b.FirstFrame);
                bareExit.Add(b.Exit);
                var last = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault() ?? "";
                if (double.TryParse(last, Inv, out var peakMb))
                {
                    barePeak = Math.Max(barePeak, peakMb);
                }

                var m = detail == null ? (FirstFrame: double.NaN, Exit: double.NaN) : TimeProcess(typeof(StartupProbe).Assembly.Location, $"bare-window \"{Path.Combine(folder, $"msaa{i}.png")}\" msaa", out _);
                bareMsaa.Add(m.FirstFrame);
                detail?.WriteLine(string.Create(Inv, $"run {i + 1}: first frame: game {played:F0} ms (asked for a screenshot {g.FirstFrame:F0} ms), bare {b.FirstFrame:F0} ms, bare with 4x MSAA {m.FirstFrame:F0} ms; to exit: game with its screenshot {g.Exit:F0} ms, bare {b.Exit:F0} ms"));
            }

            return new ColdStartFigures(Median(game), Median(bare), Median(bareMsaa), Median(gameShot), Median(gameExit), Median(bareExit), barePeak);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The bare floor: opens a window, draws one frame, saves it, and prints its own peak resident set in MB.</summary>
    public static int BareWindow(string path, bool multisampled)
    {
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        if (multisampled)
        {
            Raylib_cs.Raylib.SetConfigFlags(Raylib_cs.ConfigFlags.Msaa4xHint);
        }

        Raylib_cs.Raylib.InitWindow(1280, 720, "bare");
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
        Raylib_cs.Raylib.EndDrawing();
        FirstFrameStamp();
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        Raylib_cs.Raylib.ExportImage(image, path);
        Raylib_cs.Raylib.UnloadImage(image);
        Raylib_cs.Raylib.CloseWindow();
        Console.WriteLine(ReadHighWater(Environment.ProcessId).ToString("F1", Inv));
        return 0;
    }

    /// <summary>
    /// Peak resident set (VmHWM) of the game window on autoplay for <paramref name="seconds"/> of real
    /// time, in MB; with a writer, what the resident set was made of when it was largest.
    /// </summary>
    public static (double PeakMb, bool Exited) PeakResident(int seconds, TextWriter? detail = null)
    {
        var folder = Directory.CreateTempSubdirectory("ramwheel-rss-").FullName;
        try
        {
            var info = new ProcessStartInfo("dotnet", $"\"{GameDll()}\" --autoplay --data-dir \"{folder}\"") { RedirectStandardOutput = true, RedirectStandardError = true };
            using var process = Process.Start(info)!;
            process.OutputDataReceived += static (_, _) => { };
            process.ErrorDataReceived += static (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            double peak = 0;
            double largest = 0;
            var breakdown = "";
            var end = Stopwatch.StartNew();
            while (end.Elapsed.TotalSeconds < seconds && !process.HasExited)
            {
                Thread.Sleep(500);
                peak = Math.Max(peak, ReadHighWater(process.Id));
                if (detail != null && ReadResident(process.Id) is var now && now > largest)
                {
                    largest = now;
                    breakdown = string.Create(Inv, $"at {end.Elapsed.TotalSeconds:F0} s, {now:F0} MB resident: ") + Breakdown(process.Id);
                }
            }

            var exited = process.HasExited;
            if (!exited)
            {
                process.Kill();
                process.WaitForExit();
            }

            detail?.WriteLine(string.Create(Inv, $"peak resident {peak:F0} MB over {seconds} s{(exited ? " (the window exited early)" : "")}"));
            detail?.WriteLine(breakdown);
            return (peak, exited);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Peak resident set of a running process in MB (0 when it cannot be read).</summary>
    public static double ReadHighWater(int pid) => ReadStatus(pid, "VmHWM:");

    private static double ReadResident(int pid) => ReadStatus(pid, "VmRSS:");

    private static double ReadStatus(int pid, string key)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith(key, StringComparison.Ordinal))
                {
                    return long.Parse(line.AsSpan(key.Length).Trim().TrimEnd("kB").Trim(), Inv) / 1024.0;
                }
            }
        }
        catch (IOException)
        {
        }

        return 0;
    }

    /// <summary>The resident set by mapping, largest first: anonymous memory and the C heap, then each file or shared mapping by name.</summary>
    private static string Breakdown(int pid)
    {
        var sizes = new Dictionary<string, long>(StringComparer.Ordinal);
        try
        {
            var name = "";
            foreach (var line in File.ReadLines($"/proc/{pid}/smaps"))
            {
                var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                if (fields.Length >= 5 && IsAddressRange(fields[0]))
                {
                    // A mapping's first line: addresses, permissions, offset, device, inode, then its path if it has one.
                    name = fields.Length == 6 ? fields[5].Trim() : "anonymous";
                    name = name.StartsWith('/') ? Path.GetFileName(name) : name;
                }
                else if (fields is ["Rss:", var kb, ..])
                {
                    sizes[name] = sizes.GetValueOrDefault(name) + long.Parse(kb, Inv);
                }
            }
        }
        catch (IOException)
        {
            return "(smaps not readable)";
        }

        var parts = new List<string>();
        foreach (var (key, kb) in sizes.OrderByDescending(static p => p.Value))
        {
            if (kb >= 1024)
            {
                parts.Add(string.Create(Inv, $"{key} {kb / 1024.0:F1}"));
            }
        }

        return string.Join(", ", parts) + " (MB)";
    }

    private static bool IsAddressRange(string field)
    {
        var dash = field.IndexOf('-', StringComparison.Ordinal);
        return dash > 0 && long.TryParse(field.AsSpan(0, dash), NumberStyles.AllowHexSpecifier, Inv, out _)
            && long.TryParse(field.AsSpan(dash + 1), NumberStyles.AllowHexSpecifier, Inv, out _);
    }

    /// <summary>
    /// Prints the "first-frame" line the game prints when RAMWHEEL_BENCH_FIRST_FRAME is "1": the wall
    /// clock in ticks once the first frame is on screen.
    /// </summary>
    private static void FirstFrameStamp()
    {
        if (Environment.GetEnvironmentVariable("RAMWHEEL_BENCH_FIRST_FRAME") == "1")
        {
            Console.Out.WriteLine(string.Create(Inv, $"first-frame {DateTime.UtcNow.Ticks}"));
            Console.Out.Flush();
        }
    }

    /// <summary>
    /// Milliseconds from starting the process to its first frame on screen (its "first-frame" line) and to
    /// its exit; both NaN when it fails or prints no such line.
    /// </summary>
    private static (double FirstFrame, double Exit) TimeProcess(string dll, string arguments, out string output)
    {
        var info = new ProcessStartInfo("dotnet", $"\"{dll}\" {arguments}") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.Environment["RAMWHEEL_BENCH_FIRST_FRAME"] = "1";
        var started = DateTime.UtcNow.Ticks;
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(info)!;
        var error = process.StandardError.ReadToEndAsync();
        output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        var exit = watch.Elapsed.TotalMilliseconds;
        _ = error.GetAwaiter().GetResult();
        if (process.ExitCode != 0)
        {
            return (double.NaN, double.NaN);
        }

        var firstFrame = double.NaN;
        foreach (var line in output.Split('\n', StringSplitOptions.TrimEntries))
        {
            if (line.StartsWith("first-frame ", StringComparison.Ordinal) && long.TryParse(line.AsSpan(12), NumberStyles.Integer, Inv, out var ticks))
            {
                firstFrame = TimeSpan.FromTicks(ticks - started).TotalMilliseconds;
                break;
            }
        }

        return (firstFrame, exit);
    }

    /// <summary>
    /// Milliseconds from starting the process to its "first-frame" line, stopping it (and anything it
    /// started) as soon as the line is read; NaN when it ends or fails without printing one.
    /// </summary>
    private static double TimeToFirstFrame(string dll, string arguments)
    {
        var info = new ProcessStartInfo("dotnet", $"\"{dll}\" {arguments}") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.Environment["RAMWHEEL_BENCH_FIRST_FRAME"] = "1";
        var started = DateTime.UtcNow.Ticks;
        using var process = Process.Start(info)!;
        process.ErrorDataReceived += static (_, _) => { };
        process.BeginErrorReadLine();
        var firstFrame = double.NaN;
        try
        {
            while (process.StandardOutput.ReadLine() is { } line)
            {
                if (line.StartsWith("first-frame ", StringComparison.Ordinal) && long.TryParse(line.AsSpan(12), NumberStyles.Integer, Inv, out var ticks))
                {
                    firstFrame = TimeSpan.FromTicks(ticks - started).TotalMilliseconds;
                    break;
                }
            }
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }

            process.WaitForExit();
        }

        return firstFrame;
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values.Count == 0 ? double.NaN : values[values.Count / 2];
    }
}

/// <summary>Cold-start medians in milliseconds: to the first frame on screen (game, bare, bare with 4x MSAA, game asked for a screenshot), to exit (game with its screenshot, bare), and the bare window's peak resident set in MB.</summary>
internal readonly record struct ColdStartFigures(double Game, double Bare, double BareMsaa, double GameShot, double GameExit, double BareExit, double BarePeakMb);
