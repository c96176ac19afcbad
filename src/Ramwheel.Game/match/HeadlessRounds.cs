using System.Diagnostics;
using System.Globalization;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Storage;
using Ramwheel.Engine.Timing;

namespace Ramwheel.Game;

/// <summary>
/// Plays rounds without a window, the player's car driven by the autopilot, and writes one line per
/// round and a summary. Navigation rebuilds are made synchronous so that a seed gives the same lines
/// on any machine.
/// </summary>
public static class HeadlessRounds
{
    /// <summary>A round still going after this much game time is reported unfinished and the run stops.</summary>
    public const float MaxRoundSeconds = 900;

    /// <summary>Plays <paramref name="rounds"/> rounds of the game scene made with <paramref name="options"/>; returns the summary.</summary>
    public static RoundsSummary Play(SceneOptions options, int rounds, float frameTime, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(output);
        var settings = options.Settings ?? new Settings();
        settings.Set(LocalNavMeshBuilder.SynchronousSetting, "true", "headless rounds");
        var withSettings = new SceneOptions { Seed = options.Seed, Preferences = options.Preferences, Settings = settings, Resources = options.Resources };
        using var scene = GameScene.Create(withSettings, autopilot: true);
        scene.Time.TargetFrameRate = -1;
        var wins = 0;
        var kills = 0;
        var recorder = RoundRecorder.Instance;
        recorder.onRound = r =>
        {
            wins += r.Victory ? 1 : 0;
            kills += r.Kills;
            output.WriteLine(Line(r));
        };

        var clock = Stopwatch.StartNew();
        var roundStarted = 0f;
        var finished = true;
        while (recorder.records.Count < rounds)
        {
            var before = recorder.records.Count;
            FrameLoop.RunFrame(scene, frameTime);
            if (recorder.records.Count != before)
            {
                roundStarted = scene.Time.Time;
            }
            else if (scene.Time.Time - roundStarted > MaxRoundSeconds)
            {
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"round {before + 1}: unfinished after {MaxRoundSeconds:F0} s of game time; stopping"));
                finished = false;
                break;
            }
        }

        clock.Stop();
        var summary = new RoundsSummary(recorder.records.Count, wins, kills, scene.Time.Time, clock.Elapsed.TotalSeconds, finished);
        output.WriteLine(summary.ToString());
        return summary;
    }

    /// <summary>"round 3  normal  defeat  rank 4  kills 2  31.5 s  level 1".</summary>
    public static string Line(RoundRecord r) => string.Create(CultureInfo.InvariantCulture,
        $"round {r.Round,3}  {(r.Mode == GameMode.GameModeArena1 ? "arena " : "normal")}  {r.Result,-7}  rank {r.Rank,2}  kills {r.Kills,2}  {r.Seconds,6:F1} s  level {r.Level,2}");
}

/// <summary>The figures of a headless run of rounds.</summary>
public readonly record struct RoundsSummary(int Rounds, int Wins, int Kills, double SimulatedSeconds, double WallSeconds, bool Finished)
{
    public double SimulatedPerWallSecond => WallSeconds > 0 ? SimulatedSeconds / WallSeconds : double.PositiveInfinity;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Rounds} rounds: {Wins} won, {Rounds - Wins} lost, {Kills} knock-outs; {SimulatedSeconds:F1} simulated s in {WallSeconds:F2} wall s, {SimulatedPerWallSecond:F0} simulated s per wall s");
}
