namespace Kelvora.Engine.Content;

/// <summary>Answers key lookups with the locations stored under the key.</summary>
public interface IResourceLocator
{
    /// <summary>The catalogue's name: its file name without extension.</summary>
    string LocatorId { get; }

    /// <summary>Every key the locator knows.</summary>
    IEnumerable<string> Keys { get; }

    /// <summary>Looks <paramref name="key"/> up (no type filter).</summary>
    /// <returns>True with the locations found; false with an empty list when the key is unknown.</returns>
    bool Locate(string key, out IReadOnlyList<ContentLocation> locations);
}
