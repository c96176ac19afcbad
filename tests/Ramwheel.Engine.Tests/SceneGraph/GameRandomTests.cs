/*
 * Checks that the random source repeats its draws for an equal seed, gives others for another
 * seed, and keeps whole-number, float and unit-sphere draws within their bounds.
 */
using Ramwheel.Engine.Scene;

namespace Ramwheel.Engine.Tests.SceneGraph;

public class GameRandomTests
{
    [Fact]
    public void The_same_seed_replays_the_same_draws_and_another_seed_does_not()
    {
        static List<float> Draws(ulong seed)
        {
            var r = new GameRandom(seed);
            var list = new List<float>();
            for (var i = 0; i < 50; i++)
            {
                // Whole-number arguments pick the integer overload and the f suffixes below pick
                // the float one, so one seed must replay a mix of both.
                list.Add(r.Range(0, 100));
                list.Add(r.Range(-1f, 1f));
                list.Add(r.InsideUnitSphere.Length());
            }

            return list;
        }

        Assert.Equal(Draws(42), Draws(42));
        Assert.NotEqual(Draws(42), Draws(43));
    }

    [Fact]
    public void Integer_draws_include_the_lower_bound_and_never_reach_the_upper()
    {
        var r = new GameRandom(7);
        var seen = new HashSet<int>();
        for (var i = 0; i < 2000; i++)
        {
            seen.Add(r.Range(3, 7));
            var f = r.Range(2f, 5f);
            Assert.InRange(f, 2f, 5f);
            Assert.True(r.InsideUnitSphere.Length() <= 1f);
        }

        Assert.Equal([3, 4, 5, 6], seen.Order());
        // An empty range gives back its lower bound instead of throwing.
        Assert.Equal(5, r.Range(5, 5));
    }
}
