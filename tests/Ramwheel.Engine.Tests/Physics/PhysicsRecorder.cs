/*
 * Keeps the callbacks its object receives in three lists, in order of arrival, for a test to read
 * or clear between runs.
 */
using Ramwheel.Engine.Physics;
using Ramwheel.Engine.Scene;

namespace Ramwheel.Engine.Tests.Physics;

/// <summary>Writes down every collision and trigger callback its object receives.</summary>
internal sealed class PhysicsRecorder : Component
{
    /// <summary>
    /// First is null when the collision came without contact points, so a test must expect one
    /// before reading its value.
    /// </summary>
    public List<(SceneObject Other, ContactPoint? First, System.Numerics.Vector3 RelativeVelocity)> Collisions { get; } = [];

    public List<Collider> Entered { get; } = [];

    public List<Collider> Exited { get; } = [];

    protected override void OnCollisionEnter(Collision collision) =>
        Collisions.Add((collision.GameObject, collision.Contacts.Count > 0 ? collision.Contacts[0] : null, collision.RelativeVelocity));

    protected override void OnTriggerEnter(Collider other) => Entered.Add(other);

    protected override void OnTriggerExit(Collider other) => Exited.Add(other);
}
