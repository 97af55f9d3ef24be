using System.Numerics;
using Kelvora.Engine.Mathematics;

namespace Kelvora.Engine.Navigation;

/// <summary>
/// The tiles a build box covers for one set of settings in one mesh frame: which tiles, the cells
/// and heights each samples, and which tiles a source touches.
/// </summary>
internal readonly record struct TileGrid(
    float VoxelSize, float VoxelHeight, int TileSize, int Border, ulong SettingsHash,
    CellLimits Limits, int MinX, int MinZ, int CountX, int CountZ, Quaternion ToLocal, Vector3 Origin)
{
    /// <summary>The tile range of a source that touches no tile.</summary>
    public static readonly (int, int, int, int) Nowhere = (0, -1, 0, -1);

    public int TileCount => CountX * CountZ;

    /// <summary>The grid of <paramref name="localBounds"/> for <paramref name="settings"/> in the frame at <paramref name="position"/> and <paramref name="rotation"/>.</summary>
    public static TileGrid Of(in NavMeshBuildSettings settings, Bounds localBounds, Vector3 position, Quaternion rotation)
    {
        float cs = settings.VoxelSize, ch = settings.VoxelHeight;
        int t = settings.TileSize;
        var min = localBounds.Min;
        var max = localBounds.Max;
        var limits = new CellLimits(
            (int)MathF.Ceiling(min.X / cs - 0.5f), (int)MathF.Ceiling(min.Z / cs - 0.5f),
            (int)MathF.Floor(max.X / cs - 0.5f), (int)MathF.Floor(max.Z / cs - 0.5f),
            (int)MathF.Round(min.Y / ch), (int)MathF.Round(max.Y / ch));
        ulong settingsHash = (ulong)HashCode.Combine(settings.AgentRadius, settings.AgentHeight, settings.AgentClimb, settings.AgentSlope, settings.VoxelSize, settings.VoxelHeight, settings.TileSize);
        int border = TileBuilder.BorderOf(settings);
        var toLocal = Quaternion.Conjugate(rotation);
        if (limits.MinX > limits.MaxX || limits.MinZ > limits.MaxZ) return new(cs, ch, t, border, settingsHash, limits, 0, 0, 0, 0, toLocal, position);
        int minX = FloorDiv(limits.MinX, t), minZ = FloorDiv(limits.MinZ, t);
        return new(cs, ch, t, border, settingsHash, limits, minX, minZ,
            FloorDiv(limits.MaxX, t) - minX + 1, FloorDiv(limits.MaxZ, t) - minZ + 1, toLocal, position);
    }

    /// <summary>The tiles <paramref name="source"/> touches (borders included) and its hash; <see cref="Nowhere"/> for none.</summary>
    public void Place(in NavMeshBuildSource source, out (int Tx0, int Tx1, int Tz0, int Tz1) range, out ulong hash)
    {
        range = Nowhere;
        hash = 0;
        if (!source.HasVolume || TileCount == 0) return;
        LocalShape.BoundsOf(source, ToLocal, Origin, out var shapeMin, out var shapeMax);
        var (c0x, c1x) = TileBuilder.CellsOverlapping(shapeMin.X, shapeMax.X, VoxelSize);
        var (c0z, c1z) = TileBuilder.CellsOverlapping(shapeMin.Z, shapeMax.Z, VoxelSize);
        if (c0x > c1x || c0z > c1z) return;
        if (shapeMax.Y / VoxelHeight < Limits.MinY - 1 || shapeMin.Y / VoxelHeight > Limits.MaxY + 1) return;
        int tx0 = Math.Max(0, FloorDiv(c0x - Border, TileSize) - MinX), tx1 = Math.Min(CountX - 1, FloorDiv(c1x + Border, TileSize) - MinX);
        int tz0 = Math.Max(0, FloorDiv(c0z - Border, TileSize) - MinZ), tz1 = Math.Min(CountZ - 1, FloorDiv(c1z + Border, TileSize) - MinZ);
        if (tx0 > tx1 || tz0 > tz1) return;
        range = (tx0, tx1, tz0, tz1);
        hash = LocalShape.HashOf(source);
    }

    /// <summary>The tile coordinates of tile number <paramref name="tile"/>.</summary>
    public (int X, int Z) Coordinates(int tile) => (tile % CountX + MinX, tile / CountX + MinZ);

    /// <summary>The cells tile number <paramref name="tile"/> samples: its own and its border, within the build's limits.</summary>
    public CellLimits TileLimits(int tile)
    {
        var (gx, gz) = Coordinates(tile);
        int t = TileSize;
        return new CellLimits(
            Math.Max(Limits.MinX, gx * t - Border), Math.Max(Limits.MinZ, gz * t - Border),
            Math.Min(Limits.MaxX, gx * t + t - 1 + Border), Math.Min(Limits.MaxZ, gz * t + t - 1 + Border),
            Limits.MinY, Limits.MaxY);
    }

    /// <summary>What a tile's hash holds besides its sources: the settings and the cells it samples.</summary>
    public ulong TileHash(int tile) => SettingsHash * 31 + (ulong)TileLimits(tile).GetHashCode();

    private static int FloorDiv(int a, int b) => a >= 0 ? a / b : -((-a + b - 1) / b);
}
