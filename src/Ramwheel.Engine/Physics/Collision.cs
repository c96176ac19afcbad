using System.Numerics;

namespace Ramwheel.Engine.Physics;

/// <summary>
/// What a collision-enter handler receives: the other object and its collider, and the contact points
/// of the new contact. The instance and its point list are reused between events; copy what must be kept.
/// </summary>
public sealed class Collision
{
    internal readonly List<ContactPoint> PointList = new(4);

    /// <summary>The other side's object: the object of its rigid body when it has one, else the collider's own object.</summary>
    public Scene.SceneObject GameObject { get; internal set; } = null!;

    /// <summary>The other side's collider.</summary>
    public Collider Collider { get; internal set; } = null!;

    /// <summary>The other side's rigid body; null for a static collider.</summary>
    public RigidBody? RigidBody { get; internal set; }

    /// <summary>The contact points of the new contact (at least one), normals pointing towards the receiver.</summary>
    public IReadOnlyList<ContactPoint> Contacts => PointList;

    /// <summary>This side's linear velocity minus the other side's, as they met (before the collision response).</summary>
    public Vector3 RelativeVelocity { get; internal set; }
}
