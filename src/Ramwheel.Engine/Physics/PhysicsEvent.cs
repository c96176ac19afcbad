using System.Numerics;

namespace Ramwheel.Engine.Physics;

/// <summary>One queued callback for one side of a pair, delivered after the step.</summary>
internal readonly record struct PhysicsEvent(
    PhysicsEventKind Kind, Collider Self, Collider Other, Vector3 Point, Vector3 Normal, float Separation, Vector3 RelativeVelocity);
