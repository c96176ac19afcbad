using System.Numerics;
using Ramwheel.Engine.Scene;

namespace Ramwheel.Engine.Rendering;

/// <summary>
/// A ribbon that follows its object: the positions of the last <see cref="Lifetime"/> seconds, drawn flat
/// and facing up, <see cref="Width"/> wide at the object and narrowing to <see cref="EndWidth"/>.
/// Points are kept in a fixed ring, so following allocates nothing. The trail only feeds the picture: it
/// takes no points in frames that nobody draws, and the first drawn frame after them starts it afresh at
/// the object, as a trail made that frame would start.
/// </summary>
public sealed class TrailRenderer : Component
{
    private const int Capacity = 64;
    private readonly Vector3[] _points = new Vector3[Capacity];
    private readonly float[] _times = new float[Capacity];
    private int _head;
    private int _count;
    private int _undrawnSeen;
    private (float Width, float EndWidth, float Lifetime, float MinVertexDistance, Color Color, Color EndColor) _built;

    /// <summary>Width at the object, in world units.</summary>
    public float Width { get; set; } = 0.5f;

    public float EndWidth { get; set; }

    /// <summary>Seconds a point stays in the trail.</summary>
    public float Lifetime { get; set; } = 0.6f;

    /// <summary>A new point is added once the object has moved this far.</summary>
    public float MinVertexDistance { get; set; } = 0.2f;

    public Color Color { get; set; } = Color.White.WithAlpha(0.6f);

    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    /// <summary>Whether new points are added; clearing it lets the trail fade out.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>Number of points in the trail, newest first through <see cref="GetPoint"/>.</summary>
    public int PointCount => _count;

    /// <summary>Point <paramref name="index"/> counting from the newest (0), with its age in seconds.</summary>
    public Vector3 GetPoint(int index, out float age)
    {
        var i = (_head - 1 - index + Capacity) % Capacity;
        age = Scene.Time.Time - _times[i];
        return _points[i];
    }

    /// <summary>Drops every point, e.g. after the object jumped.</summary>
    public void Clear() => _count = 0;

    // The first activation comes after the builder has set the trail up: that is the look a pooled trail goes back to.
    protected override void OnCreate() => _built = (Width, EndWidth, Lifetime, MinVertexDistance, Color, EndColor);

    protected override void OnReleased()
    {
        (Width, EndWidth, Lifetime, MinVertexDistance, Color, EndColor) = _built;
        Emitting = true;
        _count = 0;
        _head = 0;
    }

    [DrawnFramesOnly]
    protected override void OnLateUpdate()
    {
        var undrawn = Scene.LastUndrawnFrame;
        if (undrawn != _undrawnSeen)
        {
            // The path of the frames nobody drew since the last upkeep was never taken down: older points
            // would join across the gap.
            _undrawnSeen = undrawn;
            _count = 0;
        }

        var now = Scene.Time.Time;
        while (_count > 0 && now - _times[(_head - _count + Capacity) % Capacity] > Lifetime)
        {
            _count--;
        }

        if (!Emitting)
        {
            return;
        }

        var position = Transform.Position;
        if (_count > 0 && Vector3.DistanceSquared(position, _points[(_head - 1 + Capacity) % Capacity]) < MinVertexDistance * MinVertexDistance)
        {
            return;
        }

        _points[_head] = position;
        _times[_head] = now;
        _head = (_head + 1) % Capacity;
        _count = Math.Min(_count + 1, Capacity);
    }
}
