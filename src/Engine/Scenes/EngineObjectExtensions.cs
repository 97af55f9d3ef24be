namespace Kelvora.Engine.Scenes;

/// <summary>Helpers for references to engine objects that may have been destroyed.</summary>
public static class EngineObjectExtensions
{
    /// <summary>The object itself, or null when it is null or destroyed; for cached references.</summary>
    public static T? Alive<T>(this T? obj) where T : EngineObject => obj is { IsDestroyed: false } ? obj : null;
}
