/*
 * Plays headless rounds and checks that the seed alone decides what they report. Run returns the
 * text of one play without its summary, and the test compares two such texts for seed 5.
 */
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Storage;

namespace Ramwheel.Game.Tests.Match;

[Collection("Game")]
public sealed class HeadlessRoundsTests
{
    private static string Run(ulong seed, int rounds)
    {
        using var output = new StringWriter();
        var summary = HeadlessRounds.Play(new SceneOptions { Seed = seed, Preferences = Preferences.InMemory() }, rounds, 1f / 60, output);
        Assert.True(summary.Finished);
        Assert.Equal(rounds, summary.Rounds);
        // Every line but the summary, whose wall-clock figures differ from run to run.
        var lines = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // One line per round plus the summary, so 2 rounds give 3 lines.
        Assert.Equal(rounds + 1, lines.Length);
        Assert.StartsWith($"{rounds} rounds: ", lines[^1], StringComparison.Ordinal);
        return string.Join('\n', lines[..^1]);
    }

    [Fact]
    public void The_same_seed_plays_the_same_rounds()
    {
        var first = Run(5, 2);
        Assert.Equal(first, Run(5, 2));
        // The pattern is anchored at the start, so round 1 has to come first.
        Assert.Matches(@"^round   1  normal  (win|defeat)\s+rank\s+\d+  kills\s+\d+\s+\d+\.\d s  level\s+\d+", first);
    }
}
