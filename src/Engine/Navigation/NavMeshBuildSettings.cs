namespace Kelvora.Engine.Navigation;

/// <summary>
/// How a navigation mesh is built: the agent's size and limits, and the cell grid the sources are
/// sampled on. Settings are registered with <see cref="NavMesh"/> and looked up by
/// <see cref="SettingsId"/>; id 0 always exists and fits one-unit map cells.
/// </summary>
/// <remarks>
/// Lengths are world units, <see cref="AgentSlope"/> is degrees. The agent's radius, height and
/// climb are rounded to whole cells when building: radius and height up, climb down.
/// </remarks>
public struct NavMeshBuildSettings
{
    /// <summary>The identifier the settings are registered under; -1 marks settings that were not found.</summary>
    public int SettingsId { get; set; }

    // The id that was asked for when these settings were not found (SettingsId is then -1).
    internal int AskedForId { get; init; }

    /// <summary>Distance walkable surfaces keep from walls and drops.</summary>
    public float AgentRadius { get; set; }

    /// <summary>Free space needed above a surface for it to be walkable.</summary>
    public float AgentHeight { get; set; }

    /// <summary>Highest step between neighbouring surfaces that still connects them.</summary>
    public float AgentClimb { get; set; }

    /// <summary>Steepest walkable surface, in degrees from the horizontal (0 to 90).</summary>
    public float AgentSlope { get; set; }

    /// <summary>Width and depth of one cell of the sampling grid.</summary>
    public float VoxelSize { get; set; }

    /// <summary>Height of one step of the sampling grid.</summary>
    public float VoxelHeight { get; set; }

    /// <summary>Cells along each side of a tile; an edit rebuilds only the tiles it touches.</summary>
    public int TileSize { get; set; }

    /// <summary>
    /// The settings of id 0: radius 0.25, height 1, climb 0.35 (a third of a tile), slope 45°,
    /// cells of 0.25 × 0.05, tiles of 32 cells (8 units).
    /// </summary>
    public static NavMeshBuildSettings Default => new()
    {
        SettingsId = 0,
        AgentRadius = 0.25f,
        AgentHeight = 1f,
        AgentClimb = 0.35f,
        AgentSlope = 45f,
        VoxelSize = 0.25f,
        VoxelHeight = 0.05f,
        TileSize = 32,
    };

    /// <summary>Whether these settings were found (their id is not -1).</summary>
    public readonly bool IsValid => SettingsId >= 0;

    /// <summary>Describes what makes these settings unusable for a build, or returns null when they are usable.</summary>
    public readonly string? Validate()
    {
        if (SettingsId < 0) return $"build settings id {AskedForId} is not registered";
        if (!(VoxelSize > 0) || float.IsInfinity(VoxelSize)) return $"voxel size {VoxelSize} must be a positive number";
        if (!(VoxelHeight > 0) || float.IsInfinity(VoxelHeight)) return $"voxel height {VoxelHeight} must be a positive number";
        if (!(AgentRadius >= 0) || float.IsInfinity(AgentRadius)) return $"agent radius {AgentRadius} must be a number of at least 0";
        if (!(AgentHeight > 0) || float.IsInfinity(AgentHeight)) return $"agent height {AgentHeight} must be a positive number";
        if (!(AgentClimb >= 0) || float.IsInfinity(AgentClimb)) return $"agent climb {AgentClimb} must be a number of at least 0";
        if (!(AgentSlope >= 0 && AgentSlope <= 90)) return $"agent slope {AgentSlope} must be between 0 and 90 degrees";
        if (TileSize < 4 || TileSize > 1024) return $"tile size {TileSize} must be between 4 and 1024 cells";
        if (AgentRadius / VoxelSize > TileSize / 2f) return $"agent radius {AgentRadius} is more than half a tile ({TileSize} cells of {VoxelSize})";
        return null;
    }

    internal readonly int RadiusCells => (int)MathF.Ceiling(AgentRadius / VoxelSize - 1e-4f);
    internal readonly int HeightCells => Math.Max(1, (int)MathF.Ceiling(AgentHeight / VoxelHeight - 1e-4f));
    internal readonly int ClimbCells => (int)MathF.Floor(AgentClimb / VoxelHeight + 1e-4f);
    internal readonly float MinWalkableNormalY => MathF.Cos(AgentSlope * MathF.PI / 180f) - 1e-4f;
}
