namespace Kelvora.Bridges;

/// <summary>
/// A mini-game runtime as the bridges call it: one runtime entry point per bridge function,
/// called by name with the bridge's JSON text argument when it has one.
/// </summary>
/// <remarks>Calls are made on the main thread. The answer is the runtime's text, or null for entry points without a result.</remarks>
public interface IMiniGameRuntime
{
    /// <summary>Runs the entry point <paramref name="function"/> (a bridge function name such as "JB_Login") with <paramref name="json"/> (null when it takes none).</summary>
    /// <returns>The runtime's answer; null when the entry point has none.</returns>
    string? Call(string function, string? json);
}
