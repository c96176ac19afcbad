using System.Numerics;
using Ramwheel.Engine.Scene;

namespace Ramwheel.Game;

/// <summary>The two angle operations the cars use for motion and ramming; yaws in degrees, 0 facing +z, 90 facing +x.</summary>
public static class Util
{
    /// <summary>The horizontal vector of length <paramref name="force"/> pointing along yaw <paramref name="angles"/>.</summary>
    public static Vector3 GetForceByAngles(float angles, float force)
    {
        var radians = angles * 0.017453292f;
        return new Vector3(MathF.Sin(radians) * force, 0, MathF.Cos(radians) * force);
    }

    /// <summary>The smaller angle between two yaws, 0 to 180.</summary>
    public static float GetMinAngleByAngles(float angleA, float angleB)
    {
        var d = MathF.Abs(angleA - angleB);
        return d > 180 ? 360 - d : d;
    }

    /// <summary>
    /// <c>Transform.FromEuler(new Vector3(pitch, -yaw, 0))</c> for the yaw of <paramref name="rotation"/>, given
    /// <paramref name="tilt"/> = <c>Transform.FromEuler(new Vector3(pitch, 0, 0))</c> as well: a label on a car turned back
    /// against the car's heading and tilted towards the camera. Worked out from the rotation's forward direction
    /// with two square roots instead of a round trip through Euler angles; the same rotation to within rounding
    /// (the quaternion may come out negated, which is the same rotation).
    /// </summary>
    internal static Quaternion AgainstYaw(Quaternion rotation, float pitch, Quaternion tilt)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var flat = MathF.Sqrt((forward.X * forward.X) + (forward.Z * forward.Z));
        if (MathF.Abs(forward.Y) >= 0.99999f || flat <= 0)
        {
            // Facing straight up or down, the yaw is read from the right-hand direction: the Euler path has the rule.
            return Transform.FromEuler(new Vector3(pitch, -Transform.ToEuler(rotation).Y, 0));
        }

        // The yaw's half-turn about the vertical is along (sin, 1 + cos) of the yaw, or along (1 - cos, sin)
        // (the same rotation, possibly negated) where the cosine is negative, so that nothing cancels.
        float y, w;
        if (forward.Z >= 0)
        {
            y = forward.X;
            w = flat + forward.Z;
        }
        else
        {
            y = flat - forward.Z;
            w = forward.X;
        }

        var length = MathF.Sqrt((y * y) + (w * w));

        // Undoing the yaw turns the other way.
        return new Quaternion(0, -y / length, 0, w / length) * tilt;
    }

    /// <summary>
    /// <c>Transform.ToEuler(rotation).Y</c>, bit for bit, without the pitch and roll: a ram reads only the
    /// other car's heading, and the whole Euler round trip costs two more rotations, an arcsine and an arctangent.
    /// </summary>
    internal static float EulerYaw(Quaternion rotation)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        float yaw;
        if (MathF.Abs(forward.Y) < 0.99999f)
        {
            yaw = MathF.Atan2(forward.X, forward.Z);
        }
        else
        {
            // Looking straight up or down the Euler rule reads the yaw from the right-hand direction.
            var right = Vector3.Transform(Vector3.UnitX, rotation);
            yaw = MathF.Atan2(-right.Z, right.X);
        }

        return Transform.NormalizeDegrees(yaw * (180f / MathF.PI));
    }

    /// <summary>The yaw (0 to 360) of a horizontal direction.</summary>
    internal static float YawOf(float dx, float dz)
    {
        var yaw = MathF.Atan2(dx, dz) * (180f / MathF.PI);
        return yaw < 0 ? yaw + 360 : yaw;
    }
}
