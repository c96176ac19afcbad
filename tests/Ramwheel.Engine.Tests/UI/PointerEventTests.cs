/*
 * Checks how pointer and key input travels through the UI: which element a screen point hits,
 * which object hears the press, drag or click, and what a button or scroll list makes of it. Each
 * test builds its own UIFixture, places boxes by their centres in canvas units from the parent's
 * bottom-left corner, and runs a frame before its first input. It then compares the hit object,
 * the lines kept by a Recorder, a widget's state or the captured log.
 */
using System.Numerics;
using Ramwheel.Engine.Rendering;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.UI;

namespace Ramwheel.Engine.Tests.UI;

public class PointerEventTests
{
    /// <summary>
    /// Turns each pointer and drag call into one line of text, so a test can compare the order of
    /// events and their positions with a single list.
    /// </summary>
    private sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Events { get; } = [];

        public void OnPointerDown(PointerEventData eventData) => Events.Add($"down {eventData.Position}");

        public void OnPointerUp(PointerEventData eventData) => Events.Add($"up {eventData.Position}");

        public void OnPointerClick(PointerEventData eventData) => Events.Add("click");

        public void OnBeginDrag(PointerEventData eventData) => Events.Add($"begin {eventData.Position} from {eventData.PressPosition}");

        public void OnDrag(PointerEventData eventData) => Events.Add($"drag {eventData.Position}");

        public void OnEndDrag(PointerEventData eventData) => Events.Add($"end {eventData.Position}");
    }

    private sealed class Faulty : Component, IPointerDownHandler, IDragHandler
    {
        public void OnPointerDown(PointerEventData eventData) => throw new InvalidOperationException("down failed");

        public void OnDrag(PointerEventData eventData) => throw new InvalidOperationException("drag failed");
    }

    private sealed class Refuse : Component, IHitTestFilter
    {
        public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => false;
    }

    [Fact]
    public void Hits_go_to_the_top_element_unless_it_lets_the_pointer_through()
    {
        using var ui = new UIFixture();
        var back = ui.Box("Back", 200, 200, 200, 200);
        var front = ui.Box("Front", 250, 250, 200, 200);
        var child = ui.Box("Child", 10, 10, 20, 20, front);
        ui.Frame();
        // Back covers 100 to 300 on both axes and Front 150 to 350, so 220 lies in both. Child
        // sits 10 units in from Front's corner at 150, which centres it on 160.
        var overlap = UIFixture.Screen(220, 220);
        Assert.Same(front, ui.Ui.HitTest(overlap));
        Assert.Same(child, ui.Ui.HitTest(UIFixture.Screen(160, 160)));
        Assert.Same(back, ui.Ui.HitTest(UIFixture.Screen(120, 120)));
        Assert.Null(ui.Ui.HitTest(UIFixture.Screen(600, 600)));

        // No frame runs between the changes below and their checks, so a hit test has to read the
        // target flag and the filters as they stand at the call.
        front.GetComponent<Image>()!.RaycastTarget = false;
        Assert.Same(back, ui.Ui.HitTest(overlap));

        front.GetComponent<Image>()!.RaycastTarget = true;
        front.AddComponent<Refuse>();
        Assert.Same(back, ui.Ui.HitTest(overlap));

        // A filter on the parent refuses for its children too.
        Assert.Same(back, ui.Ui.HitTest(UIFixture.Screen(160, 160)));
    }

    [Fact]
    public void A_press_goes_to_the_handlers_an_object_has_now_after_handlers_join_and_leave_it()
    {
        using var ui = new UIFixture();
        var panel = ui.Box("Panel", 200, 200, 200, 200);
        var outer = panel.AddComponent<Recorder>();
        // Row is centred at 100 + 100 = 200, right under the click point, but has no handler yet,
        // so the press climbs to the recorder on its parent.
        var row = ui.Box("Row", 100, 100, 50, 50, panel);
        ui.Frame();
        var point = UIFixture.Screen(200, 200);
        ui.Click(point);
        Assert.Equal(["down " + point, "up " + point, "click"], outer.Events);

        // A handler that joins the object under the pointer takes the press from the one above it...
        var inner = row.AddComponent<Recorder>();
        outer.Events.Clear();
        ui.Click(point);
        Assert.Empty(outer.Events);
        Assert.Equal(3, inner.Events.Count);

        // ...until it is destroyed; a widget that joins it is selected by the next press.
        inner.Destroy();
        // The destroyed handler gets a frame to leave before the next press, which then climbs to
        // the panel again.
        ui.Frame();
        ui.Click(point);
        Assert.Equal(3, outer.Events.Count);
        Assert.Null(ui.Ui.Selected);
        var button = row.AddComponent<Button>();
        ui.Click(point);
        Assert.Same(button, ui.Ui.Selected);
    }

    [Fact]
    public void Masks_and_canvas_groups_limit_hits()
    {
        using var ui = new UIFixture();
        var viewport = ui.Box("Viewport", 100, 100, 100, 100);
        viewport.AddComponent<RectMask>();
        // Viewport spans 50 to 150. Row is centred at 50 + 90 = 140 upwards and reaches from 100
        // to 180, so its top 30 units stick out of the mask and 170 hits nothing.
        var inside = ui.Box("Row", 50, 90, 80, 80, viewport);
        ui.Frame();
        Assert.Same(inside, ui.Ui.HitTest(UIFixture.Screen(100, 140)));
        Assert.Same(viewport, ui.Ui.HitTest(UIFixture.Screen(100, 60)));
        Assert.Null(ui.Ui.HitTest(UIFixture.Screen(100, 170)));

        // The group covers its own object as well as its children: the point lies on both Row and
        // Viewport, and neither is hit.
        viewport.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        ui.Frame();
        Assert.Null(ui.Ui.HitTest(UIFixture.Screen(100, 140)));
    }

    [Fact]
    public void Button_clicks_only_on_press_and_release_over_it_while_interactable()
    {
        using var ui = new UIFixture();
        var button = ui.AddButton("Play", 375, 600, 300, 100);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.Frame();

        ui.Click(UIFixture.Screen(375, 600));
        Assert.Equal(1, clicks);

        ui.Ui.PointerDown(UIFixture.Screen(375, 600));
        ui.Ui.PointerUp(UIFixture.Screen(375, 900));
        ui.Frame();
        Assert.Equal(1, clicks);

        button.Interactable = false;
        ui.Click(UIFixture.Screen(375, 600));
        Assert.Equal(1, clicks);
        Assert.Equal(SelectionState.Disabled, button.State);

        // Press and release are sent apart here, not through Click, so that a frame can be drawn
        // while the button is held.
        button.Interactable = true;
        ui.Ui.PointerMove(UIFixture.Screen(375, 600));
        ui.Ui.PointerDown(UIFixture.Screen(375, 600));

        // The tint only feeds the picture: a drawn frame shows the state.
        ui.DrawnFrame();
        Assert.Equal(SelectionState.Pressed, button.State);
        Assert.Equal(button.PressedColor, button.TargetGraphic!.Tint);
        ui.Ui.PointerUp(UIFixture.Screen(375, 600));
        ui.Frame();
        Assert.Equal(2, clicks);
        // The pointer is still over the button, so letting go leaves it highlighted. The press
        // also selected it, which the Enter key below relies on.
        Assert.Equal(SelectionState.Highlighted, button.State);

        // Enter on the focused button clicks it as well.
        ui.Ui.KeyDown(Key.Enter);
        ui.Frame();
        Assert.Equal(3, clicks);
    }

    [Fact]
    public void A_drag_raises_down_begin_drag_end_up_with_its_points_and_no_click()
    {
        using var ui = new UIFixture();
        var surface = ui.Box("Surface", 375, 667, 750, 1334);
        var recorder = surface.AddComponent<Recorder>();
        ui.Frame();
        ui.Ui.PointerDown(new Vector2(100, 500));
        // Three pixels from the press is too little to start a drag, so this move leaves no line.
        // The next is about 28 pixels away (20 across, 20 up) and raises begin and the first drag
        // together.
        ui.Ui.PointerMove(new Vector2(103, 500));
        ui.Ui.PointerMove(new Vector2(120, 480));
        ui.Ui.PointerMove(new Vector2(150, 450));
        ui.Ui.PointerUp(new Vector2(150, 450));
        ui.Frame();
        // The release reports up, then click, then end; the same object takes both the press and
        // the drag.
        Assert.Equal(
            [
                "down <100, 500>",
                "begin <120, 480> from <100, 500>",
                "drag <120, 480>",
                "drag <150, 450>",
                "up <150, 450>",
                "click",
                "end <150, 450>",
            ],
            recorder.Events);
    }

    [Fact]
    public void A_handler_that_throws_is_logged_by_its_interface_and_the_other_handlers_on_its_object_still_hear()
    {
        using var log = Ramwheel.Engine.Storage.Log.Capture();
        using var ui = new UIFixture();
        var surface = ui.Box("Surface", 375, 667, 750, 1334);
        // Shares the object with the recorder, so a throw that cut the round of handlers short
        // could cost the recorder its lines.
        surface.AddComponent<Faulty>();
        var recorder = surface.AddComponent<Recorder>();
        ui.Frame();
        ui.Ui.PointerDown(new Vector2(100, 500));
        ui.Ui.PointerMove(new Vector2(150, 450));
        ui.Ui.PointerUp(new Vector2(150, 450));
        ui.Frame();
        Assert.Equal(["down <100, 500>", "begin <150, 450> from <100, 500>", "drag <150, 450>", "up <150, 450>", "click", "end <150, 450>"], recorder.Events);
        Assert.True(log.Contains("Faulty.IPointerDownHandler"));
        Assert.True(log.Contains("Faulty.IDragHandler"));
        Assert.True(log.Contains("drag failed"));
    }

    [Fact]
    public void Dragging_a_button_inside_a_scroll_list_scrolls_the_list_instead_of_clicking()
    {
        using var ui = new UIFixture();
        var viewport = ui.Box("Viewport", 375, 667, 400, 400);
        // Content hangs from the viewport's top edge at 867 and is 1000 units tall, so its bottom
        // is at -133. Row, 950 up from there, is centred at 817, under the press at 820.
        var content = ui.Scene.CreateObject("Content", viewport).AddComponent<RectTransform>();
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 1000);
        var scroll = viewport.AddComponent<ScrollRect>();
        scroll.Content = content;
        var row = ui.AddButton("Row", 200, 950, 380, 80, content.Owner);
        var clicks = 0;
        row.OnClick.AddListener(() => clicks++);
        ui.Frame();

        var start = ui.Ui.HitTest(UIFixture.Screen(375, 820));
        Assert.Same(row.Owner, start);
        ui.Ui.PointerDown(UIFixture.Screen(375, 820));
        ui.Ui.PointerMove(UIFixture.Screen(375, 870));
        ui.Ui.PointerMove(UIFixture.Screen(375, 920));
        ui.Ui.PointerUp(UIFixture.Screen(375, 920));
        ui.Frame();
        Assert.Equal(0, clicks);
        // The content follows the finger from the press (100 units), then glides on a little after the flick.
        Assert.InRange(scroll.ScrollOffset, 100, 160);

        // An offset past the end is held to content height less viewport height, 1000 - 400 = 600.
        // The normalised position counts from the bottom, so it is 0 there.
        scroll.ScrollOffset = 5000;
        Assert.Equal(600, scroll.ScrollOffset, 2);
        Assert.Equal(0, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_other_events_still_arrive()
    {
        using var log = Ramwheel.Engine.Storage.Log.Capture();
        using var ui = new UIFixture();
        var button = ui.AddButton("Bad", 375, 600, 300, 100);
        var after = 0;
        // The throwing listener is added first, so the second one counts only if the invocation
        // goes on after the exception.
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => after++);
        ui.Frame();
        ui.Click(UIFixture.Screen(375, 600));
        Assert.Equal(1, after);
        Assert.True(log.Contains("boom"));
    }
}
