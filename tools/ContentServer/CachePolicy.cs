using Microsoft.AspNetCore.Http;
using Microsoft.Net.Http.Headers;

namespace Kelvora.ContentServer;

/// <summary>
/// How long caches between the content host and the players (edges, proxies) may keep each kind
/// of file: the one rule the content service answers with and the static site's configuration
/// writes (see <see cref="StaticSite"/>).
/// </summary>
/// <remarks>
/// Bundles are named by the hash of their bytes, so a name never changes meaning: kept for a year.
/// What names the release in use (the version replies, the catalogue's settings, bundle, hash and
/// signatures) is kept <see cref="ReleaseSeconds"/> seconds and then revalidated, which costs the
/// origin a 304 when nothing changed; so edges shield the origin and a new release still reaches
/// players within ten seconds.
/// </remarks>
public static class CachePolicy
{
    /// <summary>Seconds a cache may answer with a version reply or a catalogue file before asking the origin again.</summary>
    public const int ReleaseSeconds = 5;

    /// <summary>The Cache-Control of bundles and patches, named by their content.</summary>
    public const string Immutable = "public, max-age=31536000, immutable";

    /// <summary>The Cache-Control of version replies and catalogue files.</summary>
    public static readonly string Release = $"public, max-age={ReleaseSeconds}, must-revalidate";

    /// <summary>The Cache-Control of loading pictures, which keep their names across releases.</summary>
    public const string Pictures = "public, max-age=60, must-revalidate";

    /// <summary>The Cache-Control for a request path ("/update/bundles/…", "/version/KEY", …); anything not named is treated as release metadata.</summary>
    public static string For(string path) =>
        path.StartsWith("/update/bundles/", StringComparison.Ordinal) ? Immutable
        : path.StartsWith("/update/bg/", StringComparison.Ordinal) ? Pictures
        : Release;

    /// <summary>
    /// Sets Cache-Control, ETag and Last-Modified on <paramref name="context"/>'s response and
    /// tells whether the request's condition (If-None-Match, else If-Modified-Since) already holds
    /// this version, so the answer is 304 with no body.
    /// </summary>
    public static bool AnswerNotModified(HttpContext context, string path, EntityTagHeaderValue etag, DateTimeOffset lastModified)
    {
        var response = context.Response.GetTypedHeaders();
        // HTTP dates carry whole seconds; compare what the client can have seen.
        lastModified = new DateTimeOffset(lastModified.UtcTicks - lastModified.UtcTicks % TimeSpan.TicksPerSecond, TimeSpan.Zero);
        context.Response.Headers.CacheControl = For(path);
        response.ETag = etag;
        response.LastModified = lastModified;
        var request = context.Request.GetTypedHeaders();
        if (request.IfNoneMatch.Count > 0)
            return request.IfNoneMatch.Any(tag => tag.Equals(EntityTagHeaderValue.Any) || tag.Compare(etag, useStrongComparison: false));
        return request.IfModifiedSince is { } since && lastModified <= since;
    }

    /// <summary>A strong validator for a file: its length and last write time.</summary>
    public static EntityTagHeaderValue FileTag(FileInfo file) => new($"\"{file.Length:x}-{file.LastWriteTimeUtc.Ticks:x}\"");

    /// <summary>A strong validator for a reply text: a hash of its bytes.</summary>
    public static EntityTagHeaderValue TextTag(string text) =>
        new($"\"{Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(text)))[..32]}\"");
}
