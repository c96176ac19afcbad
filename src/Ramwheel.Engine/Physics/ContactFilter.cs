using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Ramwheel.Engine.Physics;

/// <summary>
/// The narrow-phase hook: discards contacts of trigger shapes (no collision response), smooths contacts on
/// triangle-mesh edges as Jitter's default filter does, and notes every touching pair for the enter events.
/// Runs on the main thread inside the single-threaded step.
/// </summary>
internal sealed class ContactFilter(PhysicsWorld world) : INarrowPhaseFilter
{
    private readonly TriangleEdgeCollisionFilter _edges = new();

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        var a = ColliderShapes.Owner(shapeA);
        var b = ColliderShapes.Owner(shapeB);
        if ((a != null && a.IsTrigger) || (b != null && b.IsTrigger))
        {
            return false;
        }

        if (a == null || b == null)
        {
            return _edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }

        // The edge filter acts only on a triangle against a shape of another kind; the bridge's shapes tell
        // that by their sealed types, which spares it two casts for every other pair.
        if ((shapeA is ColliderShapes.Triangle) != (shapeB is ColliderShapes.Triangle)
            && !_edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration))
        {
            return false;
        }

        world.NoteContact(a, b, shapeA, shapeB, pointA, pointB, normal, penetration);
        return true;
    }
}
