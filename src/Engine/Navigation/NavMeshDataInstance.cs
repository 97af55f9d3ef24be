namespace Kelvora.Engine.Navigation;

/// <summary>
/// A handle of mesh data added to the navigation system. It stays valid until removed (or until
/// a new player starts); the default handle is never valid.
/// </summary>
public readonly struct NavMeshDataInstance : IEquatable<NavMeshDataInstance>
{
    internal NavMeshDataInstance(int id) => Id = id;

    internal int Id { get; }

    /// <summary>Whether the data is still part of the navigation system.</summary>
    public bool Valid => Id != 0 && NavMesh.IsLive(Id);

    /// <summary>The data this handle stands for while valid, else null.</summary>
    public NavMeshData? Data => NavMesh.DataOf(Id);

    /// <summary>Removes the data from the navigation system; nothing happens when the handle is not valid.</summary>
    public void Remove() => NavMesh.RemoveNavMeshData(this);

    /// <inheritdoc />
    public bool Equals(NavMeshDataInstance other) => Id == other.Id;

    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is NavMeshDataInstance other && Equals(other);

    /// <inheritdoc />
    public override int GetHashCode() => Id;

    /// <summary>Whether two handles stand for the same addition.</summary>
    public static bool operator ==(NavMeshDataInstance a, NavMeshDataInstance b) => a.Id == b.Id;

    /// <summary>Whether two handles stand for different additions.</summary>
    public static bool operator !=(NavMeshDataInstance a, NavMeshDataInstance b) => a.Id != b.Id;
}
