using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Ramwheel.Engine.Physics;

/// <summary>A box of <see cref="Size"/> (local units) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Edge lengths in local units, scaled per axis by the object's world scale.</summary>
    public Vector3 Size
    {
        get => _size;
        set => _size = Resized(value, _size, "box size");
    }

    internal override bool DimensionsValid(Vector3 scale) => _size.X > 0 && _size.Y > 0 && _size.Z > 0;

    internal override RigidBodyShape CreateCore(Vector3 scale) => new ColliderShapes.Box(Abs(_size * scale));

    internal override void ResizeCore(RigidBodyShape core, Vector3 scale) => ((BoxShape)core).Size = Abs(_size * scale);
}
