using System.Runtime.Intrinsics;
using Jitter2.Collision.Shapes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Ramwheel.Engine.Physics;

/// <summary>
/// An attached shape of the bridge's, its collider, the Jitter body it rides (which only a new attachment
/// changes) and the broad-phase tree node it was last seen in (-1: none), with copies of that node's box
/// and the shape's own box as they stand for this step's trigger probes, so that every probe's pass over
/// the shapes reads one array front to back.
/// </summary>
internal struct TreeShape(RigidBodyShape shape, Collider owner, JBody host, int node)
{
    public readonly RigidBodyShape Shape = shape;

    public readonly Collider Owner = owner;

    public readonly JBody Host = host;

    public int Node = node;

    /// <summary>
    /// The minimum corners of the node's box and of the shape's world box, side by side, fourth lanes zero.
    /// At the root, which the tree walk does not test, the node's box touches everything.
    /// </summary>
    public Vector256<float> Mins;

    /// <summary>The maximum corners, laid out as <see cref="Mins"/>.</summary>
    public Vector256<float> Maxes;
}
