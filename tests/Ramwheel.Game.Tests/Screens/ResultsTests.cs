/*
 * Fills the car roster with made-up entries, switches the UI to a result state and compares the
 * rows, texts and sizes that the result panels build from it. Normal rounds read killCarInfoList,
 * while arena rounds rank carInfoList with ArenaResult.CompareByKilled. The roster has to be
 * filled before UpdateGameState, and the mode set too for the arena, since the panel reads both as
 * it opens. The last test samples the random line of the victory banner.
 */
using System.Numerics;
using Ramwheel.Engine.Rendering;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.UI;

namespace Ramwheel.Game.Tests.Screens;

[Collection("Game")]
public sealed class ResultsTests
{
    /// <summary>
    /// The text colour expected in the player's own ranking row; the other rows use white.
    /// </summary>
    private static readonly Color Yellow = Color.FromBytes(255, 230, 4);

    /// <summary>
    /// Builds a roster entry whose last knock-out lies secondsAgo in the past, so a larger number
    /// means an earlier time and wins a tie on kills.
    /// </summary>
    private static CarInfoItem Car(string name, int country, int killed, int secondsAgo, bool player = false) => new()
    {
        Name = name,
        Country = country,
        killed = killed,
        lastUpdateKillTime = DateTime.Now.AddSeconds(-secondsAgo),
        isPlayer = player,
    };

    [Fact]
    public void A_normal_defeat_lists_the_knock_outs_in_order_under_rank_kills_and_killer()
    {
        using var f = new ScreenFixture();
        var roster = f.Game.controller!;
        roster.killCarInfoList.AddRange([Car("Ana", 34, 0, 0), Car("Ben", 44, 0, 0), Car("Chen", 86, 0, 0)]);
        roster.killerName = "Dmitri";
        f.Ui.UpdateGameState(GameState.GameStateResult);
        f.Frames(1);
        var result = f.Panel<ResultUI>();
        // The expected rank is derived from the cars still in the roster plus one, so the test
        // does not depend on how many cars a round starts with.
        Assert.Equal((roster.cars.Count + 1).ToString(), ScreenFixture.TextOf(result.rankText));
        Assert.Equal("3", ScreenFixture.TextOf(result.killText));
        Assert.Equal("Knocked out by Dmitri", ScreenFixture.TextOf(result.killerText));
        // With knock-outs to list, the box is 500 high; the next test expects 320 when there are
        // none.
        Assert.Equal(new Vector2(500, 500), result.scorePannel.GetComponent<RectTransform>()!.SizeDelta);
        var rows = result.scrollContent.Children;
        Assert.Equal(["Ana", "Ben", "Chen"], rows.Select(r => ScreenFixture.TextOf(r.FindChild("Name"))));
        Assert.Equal("UI/Guoqi/44", rows[1].FindChild("Country")!.GetComponent<Image>()!.Sprite!.Name);
        Assert.Equal(3, result.scrollContent.GetComponent<GridLayoutGroup>()!.ConstraintCount);
        // Three entries at 60 units each make the scroll content 180 high, and the grid's
        // ConstraintCount equals the number of entries.
        Assert.Equal(new Vector2(0, 3 * 60), result.scrollContent.GetComponent<RectTransform>()!.SizeDelta);

        f.Click(result.continueBtn);
        Assert.True(f.Ui.hasContinue);
    }

    [Fact]
    public void No_knock_outs_and_no_killer_give_the_small_box_and_an_empty_killer_line()
    {
        using var f = new ScreenFixture();
        f.Ui.UpdateGameState(GameState.GameStateResult);
        f.Frames(1);
        var result = f.Panel<ResultUI>();
        Assert.Equal("0", ScreenFixture.TextOf(result.killText));
        Assert.Equal("", ScreenFixture.TextOf(result.killerText));
        Assert.Empty(result.scrollContent.Children);
        Assert.Equal(new Vector2(500, 320), result.scorePannel.GetComponent<RectTransform>()!.SizeDelta);
    }

    [Fact]
    public void The_arena_ranking_puts_more_knock_outs_first_and_an_earlier_count_before_an_equal_one()
    {
        // Early and Late both have 4 kills, but Early reached them 30 s ago and Late 10 s ago, so
        // Early goes first. Top leads with 5 although its count is the most recent.
        var early = Car("Early", 33, 4, 30);
        var late = Car("Late", 49, 4, 10);
        var top = Car("Top", 81, 5, 5);
        var none = Car("None", 7, 0, 0);
        var list = new List<CarInfoItem> { none, late, top, early };
        list.Sort(ArenaResult.CompareByKilled);
        Assert.Equal([top, early, late, none], list);
        Assert.Equal(0, ArenaResult.CompareByKilled(early, early));
        Assert.Equal(-1, ArenaResult.CompareByKilled(top, none));
        Assert.Equal(1, ArenaResult.CompareByKilled(late, early));
    }

    [Fact]
    public void The_arena_results_rank_every_car_highlight_the_player_and_show_the_body_after_a_second()
    {
        using var f = new ScreenFixture();
        f.Game.gameMode = GameMode.GameModeArena1;
        var roster = f.Game.controller!;
        var player = Car("Me", 1, 2, 20, player: true);
        // Kills are Ana 1, Me 2, Ben 4 and Cy 2. Cy reached 2 ten seconds before Me, so the order
        // is Ben, Cy, Me, Ana and the player is third.
        roster.carInfoList = [Car("Ana", 34, 1, 50), player, Car("Ben", 44, 4, 40), Car("Cy", 86, 2, 30)];
        roster.killerName = "Ben";
        f.Ui.UpdateGameState(GameState.GameStateResult);
        f.Frames(1);
        var arena = f.Panel<ArenaResult>();
        Assert.Equal(3, arena.reportedRank);
        Assert.Equal("Killed by Ben", ScreenFixture.TextOf(arena.killerObj));
        Assert.False(arena.pannelObj.ActiveSelf);

        var rows = arena.scrollContent.Children;
        Assert.Equal(["Item0", "Item1", "Item2", "Item3"], rows.Select(r => r.Name));
        Assert.Equal(["Ben", "Cy", "Me", "Ana"], rows.Select(r => ScreenFixture.TextOf(r.FindChild("Name"))));
        Assert.Equal(["1", "2", "3", "4"], rows.Select(r => ScreenFixture.TextOf(r.FindChild("Rank"))));
        Assert.Equal(["4", "2", "2", "1"], rows.Select(r => ScreenFixture.TextOf(r.FindChild("Killed"))));
        Assert.Equal("UI/Guoqi/86", rows[1].FindChild("Country")!.GetComponent<Image>()!.Sprite!.Name);
        for (var i = 0; i < rows.Count; i++)
        {
            var mine = i == 2;
            Assert.Equal(mine, rows[i].FindChild("Bg")!.ActiveSelf);
            foreach (var child in new[] { "Name", "Rank", "Killed" })
            {
                Assert.Equal(mine ? Yellow : Color.White, rows[i].FindChild(child)!.GetComponent<Text>()!.Color);
            }
        }

        Assert.Equal(new Vector2(0, 69), arena.continueBtn.GetComponent<RectTransform>()!.AnchoredPosition);
        // Together with the next wait this brackets the delay: the body is still hidden after 0.9
        // s and visible after 1.05 s.
        f.Seconds(0.9f);
        Assert.False(arena.pannelObj.ActiveSelf);
        f.Seconds(0.15f);
        Assert.True(arena.pannelObj.ActiveSelf);

        // The rows follow the roster every frame: a new leader moves up, a shorter list hides the surplus rows.
        // The roster's own list was sorted at activation.
        Assert.Equal("Ben", roster.carInfoList[0].Name);
        // Nine kills lift Ana from last to first. Extra has none, sorts fifth and falls outside
        // the four rows being checked.
        roster.carInfoList.Single(c => c.Name == "Ana").killed = 9;
        roster.carInfoList.Add(Car("Extra", 39, 0, 0));
        f.Frames(1);
        Assert.Equal(["Ana", "Ben", "Cy", "Me"], rows.Select(r => ScreenFixture.TextOf(r.FindChild("Name"))));
        Assert.True(rows[3].FindChild("Bg")!.ActiveSelf);
        // Five entries less three leave two, so the first two rows stay active and the other two
        // are hidden, not removed.
        roster.carInfoList.RemoveRange(1, 3);
        f.Frames(1);
        Assert.Equal([true, true, false, false], rows.Select(r => r.ActiveSelf));

        f.Click(arena.continueBtn);
        Assert.True(f.Ui.hasContinue);
    }

    [Fact]
    public void Without_a_player_entry_the_arena_rank_is_one()
    {
        using var f = new ScreenFixture();
        f.Game.gameMode = GameMode.GameModeArena1;
        f.Game.controller!.carInfoList = [Car("Ana", 34, 1, 5), Car("Ben", 44, 3, 5)];
        // No frame is run before the check, so the rank must already be set while the panel opens.
        // No entry has isPlayer set, which gives rank 1.
        f.Ui.UpdateGameState(GameState.GameStateResult);
        Assert.Equal(1, f.Panel<ArenaResult>().reportedRank);
    }

    [Fact]
    public void The_victory_banner_shows_each_of_its_four_lines_about_a_quarter_of_the_time()
    {
        using var f = new ScreenFixture();
        f.Ui.UpdateGameState(GameState.GameStateVictory);
        var banner = f.Panel<VictoryUI>();
        var counts = new Dictionary<string, int>();
        // Each switch off and on makes the banner pick a line again without running a frame. An
        // even choice among four lines gives about 200 each in 800 tries, and the range of 140 to
        // 260 leaves wide room for chance.
        for (var i = 0; i < 800; i++)
        {
            banner.Owner.SetActive(false);
            banner.Owner.SetActive(true);
            var text = ScreenFixture.TextOf(banner.victoryTipGameObject);
            counts[text] = counts.GetValueOrDefault(text) + 1;
        }

        Assert.Equal(["King of the arena!", "Last car standing!", "Unstoppable!", "Victory!"], counts.Keys.Order(StringComparer.Ordinal));
        Assert.All(counts.Values, n => Assert.InRange(n, 140, 260));
    }
}
