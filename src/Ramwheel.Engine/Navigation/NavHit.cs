using System.Numerics;

namespace Ramwheel.Engine.Navigation;

/// <summary>
/// The answer of a navigation query: the point found (or where a trace stopped), the normal of the
/// edge a trace ran into, the distance travelled or searched, the area mask of the cell, and whether
/// anything was found or hit.
/// </summary>
public readonly record struct NavHit(Vector3 Position, Vector3 Normal, float Distance, int Mask, bool Hit);
