using System.Numerics;

namespace Ramwheel.Engine.Physics;

/// <summary>Where a ray met a collider: world point, surface normal (zero when the ray starts inside), distance along the ray.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider);
