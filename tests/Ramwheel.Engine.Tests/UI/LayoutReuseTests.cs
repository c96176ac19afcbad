/*
 * Guards the UI system's reuse of its last layout by settling a scene, making one change and
 * reading the result after the next frame. The theory runs one named change at a time and compares
 * the draw order and the topmost hit with the values set in its switch. The second test covers
 * changes of position and size alone, through a moved mask and a widened grid. Frames before each
 * change matter, since without a settled layout there would be nothing stale to catch.
 */
using System.Numerics;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.UI;

namespace Ramwheel.Engine.Tests.UI;

/// <summary>
/// The UI system keeps its last layout while nothing it reads has changed: every kind of change must
/// still show in the next frame's draw list, clipping, fading, tab order and hits.
/// </summary>
public class LayoutReuseTests
{
    /// <summary>
    /// Joins the owners' names in draw order, back to front, so that one string comparison covers
    /// both membership and order.
    /// </summary>
    private static string Names(UISystem ui)
    {
        var names = new List<string>();
        foreach (var g in ui.DrawList)
        {
            names.Add(g.Owner.Name);
        }

        return string.Join(" ", names);
    }

    /// <summary>
    /// Each name needs a matching case in the switch below; one without a case would change nothing
    /// and still pass on the default expectation.
    /// </summary>
    public static TheoryData<string> Changes => ["add", "disable", "deactivate", "destroy", "sibling", "reparent", "alpha", "blocks", "sort", "holder", "plain"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_after_a_settled_frame_shows_in_the_next_layout(string change)
    {
        using var ui = new UIFixture();
        var a = ui.Box("A", 100, 100, 100, 100);
        // Boxes are placed by their centre, so A spans x 50 to 150 and B 100 to 200. The probe
        // point at x 120 lies in both, and B wins because it is drawn later.
        var b = ui.Box("B", 150, 100, 100, 100);
        var other = ui.Scene.CreateObject("Other");
        var otherCanvas = other.AddComponent<Canvas>();
        var badge = ui.Scene.CreateObject("O", other);
        // Kept far from the probe point, so this canvas affects the draw order but not the hit.
        badge.AddComponent<RectTransform>().SetAnchor(Vector2.Zero, new Vector2(10, 10), new Vector2(700, 700));
        badge.AddComponent<Image>();

        // Plain objects, with no UI component: one holds a canvas, one holds a box outside every canvas.
        var holder = ui.Scene.CreateObject("Holder");
        other.SetParent(holder);
        var plain = ui.Scene.CreateObject("Plain");
        var inPlain = ui.Box("C", 100, 100, 50, 50, plain);
        ui.Frame(2);
        Assert.Equal("A B O", Names(ui.Ui));

        (string Names, SceneObject? Hit) expected = ("A B O", b);
        switch (change)
        {
            case "add":
                // C spans x 75 to 125, so it covers the probe point and is drawn above B. It comes
                // before O because its canvas is drawn first.
                expected = ("A B C O", ui.Box("C", 100, 100, 50, 50));
                break;
            case "disable":
                b.GetComponent<Image>()!.Enabled = false;
                expected = ("A O", a);
                break;
            case "deactivate":
                b.SetActive(false);
                expected = ("A O", a);
                break;
            case "destroy":
                // The image leaves its object at the end of this frame; the next layout is without it.
                b.GetComponent<Image>()!.Destroy();
                ui.Frame();
                expected = ("A O", a);
                break;
            case "sibling":
                // As first sibling B is drawn below A, so A takes the hit.
                b.SetSiblingIndex(0);
                expected = ("B A O", a);
                break;
            case "reparent":
                b.SetParent(other, false);
                expected = ("A O B", b);
                break;
            case "alpha":
                b.AddComponent<CanvasGroup>();
                // The new group is settled first, so that the alpha change alone has to refresh
                // the layout; the "blocks" case does the same.
                ui.Frame();
                b.GetComponent<CanvasGroup>()!.Alpha = 0.25f;
                break;
            case "blocks":
                b.AddComponent<CanvasGroup>();
                ui.Frame();
                b.GetComponent<CanvasGroup>()!.BlocksRaycasts = false;
                // B is still drawn, but the hit passes through it to A.
                expected = ("A B O", a);
                break;
            case "holder":
                // Both canvases have sort order 0, so the order of the roots decides which is
                // drawn first.
                holder.SetSiblingIndex(0);
                expected = ("O A B", b);
                break;
            case "plain":
                plain.SetParent(ui.CanvasObject, false);
                // C had been outside every canvas and undrawn; under this one it appears as its
                // last child.
                expected = ("A B C O", inPlain);
                break;
            case "sort":
                otherCanvas.SortOrder = -1;
                expected = ("O A B", b);
                break;
        }

        ui.Frame();
        Assert.Equal(expected.Names, Names(ui.Ui));
        Assert.Same(expected.Hit, ui.Ui.HitTest(UIFixture.Screen(120, 100)));
        if (change == "alpha")
        {
            Assert.Equal(0.25f, b.GetComponent<Image>()!.GroupAlpha);
        }
    }

    [Fact]
    public void A_mask_that_moves_clips_its_content_where_it_now_is_and_a_grid_lays_out_a_resized_parent()
    {
        using var ui = new UIFixture();
        var viewport = ui.Box("Viewport", 100, 100, 100, 100);
        viewport.AddComponent<RectMask>();
        var row = ui.Box("Row", 50, 90, 80, 80, viewport);
        ui.Frame(2);
        // The row's clip is the viewport's rectangle, 100 wide about 100, and not the row's own.
        Assert.Equal(new RectF(50, 50, 100, 100), row.GetComponent<Image>()!.ClipRect);

        // A tween or scroll moves the mask without any switch changing.
        viewport.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(300, 300);
        ui.Frame();
        Assert.Equal(new RectF(250, 250, 100, 100), row.GetComponent<Image>()!.ClipRect);

        var panel = ui.Box("Panel", 375, 600, 220, 100);
        var grid = panel.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = Vector2.Zero;
        // Flexible takes the column count from the width: 220 holds two cells of 100 and the third
        // wraps, while 320 holds all three.
        grid.Constraint = GridConstraint.Flexible;
        var cells = new RectTransform[3];
        for (var i = 0; i < cells.Length; i++)
        {
            cells[i] = ui.Scene.CreateObject($"Cell{i}", panel).AddComponent<RectTransform>();
        }

        ui.Frame(2);
        var third = cells[2].CanvasRect;

        // Widening the panel lets three cells share the first row; no switch changed, only a size.
        panel.GetComponent<RectTransform>()!.SizeDelta = new Vector2(320, 100);
        ui.Frame();
        Assert.NotEqual(third, cells[2].CanvasRect);
        Assert.Equal(cells[0].CanvasRect.Y, cells[2].CanvasRect.Y);
    }
}
