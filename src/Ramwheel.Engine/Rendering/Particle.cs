using System.Numerics;

namespace Ramwheel.Engine.Rendering;

/// <summary>
/// One live particle of a <see cref="ParticleEmitter"/>. Its pose (<see cref="Position"/>, <see cref="Size"/>)
/// follows from where and how it was born and its age; the emitter works it out when its particles are read.
/// </summary>
public struct Particle
{
    public Vector3 Position;

    /// <summary>The velocity it was born with; gravity bends its path from there.</summary>
    public Vector3 Velocity;

    /// <summary>Where it was born.</summary>
    public Vector3 Origin;

    public float Age;
    public float Lifetime;
    public float Size;
    public Color Color;
}
