using System.Numerics;

namespace Tilvane.Isometric;

/// <summary>Conversions between positions and grid coordinates, and the grid's spacing.</summary>
public interface IGridOperator
{
    /// <summary>Position divided by <see cref="GridInterval"/> per axis, rounded half to even when <paramref name="bSnap"/>; no origin is subtracted.</summary>
    Vector3 PositionToCoordinates(Vector3 globalPosition, bool bSnap = false);

    /// <summary>Coordinates (rounded first when <paramref name="bSnap"/>) times <see cref="GridInterval"/> per axis.</summary>
    Vector3 CoordinatesToPosition(Vector3 coordinates, bool bSnap = false);

    /// <summary>How many coordinate steps one tile spans along <paramref name="_direction"/>, as an absolute whole number.</summary>
    int CoordinatesCountInTile(Vector3 _direction);

    /// <summary>Size of one tile in world units per axis.</summary>
    Vector3 TileSize { get; }

    /// <summary>World distance between neighbouring coordinates per axis.</summary>
    Vector3 GridInterval { get; }

    /// <summary>Whether the spacing comes from another grid rather than this one's own values.</summary>
    bool IsInheritGrid { get; }
}
