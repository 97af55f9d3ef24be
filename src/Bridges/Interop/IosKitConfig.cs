using Sdk.Ios;

namespace Kelvora.Bridges;

/// <summary>What the simulated iOS kit answers and which events it sends back; see the module's README.</summary>
public sealed class IosKitConfig
{
    /// <summary>Answers by operation name (a string, an int or a bool); operations without one answer null.</summary>
    public IReadOnlyDictionary<string, object?> Answers { get; init; } = new Dictionary<string, object?>();

    /// <summary>Events sent back to the client after an operation is called, by operation name.</summary>
    public IReadOnlyDictionary<string, IReadOnlyList<IosEvent>> Events { get; init; } =
        new Dictionary<string, IReadOnlyList<IosEvent>>();
}

/// <summary>A native event: its key and the text handed to its handler.</summary>
public sealed record IosEvent(OCEventKey Key, string Param);
