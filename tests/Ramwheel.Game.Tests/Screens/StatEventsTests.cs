/*
 * Drives the game screens through a fixture scene and reads the statistics events back from the
 * captured log. WithStatistics builds a scene with sending switched on, each test then opens its
 * own capture, and Events splits the lines of one event name at the commas. Field 0 of a split
 * line is the event name, and the values checked here start at field 11.
 */
using System.Text;
using Ramwheel.Engine.Storage;
using Ramwheel.Engine.UI;

namespace Ramwheel.Game.Tests.Screens;

/// <summary>The statistics events the screens report, read from the log lines of a statistics client whose sending switch is on.</summary>
[Collection("Game")]
public sealed class StatEventsTests
{
    /// <summary>
    /// The settings and the saved id are in place before StatServer is attached, and one frame runs
    /// before the test starts capturing.
    /// </summary>
    private static ScreenFixture WithStatistics()
    {
        var f = new ScreenFixture();
        f.Scene.Settings.Set(ServiceSettings.StatisticsEnabled, "true", "test");
        f.Scene.Settings.Set(ServiceSettings.ServiceUrl, "https://127.0.0.1:9", "test");
        SaveManager.Instance.SaveUid("u-1");
        f.Scene.Find("GameManager")!.AddComponent<StatServer>();
        f.Frames(1);
        return f;
    }

    /// <summary>
    /// The comma in the prefix keeps a name from matching a longer one that begins with it.
    /// </summary>
    private static string[][] Events(LogCapture log, string name) =>
        log.Lines.Where(l => l.StartsWith(name + ",", StringComparison.Ordinal)).Select(l => l.Split(',')).ToArray();

    [Fact]
    public void Editing_the_name_reports_it_once_and_play_reports_a_normal_round()
    {
        using var f = WithStatistics();
        using var log = Log.Capture();
        var field = f.Panel<WaitingUI>().nameInput.GetComponent<InputField>()!;
        f.Click(field.Owner);
        f.Input.KeyDown(Key.End);
        f.Input.Type("!");
        f.Frames(1);
        // Typing alone must report nothing; the event comes only once Enter ends the edit.
        Assert.Empty(Events(log, "NickName"));
        f.Input.KeyDown(Key.Enter);
        f.Frames(1);
        var nick = Assert.Single(Events(log, "NickName"));
        // Base64 text contains no comma, so whatever the name holds, the field positions stay
        // fixed.
        Assert.Equal(Convert.ToBase64String(Encoding.UTF8.GetBytes(SaveManager.Instance.playerName)), nick[11]);

        f.Click(f.Panel<WaitingUI>().playBtn);
        Assert.Equal("1", Assert.Single(Events(log, "BeginGame"))[11]);
    }

    [Fact]
    public void The_results_report_the_mode_and_the_rank_and_the_offer_reports_the_arena_round()
    {
        using var f = WithStatistics();
        using var log = Log.Capture();
        f.Ui.UpdateGameState(GameState.GameStateResult);
        var end = Assert.Single(Events(log, "EndGame"));
        Assert.Equal(["1", f.Game.GetRank().ToString()], end[11..13]);

        f.Game.gameMode = GameMode.GameModeArena1;
        f.Game.controller!.carInfoList = [new CarInfoItem { Name = "A", killed = 2 }, new CarInfoItem { Name = "Me", isPlayer = true }];
        f.Ui.UpdateGameState(GameState.GameStatePlaying);
        f.Ui.UpdateGameState(GameState.GameStateResult);
        // Index 1 is the second round of this capture. The player's entry sets no kills against 2
        // for the other car, hence rank 2.
        Assert.Equal(["2", "2"], Events(log, "EndGame")[1][11..13]);

        f.Ui.UpdateGameState(GameState.GameStateRewardAd);
        f.Frames(1);
        f.Panel<RewardADUI>().YesAction();
        f.Panel<RewardADUI>().NoAction();
        Assert.Equal("1", Assert.Single(Events(log, "AdVideo"))[11]);
        // Single looks at the whole capture, so the direct switch to GameStatePlaying above must
        // not have logged a BeginGame of its own.
        Assert.Equal("2", Assert.Single(Events(log, "BeginGame"))[11]);
    }
}
