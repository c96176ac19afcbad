using System.Numerics;

namespace Ramwheel.Engine.Physics;

/// <summary>
/// A touching pair of solid colliders seen in the narrow phase of one step, with its first contact:
/// <see cref="Normal"/> points from <see cref="A"/> towards <see cref="B"/>.
/// </summary>
internal readonly record struct ContactRecord(Collider A, Collider B, Vector3 Point, Vector3 Normal, float Separation, Vector3 RelativeVelocity);
