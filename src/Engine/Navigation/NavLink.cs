namespace Kelvora.Engine.Navigation;

/// <summary>
/// A shared stretch of edge between two polygons. The portal runs from (AX, AZ) to (BX, BZ) on
/// the owning polygon's edge; <see cref="Tile"/> is -1 for a polygon of the same tile.
/// </summary>
internal struct NavLink
{
    public int Tile, Poly;
    public float AX, AZ, BX, BZ;
}
