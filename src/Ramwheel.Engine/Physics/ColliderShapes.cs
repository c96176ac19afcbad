using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Ramwheel.Engine.Physics;

/// <summary>
/// Jitter shapes that carry the collider they belong to, so that the filters Jitter calls for every pair
/// in every step, and the trigger probes, reach the owner with a type test and a field read instead of a
/// look-up by shape id. Each is Jitter's own shape with nothing overridden: contacts, bounds and casts stay
/// exactly Jitter's. <see cref="Owner"/> is set while the shape is attached to a body of the world.
/// </summary>
internal static class ColliderShapes
{
    /// <summary>
    /// The collider the shape (or tree entry) belongs to while attached, or null for one the bridge does not own.
    /// The shapes are sealed, so each test is one comparison of the object's type; the most common come first.
    /// </summary>
    public static Collider? Owner(object? proxy) => proxy switch
    {
        Transformed t => t.Owner,
        Box b => b.Owner,
        Cylinder c => c.Owner,
        Capsule c => c.Owner,
        Sphere s => s.Owner,
        Triangle t => t.Owner,
        _ => null,
    };

    /// <summary>The shape and its collider, for a shape (or tree entry) of the bridge's while attached.</summary>
    public static bool TryOwner(object proxy, [NotNullWhen(true)] out RigidBodyShape? shape, [NotNullWhen(true)] out Collider? owner)
    {
        // Only the bridge's own shape types have an owner, and every one of them is a RigidBodyShape.
        owner = Owner(proxy);
        shape = owner != null ? Unsafe.As<RigidBodyShape>(proxy) : null;
        return owner != null;
    }

    /// <summary>True when the shape belongs to a trigger collider.</summary>
    public static bool IsTrigger(object? proxy) => Owner(proxy) is { IsTrigger: true };

    /// <summary>Sets or clears the owner of a shape the bridge made.</summary>
    public static void SetOwner(RigidBodyShape shape, Collider? owner)
    {
        switch (shape)
        {
            case Transformed t:
                t.Owner = owner;
                break;
            case Box b:
                b.Owner = owner;
                break;
            case Cylinder c:
                c.Owner = owner;
                break;
            case Capsule c:
                c.Owner = owner;
                break;
            case Sphere s:
                s.Owner = owner;
                break;
            case Triangle t:
                t.Owner = owner;
                break;
            default:
                throw new ArgumentException($"{shape.GetType().Name} is not a shape made by the physics bridge", nameof(shape));
        }
    }

    internal sealed class Box(JVector size) : BoxShape(size)
    {
        public Collider? Owner;
    }

    internal sealed class Sphere(float radius) : SphereShape(radius)
    {
        public Collider? Owner;
    }

    internal sealed class Capsule(float radius, float length) : CapsuleShape(radius, length)
    {
        public Collider? Owner;
    }

    internal sealed class Cylinder(float height, float radius) : CylinderShape(height, radius)
    {
        public Collider? Owner;
    }

    internal sealed class Transformed : TransformedShape
    {
        public Collider? Owner;

        public Transformed(RigidBodyShape shape, in JVector translation, in JMatrix transform)
            : base(shape, translation, transform)
        {
        }
    }

    internal sealed class Triangle(TriangleMesh mesh, int index) : TriangleShape(mesh, index)
    {
        public Collider? Owner;
    }
}
