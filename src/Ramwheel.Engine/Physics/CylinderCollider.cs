using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Ramwheel.Engine.Physics;

/// <summary>A cylinder along the object's local y axis; the radius follows the larger of the x and z scales, the height the y scale.</summary>
public sealed class CylinderCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 1f;

    /// <summary>Radius in local units.</summary>
    public float Radius
    {
        get => _radius;
        set => _radius = Resized(value, _radius, "cylinder radius");
    }

    /// <summary>Length along local y in local units.</summary>
    public float Height
    {
        get => _height;
        set => _height = Resized(value, _height, "cylinder height");
    }

    internal override bool RoundAboutLocalY => true;

    internal override bool DimensionsValid(Vector3 scale) => _radius > 0 && _height > 0;

    internal override RigidBodyShape CreateCore(Vector3 scale) => new ColliderShapes.Cylinder(_height * Math.Abs(scale.Y), _radius * Max(scale.X, scale.Z));

    /// <summary>
    /// Each of Jitter's size setters works out the shape's world box again, and only that: a platform
    /// shrinking in x and z every step leaves its height alone, so the height is set only when it changed,
    /// and the box is worked out once, after the last size is in, as before.
    /// </summary>
    internal override void ResizeCore(RigidBodyShape core, Vector3 scale)
    {
        var cylinder = (CylinderShape)core;
        var height = _height * Math.Abs(scale.Y);
        var radius = _radius * Max(scale.X, scale.Z);
        var heightChanged = height != cylinder.Height;
        if (heightChanged)
        {
            cylinder.Height = height;
        }

        if (!heightChanged || radius != cylinder.Radius)
        {
            cylinder.Radius = radius;
        }
    }
}
