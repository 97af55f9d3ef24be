using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Navigation;

/// <summary>
/// A per-object override for source collection: it applies to the colliders of <see cref="Root"/>
/// and its whole subtree (the markup of the nearest marked ancestor wins).
/// </summary>
public struct NavMeshBuildMarkup
{
    /// <summary>The object whose subtree the markup applies to.</summary>
    public Transform? Root { get; set; }

    /// <summary>Leave these colliders out of the build.</summary>
    public bool IgnoreFromBuild { get; set; }

    /// <summary>Give these colliders <see cref="Area"/> instead of the default area.</summary>
    public bool OverrideArea { get; set; }

    /// <summary>The area used when <see cref="OverrideArea"/> is set.</summary>
    public int Area { get; set; }
}
