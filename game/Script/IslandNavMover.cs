using Kelvora.Engine.Mathematics;
using Tilvane.Isometric;

namespace GameLogic;

/// <summary>
/// The navigation-mesh mover of the island's walkers. Its figure sorts like a standing body one
/// cell wide: one unit of height ahead of its feet, as the character controller's ground share
/// gives a one-cell footprint at rest. Sorted by its feet alone, a walker would be drawn under
/// the column of the same height in front of it, which hides its legs.
/// </summary>
public sealed class IslandNavMover : IsometricNavMeshAgent
{
    /// <summary>The jump share of the agent plus the standing share (one unit of the map's height resolution).</summary>
    public override int SortingOrder_Adjustment()
    {
        int jump = base.SortingOrder_Adjustment();
        return IsoMap.instance is { } map ? jump + MathUtil.RoundToInt(map.fResolutionOfIsometric.Y) : jump;
    }
}
