namespace Kelvora.Engine.Navigation;

/// <summary>The cells and heights a build may fill: cell columns by index (inclusive) and heights in voxel heights (inclusive).</summary>
internal readonly record struct CellLimits(int MinX, int MinZ, int MaxX, int MaxZ, int MinY, int MaxY);
