using Kelvora.Engine.Rendering;

namespace Kelvora.Engine.Content;

/// <summary>
/// Atlas pages decoded once and shared by every sprite loaded from them, for as long as anything
/// holds them: sprites of one page drawn one after the other then draw from one texture.
/// </summary>
/// <remarks>Keyed by the page's bundle (named by its hash, so a changed page is another key) and its entry. Used on the main thread only.</remarks>
internal sealed class AtlasPages
{
    private readonly Dictionary<(string Bundle, string Entry), WeakReference<Texture2D>> _pages = new();

    /// <summary>The page of <paramref name="bundle"/> at <paramref name="entry"/>, decoded by <paramref name="decode"/> when no live copy is held.</summary>
    public Texture2D Get(string bundle, string entry, Func<Texture2D> decode)
    {
        var key = (bundle, entry);
        if (_pages.TryGetValue(key, out var held) && held.TryGetTarget(out var page) && !page.IsDestroyed) return page;
        page = decode();
        _pages[key] = new WeakReference<Texture2D>(page);
        return page;
    }
}
