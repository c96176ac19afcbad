/*
 * Checks the score panel by setting the game's values by hand and running frames, without playing
 * a round. One test follows the arena clock through its last seconds, and the other makes sure
 * touches pass through the panel.
 */
namespace Ramwheel.Game.Tests.Screens;

[Collection("Game")]
public sealed class HudTests
{
    [Fact]
    public void The_arena_clock_pulses_once_on_each_of_the_last_five_seconds_and_reads_time_up_at_zero()
    {
        using var f = new ScreenFixture();
        f.Game.gameMode = GameMode.GameModeArena1;
        f.Game.leftTime = 60;
        f.Ui.UpdateGameState(GameState.GameStateReadying);
        f.Frames(1);
        var score = f.Panel<ScoreUI>();
        Assert.True(score.timeStringObject.ActiveSelf);
        Assert.Equal("60", ScreenFixture.TextOf(score.timeObject));
        var clock = score.timeObject.Transform;

        // Pairs of seconds left and pulses so far. The repeated 5 and 0 show that a pulse belongs
        // to a change of second, not to a frame, and reaching 0 adds a sixth.
        foreach (var (left, pulses) in new[] { (7, 0), (6, 0), (5, 1), (5, 1), (4, 2), (3, 3), (2, 4), (1, 5), (0, 6), (0, 6) })
        {
            f.Game.leftTime = left;
            f.Frames(6);
            Assert.Equal(pulses, score.clockPulses);
            Assert.Equal(left == 0 ? "Time up" : left.ToString(), ScreenFixture.TextOf(score.timeObject));
        }

        // A pulse grows the clock to 1.5 within 0.1 s and settles back by the end of the second.
        f.Game.leftTime = 3;
        // Seven frames are about 0.117 s, just past the peak at 0.1 s, so the scale is slightly
        // under 1.5.
        f.Frames(7);
        Assert.InRange(clock.LocalScale.X, 1.4f, 1.5f);
        Assert.Equal(1f, clock.LocalScale.Z);
        f.Seconds(1);
        Assert.Equal(1f, clock.LocalScale.X, 3);
    }

    [Fact]
    public void The_score_panel_never_catches_a_touch_so_drags_reach_what_lies_behind()
    {
        using var f = new ScreenFixture();
        f.Ui.UpdateGameState(GameState.GameStatePlaying);
        f.Frames(1);
        var score = f.Panel<ScoreUI>();
        foreach (var element in new[] { score.scoreGameObject, score.lifeGameBoxObject, score.Owner })
        {
            // Walks from the element hit up through its parents, since a touch on a child would
            // count for the panel as well.
            for (var hit = f.Input.HitTest(f.ScreenPoint(element)); hit != null; hit = hit.Parent)
            {
                Assert.NotSame(score.Owner, hit);
            }
        }
    }
}
