/*
 * Runs the game headless in a child process, with a fixed seed and random taps, and judges it from
 * outside. The test builds the argument list, Run starts the process and gathers its output, and
 * ReportLine picks the figures out of the summary line. The secrets serve twice, first as settings
 * on the command line and then as strings the log must not hold. The log is read only after the
 * process has ended, from the temporary folder that Dispose deletes.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Ramwheel.Tests.Reliability;
using Xunit.Abstractions;

namespace Ramwheel.Engine.Tests.Reliability;

public sealed partial class SoakTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("ramwheel-soak-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    // Keys and ids given as settings, each of the form its reader accepts, so the game really uses them.
    private static readonly (string Key, string Value)[] Secrets =
    [
        ("adBannerUnitId", "a1b2c3d4e5f60718293a4b5c6d7e8f90"),
        ("adInterstitialUnitId", "f0e1d2c3b4a5968778695a4b3c2d1e0f"),
        ("adRewardedUnitId", "11223344556677889900aabbccddeeff"),
        ("adSdkKey", "Zq9-" + new string('k', 40) + "-Secret" + new string('7', 35)),
        ("attributionDevKey", "Q7w8E9r0T1y2U3i4O5p6Az"),
        ("attributionAppId", "org.example.hidden"),
        ("adBridgeAppId", "5550123"),
    ];

    /// <summary>
    /// Figure reads these groups by position, so a group added or moved here shifts the numbers in
    /// the asserts: 1 is rounds, 2 taps, 4 exceptions, 6 and 7 memory, 8 and 9 handles.
    /// </summary>
    [GeneratedRegex(@"soak: (\d+) rounds, (\d+) taps, (\d+) frames; (\d+) exceptions, (\d+) error lines; managed memory (\d+) KiB at start, (\d+) KiB at end; handles (\d+) at start, (\d+) at end; slowest frame ([\d.]+) ms")]
    private static partial Regex ReportLine();

    [Fact]
    public void Rounds_with_random_taps_raise_no_exception_stay_flat_and_log_no_secret()
    {
        var rounds = ReliabilitySettings.Pick(40, 10_000);
        // Ads that expire within seconds bring the expiry lines, which name the ad unit, into a short run.
        var args = new List<string> { "--headless", "--soak", rounds.ToString(CultureInfo.InvariantCulture), "--seed", "7", "--data-dir", _folder, "--set", "adExpirySeconds=3" };
        foreach (var (key, value) in Secrets)
        {
            args.Add("--set");
            args.Add(key + "=" + value);
        }

        var (exit, stdout) = Run(args, TimeSpan.FromMinutes(ReliabilitySettings.Pick(3, 600)));
        output.WriteLine(stdout);
        var report = ReportLine().Match(stdout);
        // Checked before the exit code, so a run that dies without a report fails with its whole
        // output as the message.
        Assert.True(report.Success, stdout);
        int Figure(int group) => int.Parse(report.Groups[group].Value, CultureInfo.InvariantCulture);
        Assert.Equal(0, exit);
        Assert.Equal(rounds, Figure(1));
        Assert.True(Figure(2) > rounds, "the screens' buttons were hardly tapped");
        Assert.Equal(0, Figure(4));
        // Flat within the noise: a leaked arena a round would add megabytes over these rounds.
        Assert.True(Figure(7) <= Figure(6) * 2 + 4096, $"managed memory grew from {Figure(6)} KiB to {Figure(7)} KiB");
        // Handles get a fixed allowance, not a factor: 200 at the start permits up to 216 at the
        // end.
        Assert.True(Figure(9) <= Figure(8) + 16, $"handles grew from {Figure(8)} to {Figure(9)}");

        var log = File.ReadAllText(Path.Combine(_folder, "ramwheel.log"));
        // These three lines show that the code using the settings did run; without them the search
        // for secrets could pass on a log that had no occasion to show one.
        Assert.Contains("Attribution started", log, StringComparison.Ordinal);
        Assert.Contains("Ad SDK initialized", log, StringComparison.Ordinal);
        Assert.Contains("expired", log, StringComparison.Ordinal);
        foreach (var (key, value) in Secrets)
        {
            Assert.False(log.Contains(value, StringComparison.Ordinal), $"the log shows the value of {key} in the clear");
        }
    }

    private static (int Exit, string Stdout) Run(IEnumerable<string> args, TimeSpan timeout)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Ramwheel.dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        // Both pipes are drained while the process runs, since a child that fills an unread pipe
        // blocks on its next write and would run into the timeout.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the soak did not finish");
        }

        process.WaitForExit();
        // Result waits for the end of each stream, so the text is complete, and error output
        // follows standard output in the one string that is matched and shown on failure.
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
