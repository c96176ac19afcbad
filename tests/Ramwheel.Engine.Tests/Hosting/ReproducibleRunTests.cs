/*
 * Launches Ramwheel.dll twice with the same arguments and compares the lines it prints for its
 * rounds. RoundLines performs one launch, waits for it to exit with code 0 and picks out the lines
 * that start with "round". Both launches use the same data folder, which Dispose deletes.
 */
using System.Diagnostics;

namespace Ramwheel.Engine.Tests.Hosting;

public sealed class ReproducibleRunTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("ramwheel-runs-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    // Separate processes, because hash codes are seeded per process: a run that depends on hash order
    // agrees with itself inside one process and still drifts from the next launch.
    [Fact]
    public void Two_launches_with_one_seed_play_the_same_rounds()
    {
        var first = RoundLines();
        var second = RoundLines();
        // Two rounds were asked for; without this count, two empty lists would compare equal and
        // pass.
        Assert.Equal(2, first.Count);
        Assert.Equal(first, second);
    }

    private List<string> RoundLines()
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "Ramwheel.dll");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { exe, "--headless", "--rounds", "2", "--seed", "11", "--data-dir", _folder })
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        // Both pipes are drained while the process runs: a child that fills an unread pipe blocks
        // on its next write and would not exit.
        var output = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(120_000), "the headless run did not finish");
        Assert.Equal(0, process.ExitCode);
        return output.Result.Split('\n').Where(l => l.StartsWith("round", StringComparison.Ordinal)).ToList();
    }
}
