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
                Execute<IScrollHandler>(FindHandler<IScrollHandler>(HitTest(e.Position)), data, static (h, d) => h.OnScroll(d));
                break;
            case InputEventKind.KeyDown:
                Key(e.Key, e.Modifiers);
                break;
            case InputEventKind.Character:
                if (Selected != null && Selected.IsActiveAndEnabled)
                {
                    Selected.OnCharacter(e.Character);
                }

                break;
        }
    }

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

    private float _lastClickTime = float.NegativeInfinity;
    private Vector2 _lastClickPosition;

    private void Move(PointerEventData data, Vector2 position)
    {
        data.Delta = position - data.Position;
        data.Position = position;
        data.Used = false;
        var hit = HitTest(position);
        if (data.PointerId < 0 || data.RawPointerPress != null || data.PointerDrag != null)
        {
            Hover(data, hit);
        }

        if (!data.IsDown || data.PointerDrag == null)
        {
            return;
        }

        if (!data.Dragging && Vector2.Distance(position, data.PressPosition) >= DragThreshold)
        {
            data.Dragging = true;
            Execute<IBeginDragHandler>(data.PointerDrag, data, static (h, d) => h.OnBeginDrag(d));
            if (data.PointerPress != null && !ReferenceEquals(data.PointerPress, data.PointerDrag))
            {
                // The drag takes the pointer over from the press: no click will follow.
                Execute<IPointerUpHandler>(data.PointerPress, data, static (h, d) => h.OnPointerUp(d));
                data.EligibleForClick = false;
                data.PointerPress = null;
                data.RawPointerPress = null;
            }
        }

        if (data.Dragging && data.PointerDrag != null)
        {
            Execute<IDragHandler>(data.PointerDrag, data, static (h, d) => h.OnDrag(d));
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
        SetSelected(selectable);

        var press = FindHandler<IPointerDownHandler>(hit);
        if (press != null)
        {
            Execute<IPointerDownHandler>(press, data, static (h, d) => h.OnPointerDown(d));
        }
        else
        {
            press = FindHandler<IPointerClickHandler>(hit);
        }

        var now = _scene.Time.UnscaledTime;
        data.ClickCount = now - _lastClickTime < DoubleClickSeconds && Vector2.Distance(position, _lastClickPosition) < DragThreshold ? data.ClickCount + 1 : 1;
        data.PointerPress = press;
        data.RawPointerPress = hit;
        data.PointerDrag = FindHandler<IDragHandler>(hit) ?? FindHandler<IBeginDragHandler>(hit);
        data.IsDown = true;
    }

    private void Release(PointerEventData data, Vector2 position, int button)
    {
        if (button != 0 || !data.IsDown)
        {
            return;
        }

        if (position != data.Position)
        {
            Move(data, position);
        }

        data.Used = false;
        var hit = HitTest(position);
        if (data.PointerPress != null)
        {
            Execute<IPointerUpHandler>(data.PointerPress, data, static (h, d) => h.OnPointerUp(d));
        }

        var clickTarget = FindHandler<IPointerClickHandler>(hit);
        if (data.PointerPress != null && ReferenceEquals(data.PointerPress, clickTarget) && data.EligibleForClick)
        {
            Execute<IPointerClickHandler>(clickTarget, data, static (h, d) => h.OnPointerClick(d));
            _lastClickTime = _scene.Time.UnscaledTime;
            _lastClickPosition = position;
        }

        if (data.Dragging && data.PointerDrag != null)
        {
            Execute<IEndDragHandler>(data.PointerDrag, data, static (h, d) => h.OnEndDrag(d));
        }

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
        var next = at < 0 ? (step > 0 ? 0 : _tabOrder.Count - 1) : (at + step + _tabOrder.Count) % _tabOrder.Count;
        var target = _tabOrder[next];
        SetSelected(target);
        if (target is InputField field)
        {
            field.Select(0, field.Text.Length);
        }
    }

    private void Hover(PointerEventData data, SceneObject? hit)
    {
        var old = data.PointerEnter;
        if (ReferenceEquals(old, hit))
        {
            return;
        }

        for (var o = old; o != null && !IsAncestorOrSelf(o, hit); o = o.Parent)
        {
            Execute<IPointerExitHandler>(o, data, static (h, d) => h.OnPointerExit(d));
        }

        data.PointerEnter = hit;
        for (var o = hit; o != null && !IsAncestorOrSelf(o, old); o = o.Parent)
        {
            Execute<IPointerEnterHandler>(o, data, static (h, d) => h.OnPointerEnter(d));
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
            if (o.GetComponent<Selectable>() is { } s && s.IsActiveAndEnabled)
            {
                return s.IsInteractable() ? s : null;
            }

            if (o.GetComponent<Canvas>() != null)
            {
                break;
            }
        }

        return null;
    }

    /// <summary>The nearest object from <paramref name="obj"/> up whose enabled components include a <typeparamref name="T"/>.</summary>
    private static SceneObject? FindHandler<T>(SceneObject? obj)
        where T : class
    {
        for (var o = obj; o != null; o = o.Parent)
        {
            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is T && components[i].IsActiveAndEnabled)
                {
                    return o;
                }
            }
        }

        return null;
    }

    private static void Execute<T>(SceneObject? obj, PointerEventData data, Action<T, PointerEventData> call)
        where T : class
    {
        if (obj == null)
        {
            return;
        }

        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T handler && components[i].IsActiveAndEnabled)
            {
                try
                {
                    call(handler, data);
                }
                catch (Exception e)
                {
                    Storage.Log.Exception(e, $"{components[i].GetType().Name}.{typeof(T).Name}");
                }
            }
        }
    }
}
