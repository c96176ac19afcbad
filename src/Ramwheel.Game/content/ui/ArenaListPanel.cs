/*
 * Fills the given root with a dimmed backdrop and a card holding a title and two buttons.
 * Behaviour lives in the ArenaListUI component, whose actions the buttons call.
 */
using System.Numerics;
using Ramwheel.Engine.Scene;

namespace Ramwheel.Game;

/// <summary>The arena list over the lobby: the time-limit arena and a close button.</summary>
public static class ArenaListPanel
{
    public static void Build(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        UIKit.CanvasRoot(root, 30);
        UIKit.Fill(root, "Dim", UIKit.Dim);
        // Added before the buttons because their listeners bind to methods of this instance.
        var ui = root.AddComponent<ArenaListUI>();
        var card = UIKit.Box(root, "Card", UIKit.Center, new Vector2(620, 560), new Vector2(0, 40), UIKit.Card, 36);
        var c = card.Owner;
        UIKit.Label(c, "Title", StrUtil.GetText("UI_ARENA"), 64, UIKit.Top, new Vector2(580, 80), new Vector2(0, -60), UIKit.Gold, bold: true, outline: true);
        // The button is returned by UIKit.Button, so the listener can be chained without keeping a
        // variable.
        UIKit.Button(c, "TimeLimitBtn", StrUtil.GetText("UI_ARENA_TIMELIMIT"), UIKit.Top, new Vector2(480, 140), new Vector2(0, -200), UIKit.Orange, 46)
            .OnClick.AddListener(ui.ArenaTimeLimitAction);
        UIKit.Button(c, "CloseBtn", StrUtil.GetText("UI_CLOSE"), UIKit.Top, new Vector2(300, 96), new Vector2(0, -400), UIKit.Grey, 40)
            .OnClick.AddListener(ui.ArenaCloseAction);
    }
}
