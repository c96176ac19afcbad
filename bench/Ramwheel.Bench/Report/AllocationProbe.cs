using System.Diagnostics.Tracing;
using System.Globalization;
using Ramwheel.Bench.Match;
using Ramwheel.Engine.Timing;
using Ramwheel.Game;

namespace Ramwheel.Bench.Report;

/// <summary>
/// Finds what a steady-state play frame allocates: the runtime's sampled allocation events (one about
/// every 100 KB, with the type allocated) over a few thousand frames of the 10-car round, by type.
/// Run: dotnet run -c Release --project bench/Ramwheel.Bench -- alloc-probe [frames]
/// </summary>
internal sealed class AllocationProbe : EventListener
{
    private readonly Dictionary<string, long> _byType = [];
    private bool _on;

    public static void Run(TextWriter output, int frames)
    {
        using var round = new MatchRound();
        round.WarmUp();

        using var probe = new AllocationProbe();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var betweenBefore = round.BetweenRoundsBytes;
        var roundsBefore = round.RoundsStarted;
        var settleBefore = round.SettleFrames;
        var endsBefore = round.EndFrames;
        probe._on = true;
        for (var i = 0; i < frames; i++)
        {
            var frameStart = GC.GetAllocatedBytesForCurrentThread();
            FrameLoop.RunFrame(round.Scene, MatchRound.Frame);

            // The frames between rounds are counted apart and left out of the table by type (but for
            // the samples of the frame that ended the round, which cannot be told apart any more).
            probe._on = false;
            round.AfterFrame(frameStart);
            probe._on = true;
        }

        probe._on = false;
        var total = GC.GetAllocatedBytesForCurrentThread() - before;
        var between = round.BetweenRoundsBytes - betweenBefore;
        var playFrames = frames - (round.EndFrames - endsBefore) + round.SettleFrames - settleBefore;
        var play = total - between;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{play} bytes over {playFrames} play frames, {play / (double)playFrames:F1} per frame"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"between rounds ({round.RoundsStarted - roundsBefore} new): {between} bytes, not in the table; all frames together {total / (double)frames:F1} per frame"));
        output.WriteLine("play frames sampled by type (all threads; about one sample per 100 KB):");
        lock (probe._byType)
        {
            foreach (var (type, bytes) in probe._byType.OrderByDescending(p => p.Value))
            {
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {bytes,10}  {type}"));
            }
        }
    }

    protected override void OnEventSourceCreated(EventSource eventSource)
    {
        if (eventSource.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(eventSource, EventLevel.Verbose, (EventKeywords)0x1);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs eventData)
    {
        if (!_on || eventData.EventName == null || !eventData.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || eventData.Payload == null)
        {
            return;
        }

        var index = eventData.PayloadNames!.IndexOf("TypeName");
        var amountIndex = eventData.PayloadNames.IndexOf("AllocationAmount64");
        var type = index >= 0 ? eventData.Payload[index] as string ?? "?" : "?";
        var amount = amountIndex >= 0 ? Convert.ToInt64(eventData.Payload[amountIndex], CultureInfo.InvariantCulture) : 100_000;
        lock (_byType)
        {
            _byType[type] = _byType.GetValueOrDefault(type) + amount;
        }
    }
}
