namespace Kelvora.Engine.Navigation;

/// <summary>The kinds of geometry a navigation build source can be.</summary>
public enum NavMeshBuildSourceShape
{
    /// <summary>An oriented box; <see cref="NavMeshBuildSource.Size"/> holds its edge lengths.</summary>
    Box,
    /// <summary>A sphere; <see cref="NavMeshBuildSource.Size"/>.X is its diameter.</summary>
    Sphere,
    /// <summary>A capsule along its local y axis; <see cref="NavMeshBuildSource.Size"/> is (diameter, whole height, diameter).</summary>
    Capsule,
}
