using System.Numerics;

namespace Ramwheel.Game;

/// <summary>
/// Equality of points as <see cref="Vector3.Equals(Vector3)"/> has it, with a cheap hash: the spark table is
/// asked at every ram, and the default hash of a vector mixes its three floats through the general-purpose combiner.
/// </summary>
internal sealed class PointComparer : IEqualityComparer<Vector3>
{
    public static readonly PointComparer Instance = new();

    public bool Equals(Vector3 x, Vector3 y) => x.Equals(y);

    public int GetHashCode(Vector3 obj)
    {
        unchecked
        {
            const int Golden = -1640531535;
            return (((Bits(obj.X) * Golden) ^ Bits(obj.Y)) * Golden) ^ Bits(obj.Z);
        }
    }

    // Equal floats hash alike: both zeros as one, every NaN as one.
    private static int Bits(float f) => f == 0 ? 0 : float.IsNaN(f) ? int.MinValue : BitConverter.SingleToInt32Bits(f);
}
