using System.Numerics;

namespace Ramwheel.Engine.Navigation;

/// <summary>
/// The rigid body an agent steers: a component on the agent's object that moves under physics and
/// whose velocity the agent sets every physics step (so a collision still pushes it).
/// </summary>
internal interface INavAgentBody
{
    /// <summary>World position of the body.</summary>
    Vector3 Position { get; }

    /// <summary>Linear velocity in world units per second.</summary>
    Vector3 Velocity { get; set; }

    /// <summary>Turns the body to <paramref name="rotation"/> by the next physics step.</summary>
    void MoveRotation(Quaternion rotation);
}
