using Kelvora.Engine.Navigation;
using Kelvora.Engine.Scenes;

namespace Kelvora.Showcase.Iso;

/// <summary>Builds its object's navigation surface as soon as the scene opens, before the characters' agents look for the mesh.</summary>
public sealed class NavigationBuilder : Behaviour
{
    /// <inheritdoc/>
    protected override void OnCreated() => GetComponent<NavMeshSurface>()?.BuildNavMesh();
}
