using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Navigation;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Tests.Navigation;

/// <summary>Small collider scenes and a build of the default settings over them.</summary>
internal static class NavFixtures
{
    public const float Radius = 0.25f;

    /// <summary>A box collider whose bottom face centre is at <paramref name="foot"/>.</summary>
    public static BoxCollider Block(string name, Vector3 foot, Vector3 size)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = foot + new Vector3(0, size.Y / 2, 0);
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>A floor with its top at y = 0, spanning x and z from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static BoxCollider Floor(string name, float minX, float minZ, float maxX, float maxZ) =>
        Block(name, new Vector3((minX + maxX) / 2, -1, (minZ + maxZ) / 2), new Vector3(maxX - minX, 1, maxZ - minZ));

    public static readonly Bounds Box = new(new Vector3(0, 0, 0), new Vector3(40, 10, 40));

    public static List<NavMeshBuildSource> Sources(Bounds? box = null)
    {
        var sources = new List<NavMeshBuildSource>();
        NavMeshBuilder.CollectSources(box ?? Box, Layers.AllLayers, NavMeshArea.Walkable, null, sources);
        return sources;
    }

    /// <summary>Builds the colliders in the default box with the default settings and adds the data.</summary>
    public static (NavMeshData Data, NavMeshDataInstance Instance) Build(Bounds? box = null)
    {
        var data = NavMeshBuilder.BuildNavMeshData(NavMesh.GetSettingsByID(0), Sources(box), box ?? Box, Vector3.Zero, Quaternion.Identity);
        return (data, NavMesh.AddNavMeshData(data));
    }

    public static NavMeshPath Path(Vector3 from, Vector3 to)
    {
        var path = new NavMeshPath();
        NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path);
        return path;
    }

    public static bool OnMesh(Vector3 point, float range = 0.1f) => NavMesh.SamplePosition(point, out _, range, NavMesh.AllAreas);
}
