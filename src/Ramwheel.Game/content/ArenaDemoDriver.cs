using System.Numerics;
using Ramwheel.Engine.Scene;

namespace Ramwheel.Game;

/// <summary>
/// Drives a demo car: round a circle about the platform's centre while <see cref="orbitRadius"/> is
/// set, otherwise straight along <see cref="heading"/>, turning back towards the middle near the edge.
/// </summary>
public sealed class ArenaDemoDriver : Component
{
    public float speed = 4f;
    public float heading;
    public float arenaRadius = 11f;

    /// <summary>Radius of the circle the car drives round; 0 to drive straight.</summary>
    public float orbitRadius;

    /// <summary>Degrees of the circle per second; negative goes clockwise seen from above.</summary>
    public float orbitSpeed = 30f;

    private float _orbitAngle = float.NaN;

    /// <summary>Leaves the circle and drives straight along <paramref name="yaw"/>.</summary>
    public void Steer(float yaw)
    {
        orbitRadius = 0;
        heading = yaw;
    }

    protected override void OnUpdate()
    {
        var dt = Time.DeltaTime;
        var p = Transform.LocalPosition;
        if (orbitRadius > 0)
        {
            if (float.IsNaN(_orbitAngle))
            {
                _orbitAngle = MathF.Atan2(p.X, p.Z) * (180f / MathF.PI);
            }

            _orbitAngle += orbitSpeed * dt;
            var a = _orbitAngle * (MathF.PI / 180f);
            var next = new Vector3(MathF.Sin(a) * orbitRadius, p.Y, MathF.Cos(a) * orbitRadius);
            heading = _orbitAngle + (orbitSpeed >= 0 ? 90 : -90);
            Transform.LocalPosition = next;
            Transform.LocalEulerAngles = new Vector3(0, heading, 0);
            return;
        }

        if (new Vector2(p.X, p.Z).Length() > arenaRadius)
        {
            // Steer back towards the middle.
            heading = MathF.Atan2(-p.X, -p.Z) * (180f / MathF.PI);
        }

        var rad = heading * (MathF.PI / 180f);
        p += new Vector3(MathF.Sin(rad), 0, MathF.Cos(rad)) * (speed * dt);
        Transform.LocalPosition = p;
        Transform.LocalEulerAngles = new Vector3(0, heading, 0);
    }
}
