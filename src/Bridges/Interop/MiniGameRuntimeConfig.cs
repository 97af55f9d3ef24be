namespace Kelvora.Bridges;

/// <summary>What a simulated mini-game runtime answers, by entry point; see the module's README for the file form.</summary>
public sealed class MiniGameRuntimeConfig
{
    /// <summary>Answers by entry point name ("JB_Conf", "JB_CallCustom", ...); entry points without one answer null.</summary>
    public IReadOnlyDictionary<string, string?> Answers { get; init; } = new Dictionary<string, string?>();
}
