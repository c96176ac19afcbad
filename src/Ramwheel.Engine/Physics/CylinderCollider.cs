using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Ramwheel.Engine.Physics;

/// <summary>A cylinder along the object's local y axis; the radius follows the larger of the x and z scales, the height the y scale.</summary>
public sealed class CylinderCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 1f;

    public float Radius
    {
        get => _radius;
        set
        {
            if (!float.IsFinite(value))
            {
                Storage.Log.Warning($"Ignored a non-finite cylinder radius on {OwnerName}");
                return;
            }

            _radius = value;
            GeometryDirty = true;
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            if (!float.IsFinite(value))
            {
                Storage.Log.Warning($"Ignored a non-finite cylinder height on {OwnerName}");
                return;
            }

            _height = value;
            GeometryDirty = true;
        }
    }

    internal override bool DimensionsValid(Vector3 scale) => _radius > 0 && _height > 0;

    internal override RigidBodyShape CreateCore(Vector3 scale) => new CylinderShape(_height * Math.Abs(scale.Y), _radius * Max(scale.X, scale.Z));

    internal override void ResizeCore(RigidBodyShape core, Vector3 scale)
    {
        var cylinder = (CylinderShape)core;
        cylinder.Height = _height * Math.Abs(scale.Y);
        cylinder.Radius = _radius * Max(scale.X, scale.Z);
    }
}
