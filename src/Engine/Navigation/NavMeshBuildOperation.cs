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

    /// <summary>Whether a later update of the same data was installed first, so this one's tiles were dropped.</summary>
    public bool Superseded { get; private set; }

    /// <summary>The worker building the tiles (its result is installed later, on the main thread).</summary>
    internal Task Work { get; set; } = Task.CompletedTask;

    internal void Finish(int rebuilt, string? error, bool superseded = false)
    {
        TilesRebuilt = rebuilt;
        Error = error;
        Superseded = superseded;
        Complete();
    }
}
