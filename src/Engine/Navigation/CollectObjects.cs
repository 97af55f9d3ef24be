namespace Kelvora.Engine.Navigation;

/// <summary>Which colliders a <see cref="NavMeshSurface"/> builds from.</summary>
public enum CollectObjects
{
    /// <summary>Every collider in the loaded scenes.</summary>
    All,
    /// <summary>Colliders overlapping the surface's box.</summary>
    Volume,
    /// <summary>Colliders of the surface's object and its subtree.</summary>
    Children,
}
