namespace Kelvora.Engine.Net;

/// <summary>
/// Sends a request for a URL on one of <see cref="ContentMirrors.Current"/>'s hosts to the hosts in
/// turn, moving on after a connection error, a 5xx or (with <see cref="PerHostTimeout"/>) a host
/// that does not answer in time, and remembers the host that answered. Only
/// GET and HEAD requests, which carry no body, are sent again.
/// Requests that carry <see cref="OwnRetries"/> (bundle downloads, which resume and back off per
/// host themselves) go out once, as given.
/// </summary>
public sealed class MirrorHandler(HttpMessageHandler inner) : DelegatingHandler(inner)
{
    /// <summary>Marks a request whose sender tries the mirrors itself.</summary>
    public static readonly HttpRequestOptionsKey<bool> OwnRetries = new("Kelvora.OwnRetries");

    /// <summary>
    /// The time each host gets to answer (its headers); one that takes longer is left for the
    /// next. The sender's own limit must then allow that much per host (see <see cref="Budget"/>).
    /// </summary>
    public static readonly HttpRequestOptionsKey<TimeSpan> PerHostTimeout = new("Kelvora.PerHostTimeout");

    /// <summary>What a sender allows a request for <paramref name="url"/> whose hosts get <paramref name="perHost"/> each: that times the hosts it may try.</summary>
    public static TimeSpan Budget(string url, TimeSpan perHost) => perHost * ContentMirrors.Current.Alternatives(url).Count;

    /// <summary>Sends <paramref name="request"/> to its URL's hosts in turn until one answers without a server error.</summary>
    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var mirrors = ContentMirrors.Current;
        string url = request.RequestUri?.ToString() ?? "";
        bool once = (request.Options.TryGetValue(OwnRetries, out bool own) && own) || (request.Method != HttpMethod.Get && request.Method != HttpMethod.Head);
        var alternatives = once ? [url] : mirrors.Alternatives(url);
        bool limited = request.Options.TryGetValue(PerHostTimeout, out var perHost);
        for (int i = 0; ; i++)
        {
            bool last = i == alternatives.Count - 1;
            using var attempt = i == 0 ? null : Copy(request, alternatives[i]);
            using var hostLimit = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            if (!last && limited) hostLimit.CancelAfter(perHost);
            try
            {
                var response = await base.SendAsync(attempt ?? Retarget(request, alternatives[i]), hostLimit.Token);
                if (last || !ContentMirrors.HostFailed(response.StatusCode))
                {
                    if (!ContentMirrors.HostFailed(response.StatusCode)) mirrors.Answered(alternatives[i]);
                    return response;
                }
                Runtime.Log.Warning($"'{alternatives[i]}' answered {(int)response.StatusCode}; trying '{alternatives[i + 1]}'");
                response.Dispose();
            }
            catch (HttpRequestException e) when (!last)
            {
                Runtime.Log.Warning($"'{alternatives[i]}' failed ({e.Message}); trying '{alternatives[i + 1]}'");
            }
            catch (OperationCanceledException) when (!last && !cancellationToken.IsCancellationRequested)
            {
                Runtime.Log.Warning($"'{alternatives[i]}' did not answer within {perHost.TotalSeconds:0.#} s; trying '{alternatives[i + 1]}'");
            }
        }
    }

    private static HttpRequestMessage Retarget(HttpRequestMessage request, string url)
    {
        request.RequestUri = new Uri(url);
        return request;
    }

    /// <summary>A bodiless copy of <paramref name="request"/> for <paramref name="url"/> (a message is sent once).</summary>
    private static HttpRequestMessage Copy(HttpRequestMessage request, string url)
    {
        var copy = new HttpRequestMessage(request.Method, url) { Version = request.Version, VersionPolicy = request.VersionPolicy };
        foreach (var header in request.Headers) copy.Headers.TryAddWithoutValidation(header.Key, header.Value);
        foreach (var option in request.Options) ((IDictionary<string, object?>)copy.Options)[option.Key] = option.Value;
        return copy;
    }
}
