namespace Kelvora.Engine.Content;

/// <summary>
/// Bundles opened for reading, counted by the asset handles that use them: a bundle is closed
/// when the last handle holding it is released. Safe to use from any thread.
/// </summary>
internal sealed class OpenBundles
{
    private readonly object _gate = new();
    private readonly Dictionary<string, OpenBundle> _open = new(StringComparer.Ordinal);

    public IReadOnlyCollection<string> Keys
    {
        get { lock (_gate) return _open.Keys.ToArray(); }
    }

    /// <summary>Opens the bundle file (or takes the open one) and counts one more user.</summary>
    /// <exception cref="ContentException">The file is missing or not a bundle.</exception>
    public OpenBundle Acquire(string primaryKey, string path)
    {
        lock (_gate)
        {
            if (_open.TryGetValue(primaryKey, out var bundle))
            {
                bundle.Users++;
                return bundle;
            }
            bundle = new OpenBundle(primaryKey, path);
            _open.Add(primaryKey, bundle);
            return bundle;
        }
    }

    public void Release(OpenBundle bundle)
    {
        lock (_gate)
        {
            if (--bundle.Users > 0) return;
            _open.Remove(bundle.PrimaryKey);
            bundle.Close();
        }
    }

    public void CloseAll()
    {
        lock (_gate)
        {
            foreach (var bundle in _open.Values) bundle.Close();
            _open.Clear();
        }
    }
}
