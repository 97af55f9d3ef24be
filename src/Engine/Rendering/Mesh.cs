using System.Numerics;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Rendering;

/// <summary>
/// Triangle geometry: vertex positions in the object's local space and, three indices per
/// triangle, the vertices each triangle joins. The render list does not draw meshes; they are
/// data for components that build or read geometry.
/// </summary>
public sealed class Mesh : EngineObject
{
    /// <summary>A name for messages; empty unless set.</summary>
    public string Name { get; set; } = "";

    /// <summary>Vertex positions in local units; empty for a new mesh.</summary>
    public IReadOnlyList<Vector3> Vertices { get; private set; } = [];

    /// <summary>Indices into <see cref="Vertices"/>, three per triangle; empty for a new mesh.</summary>
    public IReadOnlyList<int> Triangles { get; private set; } = [];

    /// <summary>Replaces the geometry with copies of <paramref name="vertices"/> and <paramref name="triangles"/>.</summary>
    /// <exception cref="ArgumentException">The index count is not a multiple of three, or an index is outside the vertices; the mesh is unchanged.</exception>
    public void SetGeometry(IReadOnlyList<Vector3> vertices, IReadOnlyList<int> triangles)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Count % 3 != 0)
            throw new ArgumentException($"mesh '{Name}': {triangles.Count} triangle indices is not a multiple of 3", nameof(triangles));
        for (int i = 0; i < triangles.Count; i++)
        {
            if (triangles[i] < 0 || triangles[i] >= vertices.Count)
                throw new ArgumentException($"mesh '{Name}': triangle index {i} is {triangles[i]}, outside the {vertices.Count} vertices", nameof(triangles));
        }
        Vertices = vertices.ToArray();
        Triangles = triangles.ToArray();
    }
}
