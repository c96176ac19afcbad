using System.Numerics;

namespace Ramwheel.Engine.Navigation;

/// <summary>
/// A path over the navigation mesh: its status and its corners, from the start point to the end point.
/// Reuse one instance across queries; its corner storage only grows, so a query allocates nothing once
/// it has held its longest path.
/// </summary>
public sealed class NavPath
{
    private Vector3[] _corners = new Vector3[16];

    /// <summary>Status of the last computation; <see cref="NavPathStatus.Invalid"/> until one ran.</summary>
    public NavPathStatus Status { get; private set; } = NavPathStatus.Invalid;

    public int CornerCount { get; private set; }

    /// <summary>The corners; valid until the next computation into this path.</summary>
    public ReadOnlySpan<Vector3> Corners => _corners.AsSpan(0, CornerCount);

    /// <summary>Sum of the straight segments between the corners.</summary>
    public float Length { get; private set; }

    /// <summary>Forgets the corners and marks the path invalid.</summary>
    public void Clear()
    {
        CornerCount = 0;
        Length = 0;
        Status = NavPathStatus.Invalid;
    }

    internal void Begin() => Clear();

    internal void Add(Vector3 corner)
    {
        if (CornerCount == _corners.Length)
        {
            Array.Resize(ref _corners, _corners.Length * 2);
        }

        if (CornerCount > 0)
        {
            Length += Vector3.Distance(_corners[CornerCount - 1], corner);
        }

        _corners[CornerCount++] = corner;
    }

    internal void Finish(NavPathStatus status) => Status = CornerCount == 0 ? NavPathStatus.Invalid : status;
}
