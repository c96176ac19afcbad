using System.Numerics;
using Ramwheel.Engine.Scene;

namespace Ramwheel.Game;

/// <summary>The count-in panel: the big "ready" / "go" word and the steering hint below. It never catches a touch.</summary>
public static class CountInPanel
{
    public static void Build(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        UIKit.CanvasRoot(root, 20);
        root.AddComponent<TouchIgnore>();
        var ui = root.AddComponent<ReadyingUI>();
        var word = UIKit.Label(root, "TextObj", "", 150, UIKit.Center, new Vector2(720, 200), new Vector2(0, 180), UIKit.Gold, bold: true, outline: true);
        ui.textObj = word.Owner;
        var bottom = UIKit.Node(root, "BottomPannel", UIKit.Bottom, new Vector2(700, 120), new Vector2(0, 160));
        UIKit.Label(bottom, "Hint", StrUtil.GetText("UI_DRAG_TO_MOVE"), 44, UIKit.Center, new Vector2(700, 70), Vector2.Zero, bold: true, outline: true);
        ui.bottomPannel = bottom.Transform;
    }
}
