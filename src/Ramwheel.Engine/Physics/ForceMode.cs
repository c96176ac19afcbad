namespace Ramwheel.Engine.Physics;

/// <summary>How <see cref="RigidBody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, spread over the next physics step (depends on mass).</summary>
    Force,

    /// <summary>An acceleration, spread over the next physics step (ignores mass).</summary>
    Acceleration,

    /// <summary>An instantaneous change of momentum (depends on mass), applied at once.</summary>
    Impulse,

    /// <summary>An instantaneous change of velocity (ignores mass), applied at once.</summary>
    VelocityChange,
}
