using System.Diagnostics;
using System.Globalization;
using System.Text;
using Ramwheel.Engine.Storage;
using Ramwheel.Hosting;
using Ramwheel.Tests.Reliability;
using Xunit.Abstractions;

namespace Ramwheel.Engine.Tests.Reliability;

public sealed class PreferencesCrashTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("ramwheel-crash-").FullName;

    private string StorePath => Path.Combine(_folder, "preferences.db");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    // A writer process is killed with SIGKILL at random moments; after every kill the store must open
    // cleanly and hold every write the writer had printed as acknowledged.
    [Fact]
    public void Every_acknowledged_write_survives_a_kill_at_a_random_moment()
    {
        var trials = ReliabilitySettings.Pick(20, 200);
        var random = new Random(20261223);
        var newestAcked = new int[PrefsWriter.TextKeys];
        var lastAck = 0;
        var kills = 0;
        for (var trial = 0; trial < trials; trial++)
        {
            var acks = RunAndKill(random.Next(0, 40));
            kills++;
            foreach (var i in acks)
            {
                Assert.True(i > lastAck, $"trial {trial}: the writer went back from {lastAck} to {i}");
                lastAck = i;
                newestAcked[i % PrefsWriter.TextKeys] = i;
            }

            using var log = Log.Capture();
            using var prefs = Preferences.Open(StorePath);
            Assert.True(log.Lines.Count == 0, $"trial {trial}: reopening logged {string.Join(" | ", log.Lines)}");
            var n = prefs.GetInt("n");
            // The kill may land between a write and its acknowledgement, so one unacknowledged write may show.
            Assert.InRange(n, lastAck, lastAck + 1);
            for (var r = 0; r < PrefsWriter.TextKeys; r++)
            {
                var text = prefs.GetString("s" + r.ToString(CultureInfo.InvariantCulture), "");
                if (newestAcked[r] == 0 && text.Length == 0)
                {
                    continue;
                }

                var j = int.Parse(text.AsSpan(1, text.IndexOf('x', StringComparison.Ordinal) is var x and > 0 ? x - 1 : text.Length - 1), CultureInfo.InvariantCulture);
                Assert.Equal(PrefsWriter.Text(j), text);
                Assert.Equal(r, j % PrefsWriter.TextKeys);
                Assert.InRange(j, newestAcked[r], n + 1);
            }

            // Later writers carry on from what this check saw; a write the writer made but did not print counts from here.
            lastAck = n;
        }

        output.WriteLine($"{trials} trials, {kills} kills survived, {lastAck} writes acknowledged");
    }

    private List<int> RunAndKill(int delayMs)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Ramwheel.dll"), PrefsWriter.Argument, StorePath })
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        _ = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.BaseStream;
        var buffer = new MemoryStream();
        var chunk = new byte[4096];
        // Wait for the first acknowledgement, so the kill lands while writes are going on.
        while (Array.IndexOf(buffer.GetBuffer(), (byte)'\n', 0, (int)buffer.Length) < 0)
        {
            var read = stdout.Read(chunk);
            Assert.True(read > 0, "the writer ended before its first write");
            buffer.Write(chunk, 0, read);
        }

        Thread.Sleep(delayMs);
        process.Kill();  // SIGKILL on Linux: no clean-up runs in the writer.
        stdout.CopyTo(buffer);
        process.WaitForExit();

        var text = Encoding.UTF8.GetString(buffer.ToArray());
        var lines = text.Split('\n');
        var acks = new List<int>();
        // Only complete lines are acknowledgements; a torn last line is not.
        for (var k = 0; k < lines.Length - 1; k++)
        {
            acks.Add(int.Parse(lines[k], CultureInfo.InvariantCulture));
        }

        return acks;
    }
}
