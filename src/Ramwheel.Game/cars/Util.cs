using System.Numerics;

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

    /// <summary>The yaw (0 to 360) of a horizontal direction.</summary>
    internal static float YawOf(float dx, float dz)
    {
        var yaw = MathF.Atan2(dx, dz) * (180f / MathF.PI);
        return yaw < 0 ? yaw + 360 : yaw;
    }
}
