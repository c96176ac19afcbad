namespace Ramwheel.Engine.UI;

/// <summary>How a canvas's reference resolution is scaled to the window.</summary>
public enum CanvasScaleMode
{
    /// <summary>The whole reference area fits in the window; the longer side gets extra room (landscape windows widen the canvas).</summary>
    Expand,

    /// <summary>Blends matching the width and matching the height by <see cref="Canvas.MatchWidthOrHeight"/> (0 width, 1 height).</summary>
    MatchWidthOrHeight,

    /// <summary>The reference area covers the window; the shorter side is cut.</summary>
    Shrink,
}
