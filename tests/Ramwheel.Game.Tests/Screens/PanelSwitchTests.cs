/*
 * Checks which panels UIManager keeps for each game state and how it moves between them.
 * UpdateGameState reuses panels that the old and new states share, destroys the others and appends
 * new ones, and activeUI holds the result in order. The arena list lives outside activeUI, in its
 * own arenaList field, and hides the lobby while it is open. The last test follows the real path
 * by clicks, from the arena list through the reward offer and an arena round to the ranking and
 * back to the lobby.
 */
namespace Ramwheel.Game.Tests.Screens;

[Collection("Game")]
public sealed class PanelSwitchTests
{
    /// <summary>
    /// Each row gives a state, a mode and the expected panel names in activeUI order. The mode
    /// decides the panel only for the result state here: ResultPanel for a normal round,
    /// ArenaResultPanel for the arena.
    /// </summary>
    public static TheoryData<GameState, GameMode, string[]> States => new()
    {
        { GameState.GameStateWaiting, GameMode.GameModeNormal, ["WaitingPanel"] },
        { GameState.GameStateRewardAd, GameMode.GameModeArena1, ["RewardAdPanel"] },
        { GameState.GameStateReadying, GameMode.GameModeNormal, ["ReadyingPanel", "ScorePanel"] },
        { GameState.GameStatePlaying, GameMode.GameModeNormal, ["ScorePanel"] },
        { GameState.GameStateVictory, GameMode.GameModeNormal, ["VictoryPanel", "ScorePanel"] },
        { GameState.GameStateResult, GameMode.GameModeNormal, ["ResultPanel", "ScorePanel"] },
        { GameState.GameStateResult, GameMode.GameModeArena1, ["ArenaResultPanel", "ScorePanel"] },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void Each_state_keeps_exactly_its_panels(GameState state, GameMode mode, string[] panels)
    {
        using var f = new ScreenFixture();
        // The mode has to be set before the state changes, because the choice of result panel
        // depends on it.
        f.Game.gameMode = mode;
        f.Ui.UpdateGameState(state);
        f.Frames(1);
        Assert.Equal(panels, f.Panels());
        foreach (var p in f.Ui.activeUI)
        {
            // Managed panels are roots of the scene and visible, not children of some common
            // holder.
            Assert.Null(p.Parent);
            Assert.True(p.ActiveInHierarchy);
        }
    }

    [Fact]
    public void Shared_panels_survive_a_switch_and_the_rest_are_destroyed()
    {
        using var f = new ScreenFixture();
        var lobby = f.Ui.activeUI[0];
        f.Ui.UpdateGameState(GameState.GameStateReadying);
        // Runs a frame after the switch before IsDestroyed is read.
        f.Frames(1);
        Assert.True(lobby.IsDestroyed);
        var countIn = f.Ui.activeUI[0];
        var score = f.Ui.activeUI[1];

        f.Ui.UpdateGameState(GameState.GameStatePlaying);
        // Repeating the current state must neither duplicate nor rebuild the score panel.
        f.Ui.UpdateGameState(GameState.GameStatePlaying);
        f.Frames(1);
        Assert.True(countIn.IsDestroyed);
        Assert.Same(score, Assert.Single(f.Ui.activeUI));

        // The kept panel stays first; the new one is appended after it.
        f.Ui.UpdateGameState(GameState.GameStateResult);
        Assert.Same(score, f.Ui.activeUI[0]);
        var result = f.Ui.activeUI[1];
        Assert.Equal("ResultPanel", result.Name);
        f.Ui.UpdateGameState(GameState.GameStateWaiting);
        f.Frames(1);
        Assert.True(result.IsDestroyed);
        Assert.True(score.IsDestroyed);
        Assert.Equal(["WaitingPanel"], f.Panels());

        // A value outside the enum changes nothing.
        var again = f.Ui.activeUI[0];
        // The enum has no member 42, but C# lets the cast through, so UpdateGameState really
        // receives the value.
        f.Ui.UpdateGameState((GameState)42);
        f.Frames(1);
        Assert.Same(again, Assert.Single(f.Ui.activeUI));
    }

    [Fact]
    public void The_arena_list_opens_over_the_lobby_and_closes_back_to_it()
    {
        using var f = new ScreenFixture();
        var lobby = f.Panel<WaitingUI>().Owner;
        f.Ui.ShowArenaList();
        f.Frames(1);
        var list = f.Ui.arenaList!;
        Assert.False(lobby.ActiveSelf);
        Assert.NotNull(list.GetComponent<ArenaListUI>());
        // The list is tracked only by arenaList, so a search through activeUI will not find it.
        Assert.DoesNotContain(list, f.Ui.activeUI);

        f.Click(list.FindDescendant("CloseBtn")!);
        f.Frames(1);
        Assert.True(lobby.ActiveSelf);
        Assert.True(list.IsDestroyed);
        Assert.Null(f.Ui.arenaList);

        // Closing with nothing open only shows the lobby; without a lobby nothing happens at all.
        f.Ui.CloseArenaList();
        Assert.True(lobby.ActiveSelf);
        f.Ui.UpdateGameState(GameState.GameStatePlaying);
        // The playing state has no WaitingUI panel, so both calls find nothing to act on and must
        // return quietly.
        f.Ui.ShowArenaList();
        f.Ui.LevelUP();
        Assert.Null(f.Ui.arenaList);
    }

    [Fact]
    public void The_time_limit_arena_leads_through_the_offer_into_an_arena_round_with_one_life()
    {
        using var f = new ScreenFixture();
        f.Ui.ShowArenaList();
        f.Frames(1);
        f.Click(f.Ui.arenaList!.FindDescendant("TimeLimitBtn")!);
        Assert.Equal(GameMode.GameModeArena1, f.Game.gameMode);
        // The click sets the mode at once, while the state change is allowed up to a second to
        // follow.
        Assert.True(f.Until(() => f.Game.gameState == GameState.GameStateRewardAd, 1));
        f.Frames(1);
        Assert.Equal(["RewardAdPanel"], f.Panels());

        // No video is loaded: the watch button shows its disabled look and ignores the click.
        var offer = f.Panel<RewardADUI>();
        var watch = offer.watchBtn;
        Assert.Same(f.Scene.Resources.LoadSprite(UISprites.YesButtonDisabled), watch.GetComponent<Ramwheel.Engine.UI.Image>()!.Sprite);
        f.Click(watch);
        Assert.False(offer.isWaitingReward);

        // Declining the offer still sets hasRewardAD and lets the round go on, with one life and
        // the full arena time.
        f.Click(offer.Owner.FindDescendant("NoBtn")!);
        Assert.True(f.Ui.hasRewardAD);
        Assert.Equal(1, f.Game.PlayerLeftLife());
        Assert.Equal(GameConfig.arenaTime, f.Game.leftTime);
        Assert.True(f.Until(() => f.Game.gameState == GameState.GameStateReadying, 1));
        f.Frames(1);
        var score = f.Panel<ScoreUI>();
        Assert.True(score.timeStringObject.ActiveSelf);
        Assert.True(score.lifeGameBoxObject.ActiveSelf);
        Assert.Equal("life: 1", ScreenFixture.TextOf(score.lifeGameObject));

        // Won at once, the round ends in the arena ranking of every car, the player's row highlighted.
        Assert.True(f.Until(() => f.Game.gameState == GameState.GameStatePlaying, 4));
        f.Game.DebugVictory();
        Assert.True(f.Until(() => f.Game.gameState == GameState.GameStateResult, 15));
        f.Frames(1);
        var ranking = f.Panel<ArenaResult>();
        // The ranking has one row for each entry of the report, including cars already knocked
        // out.
        Assert.Equal(f.Game.GetReportInfo().Count, ranking.scrollContent.Children.Count);
        var rows = ranking.scrollContent.Children;
        var highlighted = rows.Where(r => r.FindChild("Bg")!.ActiveSelf).ToArray();
        Assert.Equal(SaveManager.Instance.playerName, ScreenFixture.TextOf(Assert.Single(highlighted).FindChild("Name")));
        // The rank text in the highlighted row must agree with the rank that the panel reports.
        Assert.Equal(ScreenFixture.TextOf(highlighted[0].FindChild("Rank")), ranking.reportedRank.ToString());
        // The body of the ranking becomes active only about a second after the panel opens, so the
        // test waits past that before it clicks Continue.
        f.Seconds(1.1f);
        f.Click(ranking.continueBtn);
        Assert.True(f.Until(() => f.Game.gameState == GameState.GameStateWaiting, 1));
    }
}
