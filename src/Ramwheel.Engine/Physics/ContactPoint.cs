using System.Numerics;

namespace Ramwheel.Engine.Physics;

/// <summary>
/// One contact point between two solid colliders, in world space. <see cref="Normal"/> points from the
/// other collider towards the receiving one (the direction the receiver is pushed); a negative
/// <see cref="Separation"/> is a penetration depth.
/// </summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);
