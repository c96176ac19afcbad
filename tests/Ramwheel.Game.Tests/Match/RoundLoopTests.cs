/*
 * Drives the whole round loop through MatchFixture, from waiting and counting in to playing,
 * victory or defeat, and the result. The tests act as the player would: they set flags on the UI
 * manager (hasReady, hasRewardAD, hasContinue), run frames, and read the state back from the game
 * manager, the preferences and the recorded events. Flags take effect only when a frame runs, so
 * each step sets its flag first and then advances. One test leaves the flags to the autopilot
 * instead.
 */
using System.Globalization;
using Ramwheel.Engine.Storage;

namespace Ramwheel.Game.Tests.Match;

[Collection("Game")]
public sealed class RoundLoopTests
{
    [Fact]
    public void Rounds_played_by_the_autopilot_report_save_and_prompt_for_a_rating_after_the_eighth()
    {
        var prefs = Preferences.InMemory();
        // Seven normal rounds are already counted, so the first round played here is the eighth
        // and brings the one rating prompt. The second takes the counter to 9 without another.
        prefs.SetInt("gameModeNormalCount", 7);
        prefs.SetInt("scenesIndex", 1);
        // Starting from 10 shows that kills are added to the saved total and do not replace it.
        prefs.SetInt("killCount", 10);
        using var m = new MatchFixture(seed: 2, autopilot: true, preferences: prefs);
        // The kill numbers are taken inside the round callback, because by the time of the checks
        // below the loop has moved on to another lobby. A report without a player row gives -1,
        // which can't equal a kill count.
        var killsAtResults = new List<(int Kills, int PlayerRowKills)>();
        RoundRecorder.Instance.onRound = _ =>
            killsAtResults.Add((m.Game.GetKillNum(), m.Game.GetReportInfo().Find(r => r.isPlayer)?.killed ?? -1));

        // The 300 are game seconds, about 18000 frames of 1/60 s, not wall-clock time.
        Assert.True(m.Until(() => RoundRecorder.Instance.records.Count == 1, 300));
        Assert.NotEqual(1, m.Preferences.GetInt("scenesIndex"));
        // Waiting for the lobby as well as the record lets the autopilot leave the second result
        // screen, so that its ContinueClick is among the events counted below.
        Assert.True(m.Until(() => RoundRecorder.Instance.records.Count == 2 && m.Game.gameState == GameState.GameStateWaiting, 300));

        var records = RoundRecorder.Instance.records;
        var finishes = AttributionManager.events.Where(e => e.Key == "GameFinish").ToList();
        Assert.Equal(2, finishes.Count);
        Assert.Equal(2, AttributionManager.events.Count(e => e.Key == "ContinueClick"));
        for (var i = 0; i < 2; i++)
        {
            var r = records[i];
            var values = finishes[i].Value;
            Assert.Equal(r.Kills.ToString(CultureInfo.InvariantCulture), values["kill"]);
            Assert.Equal(r.Victory ? "yes" : "no", values["player_win"]);
            // Halves round to the even number, so 62.5 seconds are reported as 62 and 63.5 as 64.
            Assert.Equal(Math.Round(r.Seconds, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture), values["duration"]);
            Assert.Equal(killsAtResults[i].Kills, killsAtResults[i].PlayerRowKills);
            // Rank and outcome must agree: first place belongs to a victory only, and a defeat
            // ranks second or lower.
            Assert.True(r.Victory ? r.Rank == 1 : r.Rank >= 2, r.ToString());
        }

        Assert.Equal(10 + records[0].Kills + records[1].Kills, m.Preferences.GetInt("killCount"));
        Assert.Equal(9, m.Preferences.GetInt("gameModeNormalCount"));
        Assert.Equal(1, NativeBridge.rateShows);
        Assert.Equal(2, AdsManager.Instance.interstitialShows);
        Assert.False(m.Ui.hasReady || m.Ui.hasContinue || m.Ui.hasRewardAD);
    }

    [Fact]
    public void A_won_round_raises_the_level_shows_the_victory_camera_and_pulses_the_next_lobby()
    {
        var prefs = Preferences.InMemory();
        // A win from level 4 leads to level 5, which the end of the test looks up in the level
        // table.
        prefs.SetInt("playerCarLevel", 4);
        using var m = new MatchFixture(seed: 3, preferences: prefs);
        // One frame brings the loop into the lobby before the ready flag is raised.
        m.Frames(1);
        m.Ui.hasReady = true;
        Assert.True(m.Until(() => m.Game.gameState == GameState.GameStatePlaying, 5));
        m.Game.DebugVictory();
        Assert.True(m.Until(() => m.Game.gameState == GameState.GameStateVictory, 3));
        var victoryCamera = m.Scene.Find("VictoryCamera")!;
        Assert.True(victoryCamera.ActiveSelf);
        Assert.True(victoryCamera.FindChild("VictoryEF")!.GetComponent<Ramwheel.Engine.Rendering.ParticleEmitter>()!.IsPlaying);
        Assert.Equal(5, m.Preferences.GetInt("playerCarLevel"));
        Assert.True(m.Roster.playerCar!.FindDescendant("Car_Crown")!.ActiveSelf);
        Assert.True(m.Roster.playerCar.GetComponent<PlayerCar>()!.Body.IsKinematic);
        Assert.Equal("yes", AttributionManager.events.Single(e => e.Key == "GameFinish").Value["player_win"]);

        // The two waits bracket the length of the victory state: after 2.9 s it still holds, after
        // 3.1 s in all the result is showing. A change to that length has to be matched here.
        m.Seconds(2.9f);
        Assert.Equal(GameState.GameStateVictory, m.Game.gameState);
        m.Seconds(0.2f);
        Assert.Equal(GameState.GameStateResult, m.Game.gameState);
        Assert.False(victoryCamera.ActiveSelf);
        Assert.Equal(1, m.Game.GetRank());

        // Level 5 is an upgrade level in the table, so the next lobby pulses the level box once.
        var upgrade = CarLevelItem.GetCarLevel(5)!.upgrade == 1;
        m.Ui.hasContinue = true;
        Assert.True(m.Until(() => m.Game.gameState == GameState.GameStateWaiting, 1));
        Assert.Equal(upgrade ? 1 : 0, m.Ui.levelUpPulses);
        // The loop clears the flag as it leaves the result, so one press can't carry over into the
        // next round.
        Assert.False(m.Ui.hasContinue);
    }

    [Fact]
    public void A_victory_at_the_top_level_changes_nothing()
    {
        var prefs = Preferences.InMemory();
        // At 35 a win neither raises the saved level nor pulses the level box in the next lobby.
        prefs.SetInt("playerCarLevel", 35);
        using var m = new MatchFixture(seed: 4, preferences: prefs);
        m.Frames(1);
        m.Ui.hasReady = true;
        Assert.True(m.Until(() => m.Game.gameState == GameState.GameStatePlaying, 5));
        m.Game.DebugVictory();
        Assert.True(m.Until(() => m.Game.gameState == GameState.GameStateResult, 5));
        Assert.Equal(35, m.Preferences.GetInt("playerCarLevel"));
        m.Ui.hasContinue = true;
        m.Frames(2);
        Assert.Equal(0, m.Ui.levelUpPulses);
    }

    [Fact]
    public void An_arena_round_that_runs_out_of_time_is_a_defeat_and_the_flags_release_each_state_in_the_frame_they_are_seen()
    {
        using var m = new MatchFixture(seed: 6);
        m.Frames(1);
        m.Game.gameMode = GameMode.GameModeArena1;
        m.Ui.hasReady = true;
        // Both flags are raised before the frame runs, so the reward offer opens in one frame and
        // is left in the next.
        m.Ui.hasRewardAD = true;
        m.Frames(1);
        Assert.Equal(GameState.GameStateRewardAd, m.Game.gameState);

        // The offer was already accepted when it opened, so the next frame counts in.
        m.Frames(1);
        Assert.Equal(GameState.GameStateReadying, m.Game.gameState);
        m.Game.SetPlayerLeftLife(2);
        // The clock is shortened during the count-in, so play lasts 4 seconds and the reported
        // duration is 4. The 12 seconds allowed below cover the rest of the count-in, the play and
        // the way to the result.
        m.Game.leftTime = 4;
        Assert.Equal(2, m.Game.PlayerLeftLife());

        Assert.True(m.Until(() => m.Game.gameState == GameState.GameStateResult, 12));
        Assert.True(m.Game.timeUp);
        var finish = AttributionManager.events.Single(e => e.Key == "GameFinish").Value;
        Assert.Equal("no", finish["player_win"]);
        Assert.Equal("4", finish["duration"]);
        // The level stays at its starting 1, since a defeat doesn't raise it.
        Assert.Equal(1, SaveManager.Instance.playerLevel);
        Assert.False(m.Game.victoryCm!.ActiveSelf);
    }

    [Fact]
    public void The_reminder_is_scheduled_daily_at_half_past_eight_and_debug_reload_restarts_the_round()
    {
        using var m = new MatchFixture(seed: 8);
        m.Frames(1);
        var reminder = LocalNotificationManager.inst;
        // The reminder time is half past eight in the evening, 20:30 on the 24-hour clock.
        Assert.Equal(new TimeSpan(20, 30, 0), reminder.scheduledTime);
        Assert.True(reminder.repeatsDaily);
        Assert.Contains(reminder.scheduledMessage, new[] { "TEXT_PUSH1", "TEXT_PUSH2", "TEXT_PUSH3" }.Select(StrUtil.GetText));

        m.Ui.hasReady = true;
        Assert.True(m.Until(() => m.Game.gameState == GameState.GameStatePlaying, 5));
        var before = m.Game.arena;
        m.Game.DebugReload();
        m.Frames(1);
        Assert.Equal(GameState.GameStateWaiting, m.Game.gameState);
        Assert.NotSame(before, m.Game.arena);
        Assert.True(before!.IsDestroyed);
        // Nobody presses ready after the reload, so the lobby must hold. A round loop still
        // running from before the reload would show here as a change of state.
        m.Seconds(4);
        Assert.Equal(GameState.GameStateWaiting, m.Game.gameState);
    }

    [Fact]
    public void A_defeat_with_nobody_left_does_not_rank_first_and_debug_victory_during_the_count_in_does_not_crash()
    {
        using var m = new MatchFixture(seed: 9);
        m.Frames(1);
        m.Ui.hasReady = true;
        Assert.True(m.Until(() => m.Game.gameState == GameState.GameStateReadying, 2));

        // The opponents are still inactive (their creation has not run) when the debug panel asks.
        m.Game.DebugVictory();
        m.Frames(1);
        // Debug victory marks every car but the player's to die, including opponents that are not
        // active yet.
        Assert.All(m.Roster.cars, c => Assert.True(c == m.Roster.playerCar || c.GetComponent<Car>()!.GetWillDie()));

        // With an empty roster no car is left to outrank the player, yet the round is no victory
        // and the rank has to be 2, not 1.
        m.Roster.cars.Clear();
        Assert.False(m.Game.Victory());
        Assert.Equal(2, m.Game.GetRank());
    }
}
