using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Runtime;

namespace Kelvora.Engine.Navigation;

/// <summary>
/// A built navigation mesh: walkable convex polygons split into square tiles, in a local frame
/// placed at <see cref="Position"/> and <see cref="Rotation"/>. Queries see it once it is added to
/// <see cref="NavMesh"/>.
/// </summary>
/// <remarks>
/// The data is replaced tile by tile by <see cref="NavMeshBuilder.UpdateNavMeshData(NavMeshData, NavMeshBuildSettings, IReadOnlyList{NavMeshBuildSource}, Bounds)"/> and its
/// asynchronous form, which installs the new tiles on the main thread; a tile whose sources did
/// not change keeps its polygons. Of updates that overlap, the one asked for last wins: an older
/// result that arrives after it is dropped. Read and change it on the main thread only.
/// </remarks>
public sealed class NavMeshData
{
    internal NavMeshTile?[] Tiles = [];
    internal ulong[] TileHashes = [];
    internal int TileMinX, TileMinZ, TilesX, TilesZ;
    // Which sources touch which tiles, and the tiles changed since installed; null before the first build.
    internal SourceIndex? Index;
    // The sources of the builds and updates given as lists, kept to find what the next list changed.
    internal NavMeshSourceSet? ListSources;

    // Updates are numbered as they are asked for; a result is installed only when no later
    // update's result is installed already, so the newest update is the mesh in use whatever
    // order the workers finish in.
    internal int UpdatesAsked, UpdateInstalled;
    [ProcessWide("numbers identities unique in the process, so objects of different players never share one")]
    private static int _nextId;

    internal NavMeshData(NavMeshBuildSettings settings, Bounds sourceBounds, Vector3 position, Quaternion rotation)
    {
        Settings = settings;
        SourceBounds = sourceBounds;
        Position = position;
        Rotation = rotation == default ? Quaternion.Identity : Quaternion.Normalize(rotation);
        Id = Interlocked.Increment(ref _nextId);
    }

    /// <summary>A number unique to this data in the process, for logs.</summary>
    public int Id { get; }

    /// <summary>World position of the data's local origin.</summary>
    public Vector3 Position { get; }

    /// <summary>World rotation of the data's local frame.</summary>
    public Quaternion Rotation { get; }

    /// <summary>The box (in the local frame) the sources were built within.</summary>
    public Bounds SourceBounds { get; internal set; }

    /// <summary>The settings the data was built with.</summary>
    public NavMeshBuildSettings Settings { get; internal set; }

    /// <summary>The box (in the local frame) around the walkable polygons; zero size when there are none.</summary>
    public Bounds Bounds
    {
        get
        {
            bool any = false;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var tile in Tiles)
            {
                if (tile == null) continue;
                foreach (var p in tile.Polys)
                {
                    any = true;
                    float low = p.Y - MathF.Abs(p.SlopeX) * (p.MaxX - p.MinX) / 2 - MathF.Abs(p.SlopeZ) * (p.MaxZ - p.MinZ) / 2;
                    float high = 2 * p.Y - low;
                    min = Vector3.Min(min, new Vector3(p.MinX, low, p.MinZ));
                    max = Vector3.Max(max, new Vector3(p.MaxX, high, p.MaxZ));
                }
            }
            return any ? Bounds.FromMinMax(min, max) : new Bounds(SourceBounds.Center, Vector3.Zero);
        }
    }

    /// <summary>Number of walkable polygons in all tiles.</summary>
    public int PolygonCount
    {
        get
        {
            int n = 0;
            foreach (var tile in Tiles) n += tile?.Polys.Length ?? 0;
            return n;
        }
    }

    /// <summary>Number of tiles with at least one polygon.</summary>
    public int TileCount => Tiles.Count(t => t is { Polys.Length: > 0 });

    /// <summary>Raised on the main thread after tiles were replaced, with the number of tiles rebuilt.</summary>
    public event Action<NavMeshData, int>? Changed;

    internal Vector3 ToLocal(Vector3 world) => Vector3.Transform(world - Position, Quaternion.Conjugate(Rotation));

    internal Vector3 ToWorld(Vector3 local) => Vector3.Transform(local, Rotation) + Position;

    internal Vector3 DirectionToWorld(Vector3 local) => Vector3.Transform(local, Rotation);

    internal int TileIndex(int tx, int tz)
    {
        int x = tx - TileMinX, z = tz - TileMinZ;
        return (uint)x < (uint)TilesX && (uint)z < (uint)TilesZ ? z * TilesX + x : -1;
    }

    internal void RaiseChanged(int rebuilt) => Changed?.Invoke(this, rebuilt);
}
