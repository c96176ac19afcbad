using System.Numerics;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.UI;

namespace Ramwheel.Game;

/// <summary>
/// The steering surface, a screen-wide element under the panels: the direction from the point where
/// a drag began to the pointer's current point becomes the player car's heading. Keys and a stick
/// steer through the same path.
/// </summary>
public sealed class PlayerEvent : Component, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private Vector3 startPoint;

    public void OnPointerDown(PointerEventData eventData)
    {
    }

    public void OnPointerUp(PointerEventData eventData)
    {
    }

    public void OnEndDrag(PointerEventData eventData)
    {
    }

    public void OnBeginDrag(PointerEventData eventData) => startPoint = PositionWithEventData(eventData);

    public void OnDrag(PointerEventData eventData) => Steer(PositionWithEventData(eventData) - startPoint);

    /// <summary>
    /// The world point under the event's screen position on the plane of the element under the pointer,
    /// seen by the camera the press was raised for; the zero vector when there is no such element or
    /// the conversion fails.
    /// </summary>
    public Vector3 PositionWithEventData(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        var rect = (eventData.PointerEnter ?? Owner).GetComponent<RectTransform>();
        if (rect == null)
        {
            return Vector3.Zero;
        }

        return RectTransformUtility.ScreenPointToWorldPointInRectangle(rect, eventData.Position, eventData.PressEventCamera, out var world) ? world : Vector3.Zero;
    }

    /// <summary>
    /// Steers with a direction held on the keys or a stick (x right, y up, as on the surface): the
    /// heading a drag in that direction gives. A released stick keeps the last heading.
    /// </summary>
    public void SteerByStick(Vector2 direction)
    {
        if (direction.LengthSquared() >= 0.04f)
        {
            Steer(new Vector3(direction.X, direction.Y, 0));
        }
    }

    private static void Steer(Vector3 d) => GameManager.Instance.RotatePlayerCar(d);
}
