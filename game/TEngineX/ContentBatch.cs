using Kelvora.Engine.Content;
using Kelvora.Engine.Runtime;

namespace TEngineX;

/// <summary>
/// Loads many assets of one type by address at once and keeps their handles until it is
/// released, so what they loaded stays usable.
/// </summary>
public sealed class ContentBatch<T> where T : class
{
    private readonly List<ContentHandle<T>> _handles = new();
    private readonly Dictionary<string, T> _loaded = new(StringComparer.Ordinal);

    /// <summary>The loaded assets by address.</summary>
    public IReadOnlyDictionary<string, T> Loaded => _loaded;

    /// <summary>Starts every load, then waits for all of them together (a frame or more).</summary>
    /// <exception cref="InvalidOperationException">An address did not load; the message names each that failed and why.</exception>
    public async Task LoadAsync(IEnumerable<string> addresses)
    {
        var started = addresses.Distinct(StringComparer.Ordinal).Select(a => (Address: a, Handle: ContentSystem.LoadAssetAsync<T>(a))).ToList();
        _handles.AddRange(started.Select(s => s.Handle));
        // Every await of a handle resumes in a later frame: awaiting them one by one would cost a
        // frame per asset, so the batch waits once, until the last of them is done.
        await Frames.WaitUntil(() => started.All(s => s.Handle.IsDone));
        var failed = new List<string>();
        foreach (var (address, handle) in started)
        {
            if (handle.Status == ContentOperationStatus.Failed) failed.Add($"'{address}' ({handle.OperationException?.Message})");
            else if (handle.Result is not { } result) failed.Add($"'{address}' (nothing loaded)");
            else _loaded[address] = result;
        }
        if (failed.Count > 0) throw new InvalidOperationException($"{failed.Count} asset(s) did not load: {string.Join(", ", failed)}");
    }

    /// <summary>Releases every handle; the assets may be unloaded afterwards.</summary>
    public void Release()
    {
        foreach (var handle in _handles) if (handle.IsValid) handle.Release();
        _handles.Clear();
        _loaded.Clear();
    }
}
