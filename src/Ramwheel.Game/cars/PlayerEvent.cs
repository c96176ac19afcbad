using System.Numerics;
using Ramwheel.Engine.Scene;

namespace Ramwheel.Game;

/// <summary>
/// The steering surface: the direction from the point where a drag began to the pointer's current
/// point becomes the player car's heading. Positions are points on the surface's plane, whose x and y
/// axes match the screen's (right and up). Keys and a stick steer through the same path as a drag.
/// </summary>
public sealed class PlayerEvent : Component
{
    private Vector3 startPoint;

    /// <summary>Screen pixels per unit of the surface's plane (the canvas scale); 1 when the surface fills the screen at its reference size.</summary>
    public float pixelsPerUnit = 1;

    /// <summary>The drag's first point on the surface plane.</summary>
    public Vector3 dragStart => startPoint;

    public void OnPointerDown(Vector2 screenPosition)
    {
    }

    public void OnPointerUp(Vector2 screenPosition)
    {
    }

    public void OnEndDrag(Vector2 screenPosition)
    {
    }

    public void OnBeginDrag(Vector2 screenPosition) => startPoint = PositionWithEventData(screenPosition);

    public void OnDrag(Vector2 screenPosition)
    {
        var d = PositionWithEventData(screenPosition) - startPoint;
        GameManager.Instance.RotatePlayerCar(d);
    }

    /// <summary>
    /// The point on the surface's plane under <paramref name="screenPosition"/> (pixels, y down), or the
    /// zero vector for a position that is not a number.
    /// </summary>
    public Vector3 PositionWithEventData(Vector2 screenPosition)
    {
        if (!float.IsFinite(screenPosition.X) || !float.IsFinite(screenPosition.Y) || !(pixelsPerUnit > 0))
        {
            return Vector3.Zero;
        }

        return new Vector3(screenPosition.X / pixelsPerUnit, -screenPosition.Y / pixelsPerUnit, 0);
    }

    /// <summary>
    /// Steers with a direction held on the keys or a stick (x right, y up, as on the screen): the same
    /// heading a drag in that direction gives. A released stick keeps the last heading.
    /// </summary>
    public void SteerByStick(Vector2 direction)
    {
        if (direction.LengthSquared() < 0.04f)
        {
            return;
        }

        OnBeginDrag(Vector2.Zero);
        OnDrag(new Vector2(direction.X, -direction.Y) * 100 * pixelsPerUnit);
    }
}
