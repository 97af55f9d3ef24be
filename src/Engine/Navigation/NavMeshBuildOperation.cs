using Kelvora.Engine.Runtime;

namespace Kelvora.Engine.Navigation;

/// <summary>
/// An asynchronous update of navigation mesh data. It completes on the main thread once the new
/// tiles are installed (or the update failed); yield it from a routine or await it.
/// </summary>
public sealed class NavMeshBuildOperation : AsyncOperation
{
    internal NavMeshBuildOperation(NavMeshData data) => Data = data;

    /// <summary>The data being updated.</summary>
    public NavMeshData Data { get; }

    /// <summary>Number of tiles rebuilt; 0 until done.</summary>
    public int TilesRebuilt { get; private set; }

    /// <summary>Why the update failed, or null when it succeeded or is still running.</summary>
    public string? Error { get; private set; }

    internal void Finish(int rebuilt, string? error)
    {
        TilesRebuilt = rebuilt;
        Error = error;
        Complete();
    }
}
