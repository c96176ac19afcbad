/*
 * Builds one ranking row as a plate with named children whose texts start empty, next to a
 * ReportItem component on the same root.
 */
using System.Numerics;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.UI;

namespace Ramwheel.Game;

/// <summary>One row of the arena ranking: "Bg" (the player's highlight), "Rank", "Country", "Name" and "Killed".</summary>
public static class ReportItemRow
{
    public static void Build(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        root.AddComponent<RectTransform>().SizeDelta = new Vector2(600, 72);
        root.AddComponent<ReportItem>();
        UIKit.Box(root, "Plate", UIKit.Center, new Vector2(590, 64), Vector2.Zero, UIKit.CardLight, 16).RaycastTarget = false;
        // Same size as the plate and mostly transparent, so the plate shows through the gold. It
        // starts inactive, and the row looks plain until something switches it on.
        var bg = UIKit.Box(root, "Bg", UIKit.Center, new Vector2(590, 64), Vector2.Zero, UIKit.Gold.WithAlpha(0.28f), 16);
        bg.RaycastTarget = false;
        bg.Owner.SetActive(false);
        // Left pivots make x the left edge: the rank spans 24 to 94, the flag 96 to 150, and the
        // name starts at 166.
        Left(UIKit.Label(root, "Rank", "", 36, new Vector2(0, 0.5f), new Vector2(70, 60), new Vector2(24, 0), bold: true, align: TextAnchor.MiddleLeft));
        var flag = UIKit.Node(root, "Country", new Vector2(0, 0.5f), new Vector2(54, 36), new Vector2(96, 0)).AddComponent<Image>();
        flag.RectTransform.Pivot = new Vector2(0, 0.5f);
        flag.RaycastTarget = false;
        Left(UIKit.Label(root, "Name", "", 32, new Vector2(0, 0.5f), new Vector2(320, 60), new Vector2(166, 0), align: TextAnchor.MiddleLeft));
        var killed = UIKit.Label(root, "Killed", "", 36, new Vector2(1, 0.5f), new Vector2(100, 60), new Vector2(-28, 0), bold: true, align: TextAnchor.MiddleRight);
        // The right pivot makes the count end 28 units inside the row's right edge.
        killed.RectTransform.Pivot = new Vector2(1, 0.5f);
    }

    private static void Left(Text text) => text.RectTransform.Pivot = new Vector2(0, 0.5f);
}
