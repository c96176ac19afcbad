using System.Numerics;
using Ramwheel.Engine.Scene;

namespace Ramwheel.Game;

/// <summary>Drives a demo car along its heading at a steady speed, turning back towards the middle near the platform's edge.</summary>
public sealed class ArenaDemoDriver : Component
{
    public float speed = 4f;
    public float heading;
    public float turnRate;
    public float arenaRadius = 11f;

    protected override void OnUpdate()
    {
        var dt = Time.DeltaTime;
        heading += turnRate * dt;
        var p = Transform.LocalPosition;
        var flat = new Vector2(p.X, p.Z);
        if (flat.Length() > arenaRadius)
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
