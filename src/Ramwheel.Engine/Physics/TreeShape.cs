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

    /// <summary>The node's box (fourth lanes zero); at the root, which the tree walk does not test, one that touches everything.</summary>
    public Vector128<float> NodeMin;

    /// <inheritdoc cref="NodeMin"/>
    public Vector128<float> NodeMax;

    /// <summary>The shape's world box, fourth lanes zero.</summary>
    public Vector128<float> ShapeMin;

    /// <inheritdoc cref="ShapeMin"/>
    public Vector128<float> ShapeMax;
}
