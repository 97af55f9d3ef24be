namespace Kelvora.Engine.Navigation;

/// <summary>
/// A walkable span on a tile's outer row of cells that connects to a span of the next tile, kept
/// so the two tiles can be joined after either is rebuilt. Heights are in whole cells.
/// </summary>
internal readonly record struct EdgeSpan(int Along, int Poly, int Y, int NeighbourY);
