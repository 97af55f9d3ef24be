/*
 * Builds a navigation mesh over a blocky 64 by 64 terrain, asks it for a series of paths and
 * writes the results to the test output for reading. HeightAt gives the terrain, Scratch stacks
 * unit cubes from it, bakes and registers the mesh, then prints each route and the polygons around
 * one area. The mesh has to be added to NavMesh before the paths are calculated.
 */
using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Navigation;
using Xunit.Abstractions;

namespace Kelvora.Engine.Tests.Navigation;

public sealed class ScratchTests(ITestOutputHelper output)
{
    private readonly Kelvora.Engine.Runtime.Player _player = new(0.1f);
    /// <summary>
    /// The pattern repeats every 16 columns, and the first matching rule wins. For example (16, 22)
    /// reduces to (0, 6) and gives 3, while (18, 2) reduces to (2, 2) and gives 2. Coordinates must
    /// not be negative, because % would then give negative remainders.
    /// </summary>
    static int HeightAt(int x, int z)
    {
        int lx = x % 16, lz = z % 16;
        if (lx == 0 && lz >= 6) return 3;
        if (lx is >= 2 and <= 5 && lz is >= 0 and <= 3) return 2;
        if ((lx, lz) is (10, 9) or (14, 1) or (3, 12)) return 3;
        return 1;
    }

    [Fact]
    public void Scratch()
    {
        int size = 64;
        var sources = new List<NavMeshBuildSource>();
        for (int x = 0; x < size; x++)
            for (int z = 0; z < size; z++)
                for (int level = 0; level < HeightAt(x, z); level++)
                    sources.Add(NavMeshBuildSource.Box(new Vector3(x, level + 0.5f, z), Vector3.One));
        // Cubes are centred on whole numbers, so columns 0 to 63 have their middle at 31.5. The
        // two extra units leave a margin around the outermost cubes.
        var box = new Bounds(new Vector3(size / 2f - 0.5f, 3, size / 2f - 0.5f), new Vector3(size + 2, 10, size + 2));
        var data = NavMeshBuilder.BuildNavMeshData(NavMesh.GetSettingsByID(0), sources, box, Vector3.Zero, Quaternion.Identity);
        NavMesh.AddNavMeshData(data);
        var path = new NavMeshPath();
        var a = new Vector3(45.66015f, 1, 27.410913f);
        var b = new Vector3(8.822018f, 1, 12.278152f);
        // From the sixth pair on, the start stays the same while the goal moves, so the output
        // shows where the route changes.
        foreach (var (from, to) in new[] { (a, b), (new Vector3(41.25f, 1, 25.75f), b), (new Vector3(30f, 1, 17f), b), (new Vector3(23f, 1, 14f), b), (new Vector3(23f, 1, 14f), new Vector3(15.5f, 1, 17)),
            (new Vector3(41.25f, 1, 25.75f), new Vector3(21.5f, 1, 15f)), (new Vector3(41.25f, 1, 25.75f), new Vector3(19.5f, 1, 15f)),(new Vector3(41.25f, 1, 25.75f), new Vector3(18f, 1, 15f)),(new Vector3(41.25f, 1, 25.75f), new Vector3(17f, 1, 15.5f)),(new Vector3(41.25f, 1, 25.75f), new Vector3(16.5f, 1, 15.9f)),(new Vector3(41.25f, 1, 25.75f), new Vector3(15.5f, 1, 15.9f)),(new Vector3(41.25f, 1, 25.75f), new Vector3(15f, 1, 15.9f)),(new Vector3(41.25f, 1, 25.75f), new Vector3(15f, 1, 15f)),(new Vector3(41.25f, 1, 25.75f), new Vector3(12f, 1, 13f)),(new Vector3(41.25f, 1, 25.75f), new Vector3(14f, 1, 13f)) })
        {
            NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path);
            output.WriteLine($"{from} -> {to}: {path.Length:0.000} " + string.Join(" ", path.Corners.Select(c => $"({c.X:0.###},{c.Z:0.###})")));

        }
        // Tile slots can be null. The filter keeps polygons that touch x 15 to 23 and z 13 to 21
        // near height 1, the top of the lowest cubes.
        foreach (var tile in data.Tiles)
            if (tile != null)
                foreach (var p in tile.Polys)
                    if (p.MaxX >= 15 && p.MinX <= 23 && p.MaxZ >= 13 && p.MinZ <= 21 && MathF.Abs(p.Y - 1) < 0.1f)
                        output.WriteLine($"poly [{p.MinX},{p.MaxX}]x[{p.MinZ},{p.MaxZ}] y {p.Y}");
    }
}
