using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Ramwheel.Engine.Physics;

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>; scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    /// <summary>Radius in local units.</summary>
    public float Radius
    {
        get => _radius;
        set => _radius = Resized(value, _radius, "sphere radius");
    }

    internal override bool RoundAboutLocalY => true;

    internal override bool DimensionsValid(Vector3 scale) => _radius > 0;

    internal override RigidBodyShape CreateCore(Vector3 scale) => new ColliderShapes.Sphere(ScaledRadius(scale));

    internal override void ResizeCore(RigidBodyShape core, Vector3 scale) => ((SphereShape)core).Radius = ScaledRadius(scale);

    private float ScaledRadius(Vector3 scale) => _radius * Max(Max(scale.X, scale.Y), scale.Z);
}
