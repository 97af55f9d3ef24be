using System.Net;
using Kelvora.Engine.Net;

namespace Kelvora.Engine.Content;

/// <summary>Reads whole small files (settings, catalogues, hashes, signatures) from a path or URL.</summary>
internal static class ContentFetcher
{
    public static bool IsRemote(string id) =>
        id.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || id.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    /// <summary>The file name an id ends in: the last part of a URL's path, of an archive entry or of a file path.</summary>
    public static string FileName(string id)
    {
        string path = IsRemote(id) && Uri.TryCreate(id, UriKind.Absolute, out var uri) ? uri.AbsolutePath : id;
        return path.Replace('\\', '/').Split('/')[^1];
    }

    /// <summary>The file path of a local id ("file://" URLs are accepted).</summary>
    public static string LocalPath(string id) =>
        id.StartsWith("file://", StringComparison.OrdinalIgnoreCase) ? new Uri(id).LocalPath : id;

    /// <summary>
    /// The bytes at <paramref name="id"/> (a path, "file://", "jar:file://" or http(s) address);
    /// null when the file or archive entry does not exist (404 for URLs). A file or reply longer
    /// than <paramref name="maxBytes"/> is refused before more of it than that is read.
    /// </summary>
    /// <exception cref="ContentException">The file could not be read, is too long, or the server answered with another error.</exception>
    public static async Task<byte[]?> TryReadAsync(string id, HttpClient http, int timeoutSeconds, long maxBytes, CancellationToken cancel)
    {
        if (ArchiveEntries.IsArchiveAddress(id))
        {
            byte[]? entry;
            try { entry = await Task.Run(() => ArchiveEntries.TryRead(id), cancel); }
            catch (IOException e) { throw new ContentException(e.Message, e); }
            if (entry?.Length > maxBytes) throw new ContentException($"'{id}': {BoundedBodies.TooLarge(entry.Length, maxBytes).Message}");
            return entry;
        }
        if (!IsRemote(id))
        {
            string path = LocalPath(id);
            if (!File.Exists(path)) return null;
            long length = new FileInfo(path).Length;
            if (length > maxBytes) throw new ContentException($"'{path}': {BoundedBodies.TooLarge(length, maxBytes).Message}");
            try { return await File.ReadAllBytesAsync(path, cancel); }
            catch (IOException e) { throw new ContentException($"could not read '{path}': {e.Message}", e); }
            catch (UnauthorizedAccessException e) { throw new ContentException($"could not read '{path}': {e.Message}", e); }
        }
        // The time-out is each content mirror's: a request that may move on to others gets it once per host.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(Net.MirrorHandler.Budget(id, TimeSpan.FromSeconds(timeoutSeconds)));
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, id);
            request.Options.Set(Net.MirrorHandler.PerHostTimeout, TimeSpan.FromSeconds(timeoutSeconds));
            // Headers first: the body is read through the cap, never buffered whole beforehand.
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token);
            if (response.StatusCode == HttpStatusCode.NotFound) return null;
            if (!response.IsSuccessStatusCode)
                throw new ContentException($"'{id}' answered {(int)response.StatusCode} {response.ReasonPhrase}");
            return await BoundedBodies.ReadAsync(response, maxBytes, timeout.Token);
        }
        catch (InvalidDataException e)
        {
            throw new ContentException($"'{id}': {e.Message}", e);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw new ContentException($"'{id}' did not answer within {timeoutSeconds} s");
        }
        catch (HttpRequestException e)
        {
            throw new ContentException($"could not fetch '{id}': {e.Message}", e);
        }
    }

    /// <summary>Like <see cref="TryReadAsync"/> but a missing file is an error.</summary>
    public static async Task<byte[]> ReadAsync(string id, HttpClient http, int timeoutSeconds, long maxBytes, CancellationToken cancel) =>
        await TryReadAsync(id, http, timeoutSeconds, maxBytes, cancel) ?? throw new ContentException($"'{id}' does not exist");

    /// <summary>Writes a file through a temporary file and a rename, so a crash never leaves half of it.</summary>
    public static void WriteAtomically(string path, byte[] data) => Serialization.AtomicFile.Write(path, data);
}
