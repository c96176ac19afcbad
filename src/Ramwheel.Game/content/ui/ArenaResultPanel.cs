/*
 * Lays out the arena results and hands the changing pieces to an ArenaResult component on the same
 * root. The card, killer label, scroll content and continue button are stored in its fields. The
 * killer text and the list are left empty here, so this code fixes only the layout and the
 * continue action.
 */
using System.Numerics;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.UI;

namespace Ramwheel.Game;

/// <summary>The results of an arena round: the ranking of every car, the killer and continue, shown after a second.</summary>
public static class ArenaResultPanel
{
    public static void Build(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        UIKit.CanvasRoot(root, 30);
        UIKit.Fill(root, "Dim", UIKit.Dim);
        var ui = root.AddComponent<ArenaResult>();

        var card = UIKit.Box(root, "Pannel", UIKit.Center, new Vector2(640, 1000), Vector2.Zero, UIKit.Card, 36);
        ui.pannelObj = card.Owner;
        var c = card.Owner;
        UIKit.Label(c, "Title", StrUtil.GetText("UI_RANKING"), 64, UIKit.Top, new Vector2(600, 80), new Vector2(0, -60), UIKit.Gold, bold: true, outline: true);
        var killer = UIKit.Label(c, "Killer", "", 32, UIKit.Top, new Vector2(600, 44), new Vector2(0, -124), UIKit.Red);
        killer.BestFit = true;
        ui.killerObj = killer.Owner;
        // The pivot moves to the top left corner, so the offset places the heading's top edge at
        // 170 below the card's top. At 36 high it ends at 206, just above the list.
        UIKit.Label(c, "RankHead", StrUtil.GetText("UI_RANK"), 26, UIKit.TopLeft, new Vector2(100, 36), new Vector2(30, -170), UIKit.Soft, align: TextAnchor.MiddleLeft).RectTransform.Pivot = new Vector2(0, 1);
        UIKit.Label(c, "KillHead", StrUtil.GetText("UI_KILL"), 26, UIKit.TopRight, new Vector2(200, 36), new Vector2(-30, -170), UIKit.Soft, align: TextAnchor.MiddleRight).RectTransform.Pivot = new Vector2(1, 1);

        var view = UIKit.Node(c, "ScrollView", UIKit.Top, new Vector2(600, 580), new Vector2(0, -210));
        // With a top pivot the list covers 210 to 790 below the card's top. The continue button,
        // measured from the bottom, starts at 811, leaving a gap of 21.
        view.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 1);
        var scroll = view.AddComponent<ScrollRect>();
        var content = UIKit.Node(view, "ScrollContent", UIKit.Top, Vector2.Zero, Vector2.Zero);
        var rect = content.GetComponent<RectTransform>()!;
        // Anchored to both top corners with a zero size delta, the content takes the view's width
        // and hangs from its top edge, so added height extends downwards.
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        var grid = content.AddComponent<GridLayoutGroup>();
        // A cell is as wide as the view, 600, so one ranking row fills its width.
        grid.CellSize = new Vector2(600, 72);
        grid.Constraint = GridConstraint.FixedRowCount;
        scroll.Content = rect;
        ui.scrollContent = content;

        var cont = UIKit.Button(c, "ContinueBtn", StrUtil.GetText("UI_CONTINUE"), UIKit.Bottom, new Vector2(400, 120), new Vector2(0, 69), UIKit.Green, 54);
        cont.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0);
        cont.OnClick.AddListener(ui.ContinueAction);
        ui.continueBtn = cont.Owner;
    }
}
