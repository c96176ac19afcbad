using System.Numerics;
using Ramwheel.Engine.Physics;

namespace Ramwheel.Engine.Navigation;

/// <summary>
/// Lets an agent steer a <see cref="RigidBody"/>: a dynamic body gets its horizontal velocity set (its
/// vertical velocity and whatever contacts do stay with physics); a kinematic body, which takes no
/// velocity, is moved to where that velocity would carry it.
/// </summary>
internal sealed class RigidBodyAgentBody(RigidBody body) : INavAgentBody
{
    private Vector3 _kinematicVelocity;

    public RigidBody Body { get; } = body;

    public Vector3 Position => Body.Position;

    public Vector3 Velocity => Body.IsKinematic ? _kinematicVelocity : Body.Velocity;

    public void Steer(Vector3 horizontalVelocity, float dt)
    {
        if (Body.IsKinematic)
        {
            _kinematicVelocity = horizontalVelocity;
            if (dt > 0 && horizontalVelocity != Vector3.Zero)
            {
                Body.MovePosition(Body.Position + (horizontalVelocity * dt));
            }

            return;
        }

        _kinematicVelocity = Vector3.Zero;
        var vertical = Body.Velocity.Y;
        Body.Velocity = new Vector3(horizontalVelocity.X, float.IsFinite(vertical) ? vertical : 0, horizontalVelocity.Z);
    }

    public void Turn(Quaternion rotation)
    {
        if (Body.IsKinematic)
        {
            Body.MoveRotation(rotation);
        }
        else
        {
            Body.TurnAboutVertical(rotation);
        }
    }
}
