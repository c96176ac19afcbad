using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Ramwheel.Engine.Physics;

/// <summary>
/// A capsule along the object's local y axis: <see cref="Height"/> is the whole length including both
/// caps. The radius follows the larger of the x and z scales, the height the y scale; a height below
/// twice the radius gives a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    /// <summary>Radius in local units.</summary>
    public float Radius
    {
        get => _radius;
        set => _radius = Resized(value, _radius, "capsule radius");
    }

    /// <summary>Whole length along local y in local units, caps included.</summary>
    public float Height
    {
        get => _height;
        set => _height = Resized(value, _height, "capsule height");
    }

    internal override bool RoundAboutLocalY => true;

    internal override bool DimensionsValid(Vector3 scale) => _radius > 0 && _height >= 0;

    internal override RigidBodyShape CreateCore(Vector3 scale)
    {
        Dimensions(scale, out var radius, out var length);
        return new ColliderShapes.Capsule(radius, length);
    }

    internal override void ResizeCore(RigidBodyShape core, Vector3 scale)
    {
        Dimensions(scale, out var radius, out var length);
        var capsule = (CapsuleShape)core;

        // As for a cylinder: a size that stayed is not set again, and the world box is worked out once.
        var radiusChanged = radius != capsule.Radius;
        if (radiusChanged)
        {
            capsule.Radius = radius;
        }

        if (!radiusChanged || length != capsule.Length)
        {
            capsule.Length = length;
        }
    }

    private void Dimensions(Vector3 scale, out float radius, out float length)
    {
        radius = _radius * Max(scale.X, scale.Z);
        length = Math.Max(0, (_height * Math.Abs(scale.Y)) - (2 * radius));
    }
}
