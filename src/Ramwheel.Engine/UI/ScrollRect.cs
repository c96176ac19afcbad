using System.Numerics;
using Ramwheel.Engine.Scene;

namespace Ramwheel.Engine.UI;

/// <summary>
/// A vertical scroll list: its element is the viewport (clipped to its rectangle) and
/// <see cref="Content"/>, anchored to the viewport's top, moves up and down under a drag or the
/// wheel, kept within its height, and glides on for a moment after a flick.
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 _lastDrag;
    private float _velocity;
    private bool _dragging;

    public RectTransform? Content { get; set; }

    /// <summary>Units moved per wheel line.</summary>
    public float ScrollSensitivity { get; set; } = 60f;

    /// <summary>How fast a flick slows down (share of speed lost per second).</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>How far the content is scrolled down, in units: 0 shows its top.</summary>
    public float ScrollOffset
    {
        get => Content?.AnchoredPosition.Y ?? 0;
        set
        {
            if (Content != null)
            {
                Content.AnchoredPosition = new Vector2(Content.AnchoredPosition.X, Math.Clamp(value, 0, MaxOffset));
            }
        }
    }

    /// <summary>The furthest the content can scroll: its height beyond the viewport's.</summary>
    public float MaxOffset
    {
        get
        {
            var view = GetComponent<RectTransform>();
            return Content == null || view == null ? 0 : MathF.Max(0, Content.Size.Y - view.Size.Y);
        }
    }

    /// <summary>1 at the top, 0 at the bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get => MaxOffset <= 0 ? 1 : 1 - (ScrollOffset / MaxOffset);
        set => ScrollOffset = (1 - Math.Clamp(value, 0f, 1f)) * MaxOffset;
    }

    protected override void OnCreate()
    {
        if (GetComponent<RectMask>() == null)
        {
            Owner.AddComponent<RectMask>();
        }
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        _dragging = true;
        _velocity = 0;

        // From the press, so the content stays under the finger across the drag threshold.
        _lastDrag = eventData.PressPosition;
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        var canvas = GetComponent<RectTransform>()?.Canvas;
        var scale = canvas?.ScaleFactor ?? 1;

        // Screen y grows downwards; dragging the finger up moves the content up, further down the list.
        var dy = -(eventData.Position.Y - _lastDrag.Y) / scale;
        _lastDrag = eventData.Position;
        ScrollOffset += dy;
        var dt = Scene.Time.UnscaledDeltaTime;
        if (dt > 0)
        {
            _velocity = float.Lerp(_velocity, dy / dt, 0.5f);
        }
    }

    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        _velocity = 0;
        ScrollOffset -= eventData.ScrollDelta.Y * ScrollSensitivity;
    }

    protected override void OnUpdate()
    {
        if (_dragging || MathF.Abs(_velocity) < 1f)
        {
            return;
        }

        var dt = Scene.Time.UnscaledDeltaTime;
        ScrollOffset += _velocity * dt;
        _velocity *= MathF.Pow(DecelerationRate, dt);
        if (ScrollOffset <= 0 || ScrollOffset >= MaxOffset)
        {
            _velocity = 0;
        }
    }
}
