using Ramwheel.Engine.Rendering;
using Ramwheel.Engine.Scene;

namespace Ramwheel.Engine.UI;

/// <summary>Something drawn on a canvas (an image or a text) and, when <see cref="RaycastTarget"/> is set, hit by the pointer.</summary>
public abstract class Graphic : Component
{
    private RectTransform? _rect;

    public Color Color { get; set; } = Color.White;

    /// <summary>The opacity, the alpha of <see cref="Color"/>: tween it to fade the element.</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(Math.Clamp(value, 0f, 1f));
    }

    /// <summary>Whether the pointer can hit this element (then it blocks what lies behind it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The tint a button puts on its graphic for its state; white leaves the colour as is.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>The element's rectangle (added with the graphic when missing).</summary>
    public RectTransform RectTransform => _rect ??= GetComponent<RectTransform>() ?? Owner.AddComponent<RectTransform>();

    /// <summary>Set by the UI system's layout pass: the clip rectangle in canvas units when a mask above clips this element.</summary>
    public RectF? ClipRect { get; internal set; }

    /// <summary>Set by the layout pass: the opacity of the canvas groups above, times nothing else.</summary>
    public float GroupAlpha { get; internal set; } = 1f;

    /// <summary>Set by the layout pass: the canvas this graphic was drawn on this frame.</summary>
    public Canvas? Canvas { get; internal set; }

    /// <summary>The colour to draw with: colour, tint and group opacity together.</summary>
    public Color DrawColor
    {
        get
        {
            var c = Color * Tint;
            return c.WithAlpha(c.A * GroupAlpha);
        }
    }
}
