/*
 * Exercises the debug panel and the log window on a full set of screens from ScreenFixture. The
 * panel tests open the list, type into its fields and press a button or call its action, then
 * check three places: the saved preferences, the values SaveManager holds in memory, and the arena
 * object, which is replaced when the round loop restarts. The log window is opened and closed
 * through HotKeys.
 */
using System.Text;
using Ramwheel.Engine.Rendering;
using Ramwheel.Engine.Storage;
using Ramwheel.Engine.UI;

namespace Ramwheel.Game.Tests.Screens;

[Collection("Game")]
public sealed class DebugPanelTests
{
    /// <summary>
    /// The panel is looked up among the scene roots. Single makes the test fail if there is no such
    /// root or more than one.
    /// </summary>
    private static DebugGMUI Debug(ScreenFixture f) => f.Scene.Roots.Select(r => r.GetComponent<DebugGMUI>()).Single(d => d != null)!;

    private static void SetText(Ramwheel.Engine.Scene.SceneObject field, string text) => field.GetComponent<InputField>()!.Text = text;

    private static string TextOf(Ramwheel.Engine.Scene.SceneObject field) => field.GetComponent<InputField>()!.Text;

    [Fact]
    public void The_gm_button_opens_the_list_filled_from_the_save_and_a_second_press_only_hides_it()
    {
        using var f = new ScreenFixture();
        var debug = Debug(f);
        SaveManager.Instance.SaveScenesIndex(4);
        SaveManager.Instance.debugProxyAddress = "proxy.test:3128";
        f.Click(debug.Owner.FindChild("OpenBtn")!);
        Assert.True(debug.itemsObj.ActiveSelf);
        Assert.Equal("4", TextOf(debug.levelObj));
        Assert.Equal("1", TextOf(debug.playerLevelObj));
        Assert.Equal("proxy.test:3128", TextOf(debug.proxyObj));

        // The typed 9 differs from the saved 4, so it would be lost if the second press filled the
        // fields again.
        SetText(debug.levelObj, "9");
        f.Click(debug.Owner.FindChild("OpenBtn")!);
        Assert.False(debug.itemsObj.ActiveSelf);
        Assert.Equal("9", TextOf(debug.levelObj));
    }

    [Fact]
    public void A_new_arena_index_or_player_level_is_saved_and_restarts_the_round_loop()
    {
        using var f = new ScreenFixture();
        var debug = Debug(f);
        // The arena is remembered because a restart builds a new one, so a different object
        // afterwards proves that the loop began again.
        var arena = f.Game.arena;
        debug.OpenDebug();
        SetText(debug.levelObj, "3");
        f.Click(debug.itemsObj.FindDescendant("LevelSet")!);
        Assert.False(debug.itemsObj.ActiveSelf);
        Assert.Equal(3, f.Preferences.GetInt("scenesIndex", 0));
        Assert.NotSame(arena, f.Game.arena);

        debug.OpenDebug();
        SetText(debug.playerLevelObj, "12");
        f.Click(debug.itemsObj.FindDescendant("PlayerLevelSet")!);
        // The waiting panel shows the grade of the new level only after a frame has run.
        f.Frames(1);
        Assert.Equal(12, SaveManager.Instance.playerLevel);
        Assert.Equal(CarLevelItem.GetCarLevel(12)!.grade, ScreenFixture.TextOf(f.Panel<WaitingUI>().levelText));
    }

    /// <summary>
    /// Both texts leave everything as it was, but only a text that fails to parse is logged. An
    /// empty field is passed over quietly.
    /// </summary>
    [Theory]
    [InlineData("three", true)]
    [InlineData("", false)]
    public void A_field_that_is_not_a_number_or_is_empty_changes_nothing(string text, bool logged)
    {
        using var f = new ScreenFixture();
        using var log = Log.Capture();
        var debug = Debug(f);
        var arena = f.Game.arena;
        debug.OpenDebug();
        SetText(debug.levelObj, text);
        SetText(debug.playerLevelObj, text);
        debug.LevelChangeAction();
        debug.PlayerLevelChangeAction();
        f.Frames(1);
        Assert.False(debug.itemsObj.ActiveSelf);
        Assert.Same(arena, f.Game.arena);
        // The key must be missing altogether, as reading a default would not show whether
        // something had been written.
        Assert.False(f.Preferences.HasKey("scenesIndex"));
        Assert.Equal(1, SaveManager.Instance.playerLevel);
        Assert.Equal(logged, log.Contains("is not a whole number"));
    }

    [Fact]
    public void Instant_victory_works_only_while_playing_and_wins_the_round()
    {
        using var f = new ScreenFixture();
        var debug = Debug(f);
        debug.OpenDebug();
        // In the lobby the action only closes the list, and the game state stays at waiting.
        debug.VictoryAction();
        Assert.False(debug.itemsObj.ActiveSelf);
        Assert.Equal(GameState.GameStateWaiting, f.Game.gameState);

        f.Click(f.Panel<WaitingUI>().playBtn);
        Assert.True(f.Until(() => f.Game.gameState == GameState.GameStatePlaying, 5));
        f.Seconds(0.5f);
        f.Click(debug.Owner.FindChild("OpenBtn")!);
        f.Click(debug.itemsObj.FindDescendant("VictoryBtn")!);
        // The win isn't immediate: the other cars first have to go, so up to 15 game seconds are
        // allowed.
        Assert.True(f.Until(() => f.Game.gameState == GameState.GameStateVictory, 15));
        f.Frames(1);
        // The frame before this lets the screens follow the new state. The score panel stays up
        // beneath the victory panel.
        Assert.Equal(["ScorePanel", "VictoryPanel"], f.Panels());
        Assert.True(f.Until(() => f.Game.gameState == GameState.GameStateResult, 4));
        f.Frames(1);
        var result = f.Panel<ResultUI>();
        Assert.Equal("1", ScreenFixture.TextOf(result.rankText));
        f.Click(result.continueBtn);
        Assert.True(f.Until(() => f.Game.gameState == GameState.GameStateWaiting, 1));
        f.Frames(1);
        Assert.Equal(["WaitingPanel"], f.Panels());
        // The win counts like a real one and takes the player from level 1 to 2.
        Assert.Equal(2, SaveManager.Instance.playerLevel);
    }

    [Fact]
    public void Deleting_all_data_empties_the_store_and_restarts_the_loop()
    {
        using var f = new ScreenFixture();
        var debug = Debug(f);
        SaveManager.Instance.SavePlayerName("Keep me not");
        SaveManager.Instance.SaveScenesIndex(2);
        var arena = f.Game.arena;
        debug.OpenDebug();
        f.Click(debug.itemsObj.FindDescendant("DeleteBtn")!);
        Assert.False(f.Preferences.HasKey("playerName"));
        Assert.False(f.Preferences.HasKey("scenesIndex"));
        Assert.NotSame(arena, f.Game.arena);
        // Only the stored keys are gone. SaveManager still holds the name in memory, so the
        // running game goes on showing the old one.
        Assert.Equal("Keep me not", SaveManager.Instance.playerName);
    }

    [Fact]
    public void A_typed_proxy_is_taken_only_when_set()
    {
        using var f = new ScreenFixture();
        var debug = Debug(f);
        debug.OpenDebug();
        SetText(debug.proxyObj, "127.0.0.1:8888");
        // Typing alone changes nothing; the address is taken over by the set button.
        Assert.Equal("", SaveManager.Instance.debugProxyAddress);
        f.Click(debug.itemsObj.FindDescendant("ProxySet")!);
        Assert.Equal("127.0.0.1:8888", SaveManager.Instance.debugProxyAddress);
        Assert.False(debug.itemsObj.ActiveSelf);
        // The address lives in memory only and is not written to the preferences, so it doesn't
        // carry over through them.
        Assert.False(f.Preferences.HasKey("debugProxyAddress"));
    }

    [Fact]
    public void The_backquote_opens_the_log_window_with_the_latest_lines_and_their_kinds()
    {
        using var f = new ScreenFixture();
        var console = LogConsoleUI.Instance!;
        Assert.False(console.isOpen);
        // The return value tells whether the key was used up here. It is true for a backquote that
        // opens or closes the window, and false for one left to a text field or for another
        // character.
        Assert.True(HotKeys.OnCharacter(f.Scene, new Rune('`')));
        Log.Info("first line");
        Log.Warning("careful now");
        Log.Error("it broke");
        f.Frames(1);
        Assert.True(console.isOpen);
        // Picks out the three lines logged here, as the window may hold others too, and keeps
        // their order. It reads the window afresh on each call, so it can be used again after the
        // format changes.
        string[] Mine() => console.lines.Select(l => l.Value).Where(v => v.Contains("first line") || v.Contains("careful now") || v.Contains("it broke")).ToArray();
        Assert.Equal(["[info] first line", "[warn] careful now", "[error] it broke"], Mine());
        Assert.Equal(Color.FromBytes(255, 110, 110), console.lines.Single(l => l.Value.EndsWith("it broke", StringComparison.Ordinal)).Color);

        // Switching the time on also rewrites lines that were logged before, which is why the old
        // error line now carries a time.
        console.TimeAction();
        f.Frames(1);
        Assert.Matches(@"^\[error\] \d\d:\d\d:\d\d\.\d{3} it broke$", Mine()[2]);

        // A backquote typed into a text field belongs to the field.
        var name = f.Panel<WaitingUI>().nameInput.GetComponent<InputField>()!;
        name.ActivateInputField();
        Assert.False(HotKeys.OnCharacter(f.Scene, new Rune('`')));
        name.DeactivateInputField();
        Assert.False(HotKeys.OnCharacter(f.Scene, new Rune('x')));
        Assert.True(HotKeys.OnCharacter(f.Scene, new Rune('`')));
        Assert.False(console.isOpen);
    }
}
