namespace Kelvora.Bridges;

/// <summary>A call a bridge made into a mini-game runtime: the entry point and its JSON text (null without one).</summary>
public sealed record MiniGameCall(string Function, string? Json);

/// <summary>
/// A stand-in for a mini-game runtime, so the bridges' present-runtime path runs on a desktop: it
/// answers each entry point from its configuration and records every call it receives.
/// </summary>
public sealed class SimulatedMiniGameRuntime(MiniGameRuntimeConfig config) : IMiniGameRuntime
{
    private readonly List<MiniGameCall> _calls = new();

    /// <summary>Every call received so far, in order.</summary>
    public IReadOnlyList<MiniGameCall> Calls => _calls.ToArray();

    /// <inheritdoc/>
    public string? Call(string function, string? json)
    {
        _calls.Add(new MiniGameCall(function, json));
        return config.Answers.GetValueOrDefault(function);
    }
}
