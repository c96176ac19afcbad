using System.Diagnostics;
using System.Globalization;
using Ramwheel.Bench.Match;
using Ramwheel.Engine.Timing;
using Ramwheel.Game;

namespace Ramwheel.Bench.Navigation;

/// <summary>
/// Main-thread frames around the arena's navigation rebuilds, with the rebuilds on worker threads as the
/// game runs them. Each run plays the same seeded round; between frames the run waits (untimed) until the
/// workers have finished, as they always have in a 60 frames-a-second game where a build takes well under
/// a frame, so a rebuild always lands in the frame after its start and every run plays exactly the same
/// frames. Each frame's time is then the least of the runs: a pause of the machine hits one run and not
/// the others, while a cost of the frame (the rebuild's share included) is there in every run.
/// </summary>
internal static class RebuildFrames
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>Frames of a rebuild: the one it starts in, the one its result lands in, and the next (agents re-plan in its physics step).</summary>
    public const int Window = 3;

    private static readonly System.Reflection.FieldInfo? IdCounter =
        typeof(Jitter2.World).GetField("_idCounter", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static);

    public sealed record Result(
        double MedianUs,
        double LongestUs,
        int Rebuilds,
        double StartMedianUs,
        double LandMedianUs,
        double AfterMedianUs,
        double ControlLongestUs,
        double ControlMedianUs,
        double AllLongestUs,
        int Runs,
        bool Repeatable,
        IReadOnlyList<(int Frame, double Us, int Offset)> Heaviest,
        double LongestStepUs,
        double ControlLongestStepUs,
        double MedianStepUs);

    private sealed class Run
    {
        public readonly List<double> Us = [];
        public readonly List<int> Kind = [];
        public readonly List<int> Cars = [];
        public readonly List<float> Where = [];
        public readonly List<double> StepUs = [];
    }

    // Frame kinds: 0 play, 1 a rebuild started, 2 its result landed, -1 not play (lobby, count-in, results).
    public static Result Measure(int frames = 3000, int runs = 3, TextWriter? detail = null)
    {
        // A first run warms the code up (and settles whatever one game leaves for the next) and is left out.
        Play(frames);
        var all = new List<Run>();
        for (var r = 0; r < runs; r++)
        {
            all.Add(Play(frames));
        }

        var first = all[0];
        var repeatable = all.TrueForAll(r => r.Kind.SequenceEqual(first.Kind) && r.Cars.SequenceEqual(first.Cars) && r.Where.SequenceEqual(first.Where));
        var n = first.Us.Count;
        if (!repeatable)
        {
            // Frame i of one run is then not frame i of another, and the least of them means nothing.
            detail?.WriteLine("the runs did not play the same frames; each frame is taken from the first run alone");
            all.RemoveRange(1, all.Count - 1);
        }

        // Each frame's time from its quickest run, with the Jitter2 step that run timed inside it.
        var least = new double[n];
        var step = new double[n];
        for (var i = 0; i < n; i++)
        {
            var best = all.MinBy(r => r.Us[i])!;
            least[i] = best.Us[i];
            step[i] = best.StepUs[i];
        }

        // Which rebuild frame each frame is: 0 the start, 1 the landing, 2 the next; -1 none.
        var offset = new int[n];
        Array.Fill(offset, -1);
        var rebuilds = 0;
        for (var i = 0; i < n; i++)
        {
            if (first.Kind[i] == 1)
            {
                rebuilds++;
                for (var k = 0; k < Window && i + k < n; k++)
                {
                    offset[i + k] = k;
                }
            }
        }

        var play = new List<double>();
        var during = new List<(int Frame, double Us, int Offset)>();
        var byOffset = new List<double>[Window];
        for (var k = 0; k < Window; k++)
        {
            byOffset[k] = [];
        }

        var control = new List<double>();
        var playSteps = new List<double>();
        var (longestAt, controlAt) = (-1, -1);
        for (var i = 0; i < n; i++)
        {
            if (first.Kind[i] < 0)
            {
                continue;
            }

            play.Add(least[i]);
            playSteps.Add(step[i]);
            if (offset[i] >= 0)
            {
                during.Add((i, least[i], offset[i]));
                byOffset[offset[i]].Add(least[i]);
                longestAt = longestAt < 0 || least[i] > least[longestAt] ? i : longestAt;
            }
            else if (i >= 40 && offset[i - 40] >= 0)
            {
                // As many frames as the rebuilds have, 40 frames after each: the same game, no rebuild.
                control.Add(least[i]);
                controlAt = controlAt < 0 || least[i] > least[controlAt] ? i : controlAt;
            }
        }

        static double Median(List<double> values)
        {
            if (values.Count == 0)
            {
                return double.NaN;
            }

            var sorted = values.Order().ToList();
            return sorted[sorted.Count / 2];
        }

        var heaviest = during.OrderByDescending(d => d.Us).Take(5).ToList();
        var result = new Result(
            Median(play),
            during.Count > 0 ? during.Max(d => d.Us) : double.NaN,
            rebuilds,
            Median(byOffset[0]),
            Median(byOffset[1]),
            Median(byOffset[2]),
            control.Count > 0 ? control.Max() : double.NaN,
            Median(control),
            play.Count > 0 ? play.Max() : double.NaN,
            all.Count,
            repeatable,
            heaviest,
            longestAt >= 0 ? step[longestAt] : double.NaN,
            controlAt >= 0 ? step[controlAt] : double.NaN,
            Median(playSteps));
        if (detail != null)
        {
            detail.WriteLine(string.Create(Inv, $"{runs} runs of {frames} frames, {rebuilds} rebuilds each, runs {(repeatable ? "identical" : "NOT identical")} frame by frame; play frames {play.Count}, median {result.MedianUs:F1} us, longest {result.AllLongestUs:F1} us"));
            detail.WriteLine(string.Create(Inv, $"rebuild frames: start median {result.StartMedianUs:F1} us, landing median {result.LandMedianUs:F1} us, next median {result.AfterMedianUs:F1} us, longest {result.LongestUs:F1} us ({result.LongestUs / result.MedianUs:F2}x the median)"));
            detail.WriteLine(string.Create(Inv, $"control (40 frames after each rebuild frame): median {result.ControlMedianUs:F1} us, longest {result.ControlLongestUs:F1} us ({result.ControlLongestUs / result.MedianUs:F2}x)"));
            detail.WriteLine(string.Create(Inv, $"Jitter2 step inside: median frame {result.MedianStepUs:F1} us, longest rebuild frame {result.LongestStepUs:F1} us, longest control frame {result.ControlLongestStepUs:F1} us"));
            foreach (var (frame, us, k) in heaviest)
            {
                var spread = string.Join(" / ", all.Select(r => r.Us[frame].ToString("F0", Inv)));
                detail.WriteLine(string.Create(Inv, $"  frame {frame}: {us:F1} us, Jitter2 step {step[frame]:F1} us ({(k == 0 ? "start" : k == 1 ? "landing" : "next")}; runs {spread}); cars {first.Cars[frame]}"));
            }
        }

        return result;
    }

    private static Run Play(int frames)
    {
        // Jitter2 numbers bodies and shapes from one process-wide counter and orders its contact pairs by
        // those numbers; each run starts it afresh so every run's world numbers its objects alike.
        IdCounter?.SetValue(null, 0UL);
        var run = new Run();
        using var round = new MatchRound(synchronousNavigation: false, betweenFrames: s => WaitForWorkers(s.Jobs));
        var scene = round.Scene;
        for (var i = 0; i < 600; i++)
        {
            FrameLoop.RunFrame(scene, MatchRound.Frame);
            WaitForWorkers(scene.Jobs);
        }

        for (var i = 0; i < frames; i++)
        {
            var builder = Builder(scene);
            var before = builder?.rebuilds ?? 0;
            var version = builder?.navMeshData?.Version ?? 0;
            var playing = GameManager.Instance.gameState == GameState.GameStatePlaying;
            var steps = scene.Physics.StepCount;
            var t = Stopwatch.GetTimestamp();
            FrameLoop.RunFrame(scene, MatchRound.Frame);
            var us = Stopwatch.GetElapsedTime(t).TotalMicroseconds;
            run.StepUs.Add(scene.Physics.StepCount > steps ? StepUs(scene.Physics.World) * (scene.Physics.StepCount - steps) : 0);
            var now = Builder(scene);
            var kind = !playing || GameManager.Instance.gameState != GameState.GameStatePlaying ? -1
                : now != null && now == builder && now.rebuilds > before ? 1
                : now != null && now == builder && now.navMeshData?.Version != version ? 2
                : 0;
            run.Us.Add(us);
            run.Kind.Add(kind);
            run.Cars.Add(round.CarsLeft);
            run.Where.Add(Fingerprint());
            WaitForWorkers(scene.Jobs);
        }

        return run;
    }

    /// <summary>Jitter2's own timing of its last step, in microseconds.</summary>
    private static double StepUs(Jitter2.World world)
    {
        var sum = 0.0;
        foreach (var ms in world.DebugTimings)
        {
            sum += ms;
        }

        return sum * 1000;
    }

    /// <summary>Where the cars are, summed up: two runs that part ways part here within a frame or two.</summary>
    private static float Fingerprint()
    {
        var sum = 0f;
        foreach (var car in GameManager.Instance.controller?.cars ?? [])
        {
            var p = car.Transform.Position;
            sum += p.X + (3 * p.Y) + (7 * p.Z);
        }

        return sum;
    }

    /// <summary>
    /// After a frame that left a job running, waits (untimed) until every job has finished its work, as
    /// it always has by the next frame of a game drawn at 60 frames a second.
    /// </summary>
    private static void WaitForWorkers(JobRunner jobs)
    {
        var watch = Stopwatch.StartNew();
        while (jobs.Pending > jobs.Finished && watch.ElapsedMilliseconds < 2000)
        {
            Thread.SpinWait(50);
        }
    }

    private static LocalNavMeshBuilder? Builder(Ramwheel.Engine.Scene.Scene scene)
    {
        foreach (var root in scene.Roots)
        {
            var found = root.GetComponentInChildren<LocalNavMeshBuilder>();
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }
}
