namespace Kelvora.Engine.Navigation;

/// <summary>The tiles and hashes of a mesh as they were when an update started.</summary>
internal sealed class PreviousTiles(NavMeshTile?[] tiles, ulong[] hashes, int minX, int minZ, int countX, int countZ)
{
    public static PreviousTiles Of(NavMeshData data) => new(data.Tiles, data.TileHashes, data.TileMinX, data.TileMinZ, data.TilesX, data.TilesZ);

    public NavMeshTile? Find(int tx, int tz, ulong hash)
    {
        int x = tx - minX, z = tz - minZ;
        if ((uint)x >= (uint)countX || (uint)z >= (uint)countZ) return null;
        int i = z * countX + x;
        return hashes[i] == hash ? tiles[i] : null;
    }
}
