using System.Numerics;

namespace Ramwheel.Engine.Navigation;

/// <summary>
/// The body an agent steers: something on the agent's object that moves under physics and whose
/// horizontal velocity the agent sets every physics step (so a collision still pushes it in between).
/// </summary>
internal interface INavAgentBody
{
    /// <summary>World position of the body.</summary>
    Vector3 Position { get; }

    /// <summary>Linear velocity in world units per second.</summary>
    Vector3 Velocity { get; }

    /// <summary>Sets the horizontal velocity for the coming step of <paramref name="dt"/> seconds; the vertical stays with physics.</summary>
    void Steer(Vector3 horizontalVelocity, float dt);

    /// <summary>Turns the body to <paramref name="rotation"/>.</summary>
    void Turn(Quaternion rotation);
}
