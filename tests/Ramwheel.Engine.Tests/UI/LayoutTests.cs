/*
 * Checks the arithmetic that places UI elements: canvas scaling, anchored rectangles, turned and
 * scaled hit areas, grids, text wrapping and the mapping from screen to world points. Canvas space
 * has its origin at the bottom left with y up, while screen space starts at the top left with y
 * down. Most tests set up a fixture canvas of 750 by 1334 units, change one thing and compare
 * rectangles worked out by hand. Rectangles can be read straight after a change to an element, but
 * a change of window size or scale settings needs a frame first.
 */
using System.Numerics;
using Ramwheel.Engine.UI;

namespace Ramwheel.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// For a 1280 by 720 window the width ratio is 1280 / 750 ≈ 1.707 and the height ratio 720 /
    /// 1334 ≈ 0.540. Expand takes the smaller so the whole reference area fits, Shrink the larger,
    /// and the match value picks width at 0 and height at 1.
    /// </summary>
    [Theory]
    [InlineData(750, 1334, CanvasScaleMode.Expand, 0.5f, 1f)]
    [InlineData(1500, 2668, CanvasScaleMode.Expand, 0.5f, 2f)]
    [InlineData(1280, 720, CanvasScaleMode.Expand, 0.5f, 720f / 1334)]
    [InlineData(1280, 720, CanvasScaleMode.Shrink, 0.5f, 1280f / 750)]
    [InlineData(1280, 720, CanvasScaleMode.MatchWidthOrHeight, 0f, 1280f / 750)]
    [InlineData(1280, 720, CanvasScaleMode.MatchWidthOrHeight, 1f, 720f / 1334)]
    public void Canvas_scales_the_reference_resolution_to_the_window(float w, float h, CanvasScaleMode mode, float match, float expected)
    {
        Assert.Equal(expected, Canvas.ComputeScale(new Vector2(w, h), new Vector2(750, 1334), mode, match), 4);
    }

    [Fact]
    public void A_landscape_window_widens_the_canvas_and_keeps_its_full_height()
    {
        using var ui = new UIFixture();
        ui.Ui.ScreenSize = new Vector2(1280, 720);
        ui.Frame();
        Assert.Equal(1334, ui.Canvas.Size.Y, 2);
        // The height ratio sets the scale, so the width becomes 1280 / 0.5397 ≈ 2371.6 units.
        Assert.Equal(1280 * 1334 / 720f, ui.Canvas.Size.X, 1);
        // The window's top-left corner is the canvas's top edge, as y runs the other way.
        Assert.Equal(new Vector2(0, 1334), ui.Canvas.ScreenToCanvas(Vector2.Zero));
    }

    [Fact]
    public void A_canvas_follows_every_change_of_the_window_and_of_its_scaling_settings_at_the_next_frame()
    {
        using var ui = new UIFixture();
        var canvas = ui.Canvas;
        ui.Ui.ScreenSize = new Vector2(1280, 720);
        ui.Frame(2);
        Assert.Equal(720f / 1334, canvas.ScaleFactor, 5);

        // The changes add up, so each expected scale depends on the steps before it. With a
        // reference width of 640, a 1280 window gives 2 and a 1920 window gives 3. The match value
        // set to 0 has no effect under Shrink, but it counts two steps later, when the mode that
        // reads it is chosen.
        var steps = new (Action Change, float Scale)[]
        {
            (() => canvas.ScaleMode = CanvasScaleMode.Shrink, 1280f / 750),
            (() => canvas.ReferenceResolution = new Vector2(640, 1334), 2f),
            (() => ui.Ui.ScreenSize = new Vector2(1920, 1080), 3f),
            (() => canvas.MatchWidthOrHeight = 0f, 3f),
            (() => canvas.ScaleMode = CanvasScaleMode.Expand, 1080f / 1334),
            (() => canvas.ScaleMode = CanvasScaleMode.MatchWidthOrHeight, 3f),
            (() => canvas.MatchWidthOrHeight = 1f, 1080f / 1334),
        };
        foreach (var (change, scale) in steps)
        {
            change();
            ui.Frame();
            Assert.Equal(scale, canvas.ScaleFactor, 5);
            Assert.Equal(canvas.ScreenSize / scale, canvas.Size);
        }
    }

    [Fact]
    public void Anchors_pivot_offsets_and_scale_place_the_rectangle()
    {
        using var ui = new UIFixture();
        var panel = ui.Scene.CreateObject("Panel", ui.CanvasObject).AddComponent<RectTransform>();
        panel.Stretch(left: 50, bottom: 100, right: 50, top: 34);
        // On the 750 by 1334 canvas the margins leave 750 − 100 = 650 by 1334 − 134 = 1200.
        Assert.Equal(new RectF(50, 100, 650, 1200), panel.CanvasRect);

        // Anchored to the panel's top right, pivot at its own top right, 10 units in from the corner.
        var badge = ui.Scene.CreateObject("Badge", panel.Owner).AddComponent<RectTransform>();
        badge.SetAnchor(Vector2.One, new Vector2(80, 40), new Vector2(-10, -10));
        // The panel's corner is at (700, 1300), so the pivot is at (690, 1290); taking off 80 and
        // 40 gives the lower-left corner (610, 1250).
        Assert.Equal(new RectF(610, 1250, 80, 40), badge.CanvasRect);

        // Scale pops about the pivot (the top-right corner stays put).
        badge.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1);
        // The size grows to 120 by 60 while the right and top edges stay at 690 and 1290.
        Assert.Equal(new RectF(570, 1230, 120, 60), badge.CanvasRect);

        // Scaling the parent scales the child about the parent's pivot.
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var r = panel.CanvasRect;
        // The panel's pivot is its centre, (375, 700). Half the size is 325 by 600, which puts the
        // corner at (212.5, 400).
        Assert.Equal(new RectF(212.5f, 400, 325, 600), r);
    }

    [Fact]
    public void Turning_an_element_moves_its_hit_area_about_the_pivot_and_turning_it_back_restores_it()
    {
        using var ui = new UIFixture();
        var panel = ui.Scene.CreateObject("Panel", ui.CanvasObject).AddComponent<RectTransform>();
        panel.Stretch(left: 50, bottom: 100, right: 50, top: 34);
        var badge = ui.Scene.CreateObject("Badge", panel.Owner).AddComponent<RectTransform>();
        badge.SetAnchor(Vector2.One, new Vector2(80, 40), new Vector2(-10, -10));
        // The badge covers x 610 to 690 and y 1250 to 1290, so this point is inside it and the
        // next one is above its top edge.
        var below = new Vector2(620, 1270);
        var above = new Vector2(670, 1330);
        Assert.True(badge.ContainsCanvasPoint(below));
        Assert.False(badge.ContainsCanvasPoint(above));

        // A quarter turn clockwise about the top-right pivot swings the badge up over the corner.
        badge.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        Assert.False(badge.ContainsCanvasPoint(below));
        Assert.True(badge.ContainsCanvasPoint(above));
        var turned = badge.CanvasRect;
        // The 80 by 40 badge now stands 40 wide and 80 high on the pivot at (690, 1290), covering
        // x 650 to 690 and y 1290 to 1370.
        Assert.Equal(650, turned.X, 3);
        Assert.Equal(1290, turned.Y, 3);

        badge.Transform.LocalEulerAngles = Vector3.Zero;
        Assert.True(badge.ContainsCanvasPoint(below));
        Assert.Equal(new RectF(610, 1250, 80, 40), badge.CanvasRect);
    }

    [Fact]
    public void A_child_rectangle_follows_every_change_above_it_after_being_read()
    {
        using var ui = new UIFixture();
        var panel = ui.Scene.CreateObject("Panel", ui.CanvasObject).AddComponent<RectTransform>();
        panel.Stretch(left: 50, bottom: 100, right: 50, top: 34);
        var badge = ui.Scene.CreateObject("Badge", panel.Owner).AddComponent<RectTransform>();
        badge.SetAnchor(Vector2.One, new Vector2(80, 40), new Vector2(-10, -10));
        // Reading the rectangle before each change is the point of the test: a result kept from an
        // earlier read would show up as a wrong value later.
        Assert.Equal(new RectF(610, 1250, 80, 40), badge.CanvasRect);

        // The parent's own size: 100 narrower about its centre.
        panel.SizeDelta = new Vector2(-200, -134);
        // With stretched anchors the size is the canvas plus the delta, 750 − 200 = 550 wide,
        // spanning 100 to 650. The badge's right edge is then at 640.
        Assert.Equal(new RectF(560, 1250, 80, 40), badge.CanvasRect);

        // The parent's anchors: half the width's span, 175 wide about x 187.5.
        panel.AnchorMax = new Vector2(0.5f, 1);
        // The panel spans 100 to 275, so the badge's right edge is at 265 and its left at 185.
        Assert.Equal(new RectF(185, 1250, 80, 40), badge.CanvasRect);
        panel.Stretch(left: 50, bottom: 100, right: 50, top: 34);
        Assert.Equal(new RectF(610, 1250, 80, 40), badge.CanvasRect);

        // The parent moving, then the canvas growing to twice its height with the window.
        panel.AnchoredPosition += new Vector2(5, 0);
        Assert.Equal(new RectF(615, 1250, 80, 40), badge.CanvasRect);
        panel.AnchoredPosition -= new Vector2(5, 0);
        ui.Ui.ScreenSize = new Vector2(750, 2668);
        // The new window size reaches the canvas at a frame, unlike the changes above. The scale
        // stays 1 and the height becomes 2668, so the panel's top is at 2634 and the badge's at
        // 2624.
        ui.Frame();
        Assert.Equal(new RectF(610, 2584, 80, 40), badge.CanvasRect);

        // Moving to a new parent, and the panel becoming a canvas root of its own.
        badge.Owner.SetParent(ui.CanvasObject, false);
        // The badge keeps its anchor and offset and now hangs from the canvas corner at (750,
        // 2668).
        Assert.Equal(new RectF(660, 2618, 80, 40), badge.CanvasRect);
        badge.Owner.SetParent(panel.Owner, false);
        panel.Owner.AddComponent<Canvas>();
        // As a canvas root the panel no longer follows its margins: the expected numbers fit a
        // root of 750 by 1334, with the badge's corner at (740, 1324).
        Assert.Equal(new RectF(660, 1284, 80, 40), badge.CanvasRect);
    }

    [Fact]
    public void Grid_fills_rows_from_the_top_left_and_skips_inactive_children()
    {
        using var ui = new UIFixture();
        var list = ui.Scene.CreateObject("List", ui.CanvasObject);
        var rect = list.AddComponent<RectTransform>();
        // The list sits at the canvas's origin with its top edge at 300, so the first row's cells
        // start at y 250.
        rect.SetAnchor(Vector2.Zero, new Vector2(300, 300), Vector2.Zero, Vector2.Zero);
        var grid = list.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 5);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 2;
        var cells = new RectTransform[4];
        for (var i = 0; i < cells.Length; i++)
        {
            cells[i] = ui.Scene.CreateObject($"Cell{i}", list).AddComponent<RectTransform>();
        }

        cells[1].Owner.SetActive(false);
        ui.Frame();
        Assert.Equal(new RectF(0, 250, 100, 50), cells[0].CanvasRect);
        // With cell 1 inactive, cell 2 takes the second slot at x 100 + 10, and cell 3 opens the
        // next row at y 250 − 50 − 5 = 195.
        Assert.Equal(new RectF(110, 250, 100, 50), cells[2].CanvasRect);
        Assert.Equal(new RectF(0, 195, 100, 50), cells[3].CanvasRect);

        grid.Constraint = GridConstraint.FixedRowCount;
        grid.ConstraintCount = 3;
        ui.Frame();
        // Three active cells over three rows need one column; counting the inactive one would make
        // it two. Cell 3 is then in the third row, at 250 − 2 × 55 = 140.
        Assert.Equal(1, grid.Columns);
        Assert.Equal(new RectF(0, 140, 100, 50), cells[3].CanvasRect);
    }

    [Fact]
    public void Text_wraps_at_spaces_breaks_long_words_and_keeps_explicit_lines()
    {
        using var ui = new UIFixture();
        var obj = ui.Scene.CreateObject("Label", ui.CanvasObject);
        obj.AddComponent<RectTransform>().SizeDelta = new Vector2(110, 100);
        var text = obj.AddComponent<Text>();
        text.FontSize = 20; // 11 units a character with the estimate: 10 characters a line
        text.Value = "one two three four\nabcdefghijklmnop";
        var lines = text.GetLines(EstimatingTextMeasurer.Instance);
        // "one two three" would be 13 characters, so it breaks after "two", while "three four"
        // fits at exactly 10. The 16-letter word has no space and is cut after 10.
        Assert.Equal(["one two", "three four", "abcdefghij", "klmnop"], lines);

        // Without wrapping, just the explicit line break splits the text.
        text.Wrap = false;
        Assert.Equal(["one two three four", "abcdefghijklmnop"], text.GetLines(EstimatingTextMeasurer.Instance));
    }

    [Fact]
    public void A_screen_point_becomes_a_world_point_on_the_rectangles_plane_with_y_up()
    {
        using var ui = new UIFixture();
        ui.Ui.ScreenSize = new Vector2(1280, 720);
        var surface = ui.Box("Surface", 600, 600, 1000, 1000).GetComponent<RectTransform>()!;
        ui.Frame();
        // This point is at canvas y 20 / 0.5397 ≈ 37, below the surface's bottom edge at 100, and
        // still succeeds: the rectangle gives the plane, not a limit.
        Assert.True(RectTransformUtility.ScreenPointToWorldPointInRectangle(surface, new Vector2(100, 700), null, out var low));
        Assert.True(RectTransformUtility.ScreenPointToWorldPointInRectangle(surface, new Vector2(100, 500), null, out var high));
        var scale = 720f / 1334;
        // The second point is 200 pixels higher on screen, which is 200 / 0.5397 ≈ 370.6 world
        // units, one world unit being one canvas unit here.
        Assert.Equal(200 / scale, high.Y - low.Y, 2);
        Assert.Equal(0, high.X - low.X, 3);
        Assert.Equal(0, low.Z);
    }
}
