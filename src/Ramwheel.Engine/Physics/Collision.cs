using System.Numerics;

namespace Ramwheel.Engine.Physics;

/// <summary>One contact point between two solid bodies, in world space.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);

/// <summary>
/// What a collision-enter handler receives: the other object and its collider, and the contact points
/// of the new contact. The instance and its point list are reused between events; copy what must be kept.
/// </summary>
public sealed class Collision
{
    internal readonly List<ContactPoint> PointList = new(4);

    public Scene.SceneObject GameObject { get; internal set; } = null!;

    public Collider Collider { get; internal set; } = null!;

    public IReadOnlyList<ContactPoint> Contacts => PointList;

    public Vector3 RelativeVelocity { get; internal set; }
}
