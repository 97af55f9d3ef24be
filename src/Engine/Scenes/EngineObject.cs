using Kelvora.Engine.Runtime;

namespace Kelvora.Engine.Scenes;

/// <summary>
/// Base of everything the engine can destroy: scene objects, components and assets.
/// A destroyed object stays a valid C# reference; <see cref="IsDestroyed"/> tells it apart.
/// </summary>
public abstract class EngineObject
{
    [ProcessWide("numbers identities unique in the process, so objects of different players never share one")]
    private static int _nextInstanceId;

    /// <summary>Unique per object for the life of the process; creation order is ascending.</summary>
    public int InstanceId { get; } = Interlocked.Increment(ref _nextInstanceId);

    /// <summary>True once the object has been destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Whether <paramref name="obj"/> is set and not destroyed.</summary>
    public static bool Exists(EngineObject? obj) => obj is { IsDestroyed: false };
}
