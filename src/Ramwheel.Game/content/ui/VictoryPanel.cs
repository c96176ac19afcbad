/*
 * Builds the victory banner from two nested boxes and an empty label, whose object is stored in
 * the VictoryUI on the root to receive the praise.
 */
using System.Numerics;
using Ramwheel.Engine.Scene;

namespace Ramwheel.Game;

/// <summary>The victory banner: a gold ribbon with the line of praise. It never catches a touch.</summary>
public static class VictoryPanel
{
    public static void Build(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        UIKit.CanvasRoot(root, 25);
        root.AddComponent<TouchIgnore>();
        var ui = root.AddComponent<VictoryUI>();
        var ribbon = UIKit.Box(root, "Ribbon", UIKit.Center, new Vector2(740, 170), new Vector2(0, 430), UIKit.Gold.WithAlpha(0.95f), 28);
        // 28 units smaller each way than the ribbon, it leaves a gold rim 14 wide.
        UIKit.Box(ribbon.Owner, "Inner", UIKit.Center, new Vector2(712, 142), Vector2.Zero, UIKit.Orange, 22).RaycastTarget = false;
        ui.victoryTipGameObject = UIKit.Label(ribbon.Owner, "VictoryTip", "", 62, UIKit.Center, new Vector2(700, 130), Vector2.Zero, bold: true, outline: true).Owner;
    }
}
