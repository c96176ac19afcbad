/*
 * Builds the fixed layout of one kill-list row, leaving the flag's sprite and the name's text
 * unset; the child names identify the two slots.
 */
using System.Numerics;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.UI;

namespace Ramwheel.Game;

/// <summary>One row of the normal results' kill list: the flag ("Country") and the name ("Name").</summary>
public static class KillItemRow
{
    public static void Build(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        root.AddComponent<RectTransform>().SizeDelta = new Vector2(460, 60);
        UIKit.Box(root, "Bg", UIKit.Center, new Vector2(450, 52), Vector2.Zero, UIKit.CardLight, 14).RaycastTarget = false;
        var flag = UIKit.Node(root, "Country", new Vector2(0, 0.5f), new Vector2(54, 36), new Vector2(24, 0)).AddComponent<Image>();
        // Pivoting on the left edge makes the flag span x 24 to 78.
        flag.RectTransform.Pivot = new Vector2(0, 0.5f);
        flag.RaycastTarget = false;
        var name = UIKit.Label(root, "Name", "", 32, new Vector2(0, 0.5f), new Vector2(340, 50), new Vector2(96, 0), align: TextAnchor.MiddleLeft);
        // Also pivoted left, the name spans 96 to 436, inside the row's 460 width and 18 clear of
        // the flag.
        name.RectTransform.Pivot = new Vector2(0, 0.5f);
    }
}
