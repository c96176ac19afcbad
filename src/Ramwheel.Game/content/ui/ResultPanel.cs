/*
 * Builds the round-result screen in one pass: canvas and dimmer, a card with rank, knock-outs,
 * killer and a scrolling list, then the continue button under the card. Build stores the scene
 * objects, not their text components, in the fields of the ResultUI it adds to the root. The value
 * texts and the list start empty, and the KillItem template is handed over for the list's rows.
 */
using System.Numerics;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.UI;

namespace Ramwheel.Game;

/// <summary>The results of a normal round: rank and knock-outs, the killer, the list of cars knocked out, and continue.</summary>
public static class ResultPanel
{
    public static void Build(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        UIKit.CanvasRoot(root, 30);
        UIKit.Fill(root, "Dim", UIKit.Dim);
        var ui = root.AddComponent<ResultUI>();

        var card = UIKit.Box(root, "ScorePannel", UIKit.Center, new Vector2(500, 500), new Vector2(0, 330), UIKit.Card, 32);
        // With the pivot on its top edge the card hangs from 330 above the centre to 170 below it,
        // clear of the continue button, whose top is at -300 + 62 = -238.
        card.RectTransform.Pivot = new Vector2(0.5f, 1f);
        card.Owner.AddComponent<RectMask>();
        ui.scorePannel = card.Owner;
        var c = card.Owner;
        UIKit.Label(c, "RankTitle", StrUtil.GetText("UI_RANK"), 34, UIKit.Top, new Vector2(220, 44), new Vector2(-120, -44), UIKit.Soft, bold: true);
        ui.rankText = UIKit.Label(c, "RankText", "", 88, UIKit.Top, new Vector2(220, 96), new Vector2(-120, -92), UIKit.Gold, bold: true, outline: true).Owner;
        UIKit.Label(c, "KillTitle", StrUtil.GetText("UI_KILL"), 34, UIKit.Top, new Vector2(220, 44), new Vector2(120, -44), UIKit.Soft, bold: true);
        ui.killText = UIKit.Label(c, "KillText", "", 88, UIKit.Top, new Vector2(220, 96), new Vector2(120, -92), bold: true, outline: true).Owner;
        var killer = UIKit.Label(c, "KillerText", "", 32, UIKit.Top, new Vector2(460, 44), new Vector2(0, -218), UIKit.Red);
        killer.BestFit = true;
        ui.killerText = killer.Owner;
        UIKit.Box(c, "Rule", UIKit.Top, new Vector2(440, 3), new Vector2(0, -326), UIKit.Soft.WithAlpha(0.3f), 0).RaycastTarget = false;
        UIKit.Label(c, "ListTitle", StrUtil.GetText("UI_YOUR_KILLS"), 28, UIKit.Top, new Vector2(460, 36), new Vector2(0, -334), UIKit.Soft);

        // A height of 126 shows two 60-unit rows and a sliver of a third, a hint that the list
        // scrolls.
        var view = UIKit.Node(c, "ScrollView", UIKit.Top, new Vector2(460, 126), new Vector2(0, -370));
        var scroll = view.AddComponent<ScrollRect>();
        var content = UIKit.Node(view, "ScrollContent", UIKit.Top, new Vector2(0, 0), Vector2.Zero);
        var rect = content.GetComponent<RectTransform>()!;
        // Anchored to both top corners with a zero size, the content takes the view's width. The
        // top pivot keeps the first row in place while the height grows downwards.
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(460, 60);
        grid.Spacing = Vector2.Zero;
        grid.Constraint = GridConstraint.FixedRowCount;
        scroll.Content = rect;
        ui.scrollContent = content;
        ui.killItemPrefab = PanelTemplates.KillItem;

        // Only the click sound is attached here; the object goes to ResultUI without an action.
        ui.continueBtn = UIKit.Button(root, "ContinueBtn", StrUtil.GetText("UI_CONTINUE"), UIKit.Center, new Vector2(400, 124), new Vector2(0, -300), UIKit.Green, 56).Owner;
    }
}
