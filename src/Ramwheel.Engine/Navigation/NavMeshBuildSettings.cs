using Ramwheel.Engine.Storage;

namespace Ramwheel.Engine.Navigation;

/// <summary>
/// Settings of one navigation-mesh build. Lengths in world units, the slope in degrees. A value out of
/// range is replaced by its default (with a log line) when a build starts.
/// </summary>
public sealed record NavMeshBuildSettings
{
    /// <summary>Width and depth of one grid cell.</summary>
    public float CellSize { get; init; } = 0.2f;

    /// <summary>Vertical resolution: neighbouring cells whose heights differ by no more than this (or <see cref="MaxClimb"/>) connect.</summary>
    public float CellHeight { get; init; } = 0.1f;

    /// <summary>
    /// Tile edge in cells. The builder rasterises the whole volume as one grid, so this only takes part
    /// in checking the settings; it is kept so callers can state the tiling they ask for.
    /// </summary>
    public int TileSize { get; init; } = 16;

    /// <summary>The walkable area is eroded from its edges by this distance (rounded up to whole cells).</summary>
    public float AgentRadius { get; init; } = 0.5f;

    /// <summary>Agent height; also how far above or below the mesh an agent or path end may be and still be located on it.</summary>
    public float AgentHeight { get; init; } = 2f;

    /// <summary>Steepest walkable incline in degrees; flat surfaces are walkable even at 0.</summary>
    public float MaxSlope { get; init; } = 45f;

    /// <summary>Highest step between neighbouring cells that an agent can walk over.</summary>
    public float MaxClimb { get; init; } = 0.4f;

    private static readonly NavMeshBuildSettings Defaults = new();

    /// <summary>A copy in which every value out of range is the default, each replacement logged.</summary>
    internal NavMeshBuildSettings Checked()
    {
        var result = this;
        if (!(CellSize >= 0.01f && CellSize <= 100f))
        {
            Log.Warning($"Navigation build settings: cell size {CellSize} is out of range; using {Defaults.CellSize}");
            result = result with { CellSize = Defaults.CellSize };
        }

        if (!(CellHeight > 0 && float.IsFinite(CellHeight)))
        {
            Log.Warning($"Navigation build settings: cell height {CellHeight} is out of range; using {result.CellSize / 2}");
            result = result with { CellHeight = result.CellSize / 2 };
        }

        if (TileSize <= 0)
        {
            Log.Warning($"Navigation build settings: tile size {TileSize} is out of range; using {Defaults.TileSize}");
            result = result with { TileSize = Defaults.TileSize };
        }

        if (!(AgentRadius >= 0 && float.IsFinite(AgentRadius)))
        {
            Log.Warning($"Navigation build settings: agent radius {AgentRadius} is out of range; using 0");
            result = result with { AgentRadius = 0 };
        }

        if (!(AgentHeight > 0 && float.IsFinite(AgentHeight)))
        {
            Log.Warning($"Navigation build settings: agent height {AgentHeight} is out of range; using {Defaults.AgentHeight}");
            result = result with { AgentHeight = Defaults.AgentHeight };
        }

        if (!(MaxSlope >= 0 && MaxSlope < 90))
        {
            Log.Warning($"Navigation build settings: max slope {MaxSlope} is out of range; using {Defaults.MaxSlope}");
            result = result with { MaxSlope = Defaults.MaxSlope };
        }

        if (!(MaxClimb >= 0 && float.IsFinite(MaxClimb)))
        {
            Log.Warning($"Navigation build settings: max climb {MaxClimb} is out of range; using 0");
            result = result with { MaxClimb = 0 };
        }

        return result;
    }
}
