using System.Net;
using Kelvora.Engine.Runtime;

namespace Kelvora.Engine.Net;

/// <summary>
/// The hosts that serve the same content (an origin's edges, mirrors), in the order to try them.
/// A URL on one of them can be fetched from any; the host that answered last is tried first, so a
/// player that moved on from a failed host stays on the one that works.
/// </summary>
/// <remarks>
/// Hosts are base URLs without a trailing '/'; a URL is on a host when it starts with the base
/// followed by '/' (or is the base). One host, or none, changes nothing: every URL is tried as given.
/// </remarks>
public sealed class ContentMirrors
{
    private readonly string[] _hosts;
    private int _preferred, _passedOver;

    /// <exception cref="ArgumentException">A host is not an absolute http(s) URL, or ends with '/'.</exception>
    public ContentMirrors(IEnumerable<string> hosts)
    {
        _hosts = hosts.ToArray();
        foreach (var host in _hosts)
            if (!Uri.TryCreate(host, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || host.EndsWith('/'))
                throw new ArgumentException($"mirror '{host}' is not an absolute http or https URL without a trailing '/'", nameof(hosts));
    }

    /// <summary>The hosts in the order given.</summary>
    public IReadOnlyList<string> Hosts => _hosts;

    /// <summary>The current player's mirrors; none until the package names them (and outside a player).</summary>
    public static ContentMirrors Current
    {
        get => Player.Current?.GetModule<Slot>().Mirrors ?? new([]);
        set => Player.Module<Slot>().Mirrors = value;
    }

    /// <summary>Where a player keeps its mirrors: a new player starts with none.</summary>
    internal sealed class Slot : PlayerModule
    {
        internal ContentMirrors Mirrors = new([]);
    }

    /// <summary>
    /// <paramref name="url"/> on every host, the one that answered last first and then the others in
    /// their order; just <paramref name="url"/> when it is on none of them.
    /// </summary>
    public IReadOnlyList<string> Alternatives(string url)
    {
        int on = HostOf(url);
        if (on < 0 || _hosts.Length < 2) return [url];
        string rest = url[_hosts[on].Length..];
        int first = Volatile.Read(ref _preferred);
        return Enumerable.Range(0, _hosts.Length).Select(i => (first + i) % _hosts.Length).Select(i => _hosts[i] + rest).ToArray();
    }

    /// <summary>Remembers the host of <paramref name="url"/> as the one to try first.</summary>
    public void Answered(string url)
    {
        int on = HostOf(url);
        if (on >= 0) Volatile.Write(ref _preferred, on);
    }

    /// <summary>
    /// Passes over the host tried first, whose content was refused (an edge serving an older
    /// release than the player holds): the next host is tried first from now on, as after a
    /// failure. False when every other host has been passed over already, so a caller asking
    /// again cannot go round for ever.
    /// </summary>
    public bool PassOver()
    {
        if (_passedOver >= _hosts.Length - 1) return false;
        _passedOver++;
        Volatile.Write(ref _preferred, (Volatile.Read(ref _preferred) + 1) % _hosts.Length);
        return true;
    }

    /// <summary>The host tried first now; null when there are no hosts.</summary>
    public string? Preferred => _hosts.Length == 0 ? null : _hosts[Volatile.Read(ref _preferred)];

    private int HostOf(string url)
    {
        for (int i = 0; i < _hosts.Length; i++)
            if (url.StartsWith(_hosts[i], StringComparison.Ordinal) && (url.Length == _hosts[i].Length || url[_hosts[i].Length] is '/' or '?'))
                return i;
        return -1;
    }

    /// <summary>Whether an answer with <paramref name="status"/> means the host, not the request, failed: try the next.</summary>
    public static bool HostFailed(HttpStatusCode status) => (int)status >= 500;
}
