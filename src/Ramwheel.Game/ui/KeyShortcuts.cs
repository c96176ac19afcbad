using System.Text;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.UI;

namespace Ramwheel.Game;

/// <summary>
/// The keyboard's way through the screens. It holds the keyboard focus whenever no text field is
/// being edited and no widget was picked with Tab, so keys reach it: Enter or Space presses the
/// screen's main button (play, continue, or start without the video) and the backquote opens the
/// log window. A button that the mouse has just pressed gives the focus back at once.
/// </summary>
public sealed class KeyShortcuts : Selectable
{
    protected override void OnLateUpdate()
    {
        if (Scene.Input is not UISystem ui || ReferenceEquals(ui.Selected, this))
        {
            return;
        }

        // A widget reached with Tab shows the plain selected state; one the pointer is on shows it is
        // highlighted or pressed, and a field being edited keeps its keys.
        var selected = ui.Selected;
        if (selected == null || (selected is not InputField { IsFocused: true } && selected.State != SelectionState.Selected))
        {
            ui.SetSelected(this);
        }
    }

    public override bool OnKey(Key key, KeyModifiers modifiers)
    {
        switch (key)
        {
            case Key.Enter:
            case Key.Space:
                return PressMain();
            default:
                return false;
        }
    }

    public override void OnCharacter(Rune character) => HotKeys.OnCharacter(Scene, character);

    /// <summary>Presses the main button of the screen on show; false when there is none.</summary>
    public static bool PressMain()
    {
        var gm = GameManager.Instance;
        var ui = UIManager.Instance;
        if (gm == null || ui == null)
        {
            return false;
        }

        switch (gm.gameState)
        {
            case GameState.GameStateWaiting when ui.arenaList == null && Find<WaitingUI>(ui) is { } lobby:
                lobby.PlayAction();
                return true;
            case GameState.GameStateRewardAd when Find<RewardADUI>(ui) is { } offer:
                offer.NoAction();
                return true;
            case GameState.GameStateResult when Find<ResultUI>(ui) is { } result:
                result.ContinueAction();
                return true;
            case GameState.GameStateResult when Find<ArenaResult>(ui) is { } arena:
                arena.ContinueAction();
                return true;
            default:
                return false;
        }
    }

    private static T? Find<T>(UIManager ui)
        where T : Component
    {
        var panels = ui.activeUI;
        for (var i = 0; i < panels.Count; i++)
        {
            if (panels[i].ActiveInHierarchy && panels[i].GetComponent<T>() is { } c)
            {
                return c;
            }
        }

        return null;
    }
}
