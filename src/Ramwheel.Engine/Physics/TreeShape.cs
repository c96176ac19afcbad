using Jitter2.Collision.Shapes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Ramwheel.Engine.Physics;

/// <summary>
/// An attached shape of the bridge's, its collider, the Jitter body it rides (which only a new attachment
/// changes) and the broad-phase tree node it was last seen in (-1: none).
/// </summary>
internal struct TreeShape(RigidBodyShape shape, Collider owner, JBody host, int node)
{
    public readonly RigidBodyShape Shape = shape;

    public readonly Collider Owner = owner;

    public readonly JBody Host = host;

    public int Node = node;
}
