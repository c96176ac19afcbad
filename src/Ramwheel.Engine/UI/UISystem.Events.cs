/*
 * Turns queued input events into calls on widgets. Deliver takes one event at a time and routes it
 * by kind: pointer events go to Move, Press and Release, keys to Key, and characters to the
 * selected widget. The pointer path hit-tests, walks up the parents with FindHandler or
 * FindSelectable to pick a target, and calls it through Execute. A PointerEventData per pointer id
 * carries the press, drag and hover targets from one event to the next. Hit testing and tab order
 * read the lists that Layout builds, so DispatchInput runs Layout before delivering.
 */
using System.Numerics;
using Ramwheel.Engine.Scene;

namespace Ramwheel.Engine.UI;

public sealed partial class UISystem
{
    private const float DoubleClickSeconds = 0.4f;

    private void Deliver(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.PointerMove:
                Move(Pointer(e.PointerId), e.Position);
                break;
            case InputEventKind.PointerDown:
                Press(Pointer(e.PointerId), e.Position, e.Button);
                break;
            case InputEventKind.PointerUp:
                Release(Pointer(e.PointerId), e.Position, e.Button);
                break;
            case InputEventKind.Scroll:
                var data = Pointer(e.PointerId);
                data.ScrollDelta = e.Scroll;
                // The scroll is hit-tested at its own position and leaves the pointer's stored
                // position and hover as they were.
                Execute<ScrollEvent>(FindHandler<ScrollEvent>(HitTest(e.Position)), data);
                break;
            case InputEventKind.KeyDown:
                Key(e.Key, e.Modifiers);
                break;
            case InputEventKind.Character:
                // DispatchInput checks the focus once per batch, so an earlier event of the same
                // batch may have disabled the widget since.
                if (Selected != null && Selected.IsActiveAndEnabled)
                {
                    Selected.OnCharacter(e.Character);
                }

                break;
        }
    }

    /// <summary>
    /// Finds the pointer's state by id, adding it on first sight; it stays listed, which is how a
    /// release finds what its press recorded.
    /// </summary>
    private PointerEventData Pointer(int id)
    {
        for (var i = 0; i < _pointers.Count; i++)
        {
            if (_pointers[i].PointerId == id)
            {
                return _pointers[i];
            }
        }

        var data = new PointerEventData { PointerId = id };
        _pointers.Add(data);
        return data;
    }

    /// <summary>
    /// Negative infinity makes the first press infinitely late, so it can't count as a double
    /// click. Time and position are shared by the pointers, while the click count is kept per
    /// pointer.
    /// </summary>
    private float _lastClickTime = float.NegativeInfinity;
    private Vector2 _lastClickPosition;

    private void Move(PointerEventData data, Vector2 position)
    {
        data.Delta = position - data.Position;
        data.Position = position;
        data.Used = false;
        var hit = HitTest(position);
        // A pointer with a negative id (the helpers' default) hovers on any move; one with an id
        // of zero or more hovers only while it holds a press or drag target.
        if (data.PointerId < 0 || data.RawPointerPress != null || data.PointerDrag != null)
        {
            Hover(data, hit);
        }

        if (!data.IsDown || data.PointerDrag == null)
        {
            return;
        }

        // The distance is measured from the press, not the last move. With the default threshold
        // of 8, a press at (100, 100) moved to (105, 105) has gone about 7.1 and is no drag; at
        // (106, 106), about 8.5, it is.
        if (!data.Dragging && Vector2.Distance(position, data.PressPosition) >= DragThreshold)
        {
            data.Dragging = true;
            Execute<BeginDragEvent>(data.PointerDrag, data);
            if (data.PointerPress != null && !ReferenceEquals(data.PointerPress, data.PointerDrag))
            {
                // The drag takes the pointer over from the press: no click will follow.
                Execute<PointerUpEvent>(data.PointerPress, data);
                data.EligibleForClick = false;
                data.PointerPress = null;
                data.RawPointerPress = null;
            }
        }

        // Not an else: the move that begins a drag also sends its first drag event.
        if (data.Dragging && data.PointerDrag != null)
        {
            Execute<DragEvent>(data.PointerDrag, data);
        }
    }

    private void Press(PointerEventData data, Vector2 position, int button)
    {
        if (button != 0)
        {
            return;
        }

        data.Delta = position - data.Position;
        data.Position = position;
        data.PressPosition = position;
        data.Button = button;
        data.Used = false;
        data.Dragging = false;
        data.EligibleForClick = true;
        data.PressEventCamera = null;
        var hit = HitTest(position);
        Hover(data, hit);

        var selectable = FindSelectable(hit);
        // Pressing where no usable widget is found clears the focus. The focus changes before the
        // pointer down event is sent.
        SetSelected(selectable);

        var press = FindHandler<PointerDownEvent>(hit);
        if (press != null)
        {
            Execute<PointerDownEvent>(press, data);
        }
        else
        {
            // With no pointer down handler, the click handler's object is remembered instead, so
            // that Release can match it.
            press = FindHandler<PointerClickEvent>(hit);
        }

        var now = _scene.Time.UnscaledTime;
        // Timed from the last delivered click, on its release, to this press: a click at 10.0 s
        // and a press nearby at 10.3 s raises the count by one; a press at 10.5 s starts again at
        // 1.
        data.ClickCount = now - _lastClickTime < DoubleClickSeconds && Vector2.Distance(position, _lastClickPosition) < DragThreshold ? data.ClickCount + 1 : 1;
        data.PointerPress = press;
        data.RawPointerPress = hit;
        // A drag handler anywhere up the chain wins over a nearer object that hears only the
        // beginning of a drag.
        data.PointerDrag = FindHandler<DragEvent>(hit) ?? FindHandler<BeginDragEvent>(hit);
        data.IsDown = true;
    }

    private void Release(PointerEventData data, Vector2 position, int button)
    {
        if (button != 0 || !data.IsDown)
        {
            return;
        }

        // Catches up with the final position first, so a drag can start or advance before it ends.
        if (position != data.Position)
        {
            Move(data, position);
        }

        data.Used = false;
        var hit = HitTest(position);
        if (data.PointerPress != null)
        {
            Execute<PointerUpEvent>(data.PointerPress, data);
        }

        var clickTarget = FindHandler<PointerClickEvent>(hit);
        // A click needs the press and the release to resolve to the same object. A drag on that
        // same object doesn't cancel it, since Move clears eligibility only when the two targets
        // differ.
        if (data.PointerPress != null && ReferenceEquals(data.PointerPress, clickTarget) && data.EligibleForClick)
        {
            Execute<PointerClickEvent>(clickTarget, data);
            _lastClickTime = _scene.Time.UnscaledTime;
            _lastClickPosition = position;
        }

        if (data.Dragging && data.PointerDrag != null)
        {
            Execute<EndDragEvent>(data.PointerDrag, data);
        }

        // Cleared only after the up, click and end drag events, whose handlers can still read the
        // targets.
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.PointerDrag = null;
        data.Dragging = false;
        data.EligibleForClick = false;
        data.IsDown = false;
        if (data.PointerId >= 0)
        {
            // A lifted finger no longer hovers anything.
            Hover(data, null);
        }
        else
        {
            Hover(data, hit);
        }
    }

    private void Key(Key key, KeyModifiers modifiers)
    {
        if (key == UI.Key.Tab)
        {
            MoveFocus((modifiers & KeyModifiers.Shift) != 0 ? -1 : 1);
            return;
        }

        if (Selected == null || !Selected.IsActiveAndEnabled)
        {
            return;
        }

        // Escape drops the focus only when the widget reports the key as not handled.
        if (!Selected.OnKey(key, modifiers) && key == UI.Key.Escape)
        {
            SetSelected(null);
        }
    }

    private void MoveFocus(int step)
    {
        if (_tabOrder.Count == 0)
        {
            return;
        }

        var at = Selected == null ? -1 : _tabOrder.IndexOf(Selected);
        // Without a listed current widget, forward starts at the first and backward at the last.
        // Adding the count keeps the remainder from going negative: of 3 widgets, stepping back
        // from index 0 gives (0 - 1 + 3) % 3 = 2.
        var next = at < 0 ? (step > 0 ? 0 : _tabOrder.Count - 1) : (at + step + _tabOrder.Count) % _tabOrder.Count;
        var target = _tabOrder[next];
        SetSelected(target);
        if (target is InputField field)
        {
            field.Select(0, field.Text.Length);
        }
    }

    /// <summary>
    /// Sends exits from the old object upward and enters from the new one upward, both stopping at
    /// the first shared ancestor. Moving between two buttons of one panel leaves the panel alone; a
    /// null hit exits the whole old chain.
    /// </summary>
    private void Hover(PointerEventData data, SceneObject? hit)
    {
        var old = data.PointerEnter;
        if (ReferenceEquals(old, hit))
        {
            return;
        }

        for (var o = old; o != null && !IsAncestorOrSelf(o, hit); o = o.Parent)
        {
            Execute<PointerExitEvent>(o, data);
        }

        data.PointerEnter = hit;
        for (var o = hit; o != null && !IsAncestorOrSelf(o, old); o = o.Parent)
        {
            Execute<PointerEnterEvent>(o, data);
        }
    }

    private static bool IsAncestorOrSelf(SceneObject ancestor, SceneObject? obj)
    {
        for (var o = obj; o != null; o = o.Parent)
        {
            if (ReferenceEquals(o, ancestor))
            {
                return true;
            }
        }

        return false;
    }

    private static Selectable? FindSelectable(SceneObject? obj)
    {
        for (var o = obj; o != null; o = o.Parent)
        {
            var bits = Handlers(o);
            if ((bits & SelectableBit) != 0 && o.GetComponent<Selectable>() is { } s && s.IsActiveAndEnabled)
            {
                // The nearest enabled widget decides: one that isn't interactable yields null
                // rather than passing the focus to a widget above it.
                return s.IsInteractable() ? s : null;
            }

            if ((bits & CanvasBit) != 0)
            {
                break;
            }
        }

        return null;
    }

    /// <summary>The nearest object from <paramref name="obj"/> up whose enabled components include a <typeparamref name="T"/>.</summary>
    private static SceneObject? FindHandler<TEvent>(SceneObject? obj)
        where TEvent : struct, IPointerEvent
    {
        for (var o = obj; o != null; o = o.Parent)
        {
            // The object's bits ignore whether components are enabled, so they only rule objects
            // out; the loop below confirms an enabled handler.
            if ((Handlers(o) & TEvent.Bit) == 0)
            {
                continue;
            }

            var components = o.ComponentList;
            for (var i = 0; i < components.Count; i++)
            {
                if (Handles<TEvent>(components[i]) && components[i].IsActiveAndEnabled)
                {
                    return o;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// Calls the handlers on this one object without walking up; null is accepted, so a failed
    /// FindHandler can be passed straight in. A throwing handler is logged and the remaining
    /// components still get the event.
    /// </summary>
    private static void Execute<TEvent>(SceneObject? obj, PointerEventData data)
        where TEvent : struct, IPointerEvent
    {
        if (obj == null || (Handlers(obj) & TEvent.Bit) == 0)
        {
            return;
        }

        var components = obj.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            // Send casts unchecked, so the Handles test must come before it.
            if (Handles<TEvent>(component) && component.IsActiveAndEnabled)
            {
                try
                {
                    TEvent.Send(component, data);
                }
                catch (Exception e)
                {
                    Storage.Log.Exception(e, $"{component.GetType().Name}.{TEvent.HandlerName}");
                }
            }
        }
    }
}
