using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Ramwheel.Engine.Physics;

/// <summary>A box of <see cref="Size"/> (local units) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            if (!JitterMath.IsFinite(value))
            {
                Storage.Log.Warning($"Ignored a non-finite box size {value} on {OwnerName}");
                return;
            }

            _size = value;
            GeometryDirty = true;
        }
    }

    internal override bool DimensionsValid(Vector3 scale) => _size.X > 0 && _size.Y > 0 && _size.Z > 0;

    internal override RigidBodyShape CreateCore(Vector3 scale) => new BoxShape(Abs(_size * scale));

    internal override void ResizeCore(RigidBodyShape core, Vector3 scale) => ((BoxShape)core).Size = Abs(_size * scale);
}
