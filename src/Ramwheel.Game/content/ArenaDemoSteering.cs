using System.Numerics;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.UI;

namespace Ramwheel.Game;

/// <summary>
/// The demo's touch surface: a drag anywhere on it turns the player's car towards the drag's
/// direction (up drives away from the camera), the way the game's steering works. It keeps the
/// points it saw, so a test can check them.
/// </summary>
public sealed class ArenaDemoSteering : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public ArenaDemoDriver? car;
    public readonly List<Vector3> beginPoints = [];
    public readonly List<Vector3> dragPoints = [];
    public readonly List<Vector3> endPoints = [];
    private Vector3 _start;

    public void OnBeginDrag(PointerEventData eventData)
    {
        _start = Position(eventData);
        beginPoints.Add(_start);
    }

    public void OnDrag(PointerEventData eventData)
    {
        var p = Position(eventData);
        dragPoints.Add(p);
        var d = p - _start;
        if (car != null && d.Y != 0)
        {
            var yaw = MathF.Atan(d.X / d.Y) * (180f / MathF.PI);
            car.Steer(d.Y < 0 ? yaw + 180 : yaw);
        }
    }

    public void OnEndDrag(PointerEventData eventData) => endPoints.Add(Position(eventData));

    private Vector3 Position(PointerEventData eventData)
    {
        var rect = GetComponent<RectTransform>();
        return rect != null && RectTransformUtility.ScreenPointToWorldPointInRectangle(rect, eventData.Position, eventData.PressEventCamera, out var world) ? world : Vector3.Zero;
    }
}
