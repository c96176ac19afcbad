/*
 * Checks the opponents of a real round: how often they plan a chase at a given player level, and
 * how they are dressed and equipped. ChaseShare plays a seeded round and reads the plan counters
 * that each AICar keeps; the tests compare its results across levels.
 */
using Ramwheel.Engine.Rendering;
using Ramwheel.Engine.Storage;
using Ramwheel.Game.Tests.Match;

namespace Ramwheel.Game.Tests.Cars;

[Collection("Game")]
public sealed class AICarTests
{
    /// <summary>Share of the opponents' new plans that were chases, over 12 s of play from a lobby at <paramref name="level"/>.</summary>
    private static (double Share, float Probability) ChaseShare(int level, ulong seed)
    {
        var prefs = Preferences.InMemory();
        prefs.SetInt("playerCarLevel", level);
        using var m = new MatchFixture(seed, autopilot: true, preferences: prefs);
        Assert.True(m.Until(() => m.Game.gameState == GameState.GameStatePlaying, 10));

        // The round's own opponents, kept even if the round ends and the next lobby builds a new arena.
        var opponents = m.Game.arena!.FindChild("AiCars")!.Children.Select(c => c.GetComponent<AICar>()!).ToList();
        // Only frames from here on add plans beyond those already drawn, and the list above keeps
        // the same cars throughout.
        m.Seconds(12);
        int plans = 0, chases = 0;
        // Stays at -1 if there are no opponents, which makes the callers' probability checks fail
        // instead of passing on nothing.
        float probability = -1;
        foreach (var ai in opponents)
        {
            plans += ai.plansDrawn;
            chases += ai.chasesDrawn;
            // Keeps the value of the last opponent in the list.
            probability = ai.aiFollowProbability;
        }

        // No plans at all count as a share of 0, which avoids dividing by zero.
        return (plans == 0 ? 0 : (double)chases / plans, probability);
    }

    [Fact]
    public void Opponents_chase_more_often_at_a_higher_player_level()
    {
        double low = 0, high = 0;
        ulong[] seeds = [11, 12, 13];
        foreach (var seed in seeds)
        {
            var (lowShare, lowProbability) = ChaseShare(1, seed);
            var (highShare, highProbability) = ChaseShare(35, seed);
            Assert.Equal(0.1f, lowProbability, 3);
            Assert.Equal(0.78f, highProbability, 3);
            // Adding a third per seed builds the mean over the three seeds, which evens out the
            // luck of a single round.
            low += lowShare / seeds.Length;
            high += highShare / seeds.Length;
        }

        // The probabilities are 0.68 apart (0.78 - 0.1), so a margin of 0.3 leaves room for chance
        // in the drawn plans.
        Assert.True(high > low + 0.3, $"chase share {low:F2} at level 1, {high:F2} at level 35");
    }

    [Fact]
    public void A_level_without_a_row_leaves_the_templates_chase_probability()
    {
        var (_, probability) = ChaseShare(99, 3);
        Assert.Equal(0.2f, probability, 3);
    }

    [Fact]
    public void Opponents_get_a_look_a_name_card_and_one_or_two_lives()
    {
        using var m = new MatchFixture(21, autopilot: true);
        Assert.True(m.Until(() => m.Game.gameState == GameState.GameStatePlaying, 10));
        var lives = new HashSet<int>();
        foreach (var obj in m.Game.arena!.FindChild("AiCars")!.Children)
        {
            var ai = obj.GetComponent<AICar>()!;
            Assert.True(obj.ActiveSelf);
            Assert.Equal(ai.carInfoItem.Name, ai.nameGameObject!.GetComponent<TextLabel3D>()!.Text);
            Assert.NotNull(ai.conutryGameObject!.GetComponent<SpriteRenderer>()!.Sprite);
            Assert.Contains(obj.FindDescendant("Car_body")!.GetComponent<MeshRenderer>()!.Material!.MainTexture, Skins.CarBodies);
            lives.Add(ai.leftLife);
        }

        // The first argument is the allowed set, so a round in which all opponents have the same
        // number of lives passes too.
        Assert.Subset(new HashSet<int> { 1, 2 }, lives);
    }
}
