using System.Numerics;
using Ramwheel.Engine.Rendering;

namespace Ramwheel.Engine.UI;

/// <summary>Conversions between window pixels and the planes of UI rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// The world point under a screen point on the plane of <paramref name="rect"/>. For a canvas
    /// drawn over the view (no camera) the world space of the UI is the canvas's own: units, origin at
    /// the bottom left, x right, y up, z 0. False when the element has no canvas or is squashed flat.
    /// </summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 world)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var canvas = rect.Canvas;
        if (canvas == null || !rect.CanvasToLocal(canvas.ScreenToCanvas(screenPoint), out _))
        {
            world = Vector3.Zero;
            return false;
        }

        var p = canvas.ScreenToCanvas(screenPoint);
        world = new Vector3(p.X, p.Y, 0);
        return true;
    }

    /// <summary>The point under a screen point in <paramref name="rect"/>'s own space (origin at its pivot, y up).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 local)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var canvas = rect.Canvas;
        if (canvas == null)
        {
            local = default;
            return false;
        }

        return rect.CanvasToLocal(canvas.ScreenToCanvas(screenPoint), out local);
    }

    /// <summary>Whether a screen point lies inside <paramref name="rect"/>.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera = null) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && rect.Rect.Contains(local);
}
