/*
 * Sends key and character input through ScreenFixture's UI system and steps frames so the game
 * reacts before each check. The tests cover which control owns the keyboard: an edited name field,
 * the KeyShortcuts object, or a button reached with Tab. Each one builds its own fixture.
 */
using System.Text;
using Ramwheel.Engine.UI;

namespace Ramwheel.Game.Tests.Screens;

[Collection("Game")]
public sealed class KeyboardTests
{
    [Fact]
    public void Enter_plays_from_the_lobby_and_continues_from_the_results_but_not_while_the_name_is_edited()
    {
        using var f = new ScreenFixture();
        var name = f.Panel<WaitingUI>().nameInput;
        f.Click(name);
        f.Input.Type("x");
        f.Input.KeyDown(Key.Enter);
        f.Frames(2);
        Assert.False(f.Ui.hasReady);

        // The first Enter only ended the name edit, so this second one is what sets hasReady.
        f.Input.KeyDown(Key.Enter);
        f.Frames(1);
        Assert.True(f.Ui.hasReady);
        Assert.True(f.Until(() => f.Game.gameState == GameState.GameStatePlaying, 5));
        f.Game.DebugVictory();
        Assert.True(f.Until(() => f.Game.gameState == GameState.GameStateResult, 15));
        f.Frames(1);
        f.Input.KeyDown(Key.Space);
        f.Frames(1);
        Assert.True(f.Ui.hasContinue);
    }

    [Fact]
    public void A_widget_picked_with_tab_keeps_the_focus()
    {
        using var f = new ScreenFixture();
        f.Input.PointerMove(new System.Numerics.Vector2(1, 1));
        f.Frames(1);
        Assert.IsType<KeyShortcuts>(f.Input.Selected);
        Button? picked = null;
        // Tab may stop on widgets that are not buttons, so up to 12 presses are tried until the
        // cast succeeds.
        for (var i = 0; i < 12 && picked == null; i++)
        {
            f.Input.KeyDown(Key.Tab);
            f.Frames(1);
            picked = f.Input.Selected as Button;
        }

        Assert.NotNull(picked);
        // Extra frames give KeyShortcuts, which was selected at the start, the chance to take the
        // selection back; it must not.
        f.Frames(3);
        Assert.Same(picked, f.Input.Selected);
    }

    [Fact]
    public void The_backquote_typed_in_the_window_toggles_the_log_window_even_after_a_button_click()
    {
        using var f = new ScreenFixture();
        f.Click(f.Panel<WaitingUI>().skinRightBtn);
        f.Frames(1);
        f.Input.Character(new Rune('`'));
        f.Frames(1);
        Assert.True(LogConsoleUI.Instance!.isOpen);
        f.Input.Character(new Rune('`'));
        f.Frames(1);
        Assert.False(LogConsoleUI.Instance.isOpen);
    }

}
