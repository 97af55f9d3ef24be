using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Rendering;

/// <summary>
/// Holds the mesh of its object for the components beside it. The mesh is run-time state: scene
/// files and clones do not store it, so a copy starts with none.
/// </summary>
public sealed class MeshFilter : Component
{
    /// <summary>The object's mesh, shared with whoever else holds it; null when it has none.</summary>
    public Mesh? SharedMesh { get; set; }
}
