using System.Collections.Concurrent;
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kelvora.ContentServer;

/// <summary>One request the server answered.</summary>
/// <param name="Path">The request path.</param>
/// <param name="Range">The Range header, or null.</param>
/// <param name="Status">The status answered.</param>
/// <param name="BodyBytes">Body bytes written (before a dropped connection, the bytes sent until then).</param>
public sealed record ServedRequest(string Path, string? Range, int Status, long BodyBytes);

/// <summary>
/// Serves a content build's server folder on 127.0.0.1 with range requests, and the version
/// endpoint ".../version?key=KEY" from a versions file, with the cache
/// headers of <see cref="CachePolicy"/> and answers of 304 to conditional requests. Start it with <see cref="StartAsync"/>,
/// read <see cref="BaseUrl"/>, stop it with <see cref="DisposeAsync"/>.
/// </summary>
/// <remarks>
/// Only GET and HEAD are answered. A path that leaves the root (through "..", a drive, a
/// backslash, or a symbolic link whose target lies outside the root) is refused with 403; a
/// missing file is 404. A link that stays inside the root is served as its target, whole. The versions file is one JSON object
/// mapping each version key to the reply object; an unknown key is 404, a missing key 400.
/// </remarks>
public sealed class ContentServer : IAsyncDisposable
{
    private const int ChunkSize = 16 * 1024;
    private readonly string _root;
    private readonly IReadOnlyDictionary<string, string> _versions;
    private readonly DateTimeOffset _versionsWritten;
    private readonly int _port;
    private readonly ConcurrentQueue<ServedRequest> _served = new();
    private readonly object _inFlightLock = new();
    private int _inFlight;
    private WebApplication? _app;

    /// <param name="root">Folder served at "/".</param>
    /// <param name="versionsFile">JSON object of version key to reply; null serves no version endpoint (404).</param>
    /// <param name="port">Port on 127.0.0.1; 0 picks a free one.</param>
    /// <exception cref="ArgumentException">The root does not exist, or the versions file is missing or not a JSON object.</exception>
    public ContentServer(string root, string? versionsFile = null, int port = 0)
    {
        if (!Directory.Exists(root)) throw new ArgumentException($"content root '{root}' does not exist", nameof(root));
        string real = RealPaths.Resolve(root) ?? throw new ArgumentException($"content root '{root}' is a loop of links", nameof(root));
        _root = real.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        _versions = versionsFile == null ? new Dictionary<string, string>(StringComparer.Ordinal) : VersionReplies.Read(versionsFile);
        _versionsWritten = versionsFile == null ? DateTimeOffset.UnixEpoch : File.GetLastWriteTimeUtc(versionsFile);
        _port = port;
    }

    /// <summary>How long stopping waits for answers in flight before it cuts them off.</summary>
    public TimeSpan ShutdownTimeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>Faults applied to file responses; change them at any time.</summary>
    public ServerFaults Faults { get; } = new();

    /// <summary>"http://127.0.0.1:PORT/" once started.</summary>
    public string BaseUrl { get; private set; } = "";

    /// <summary>The requests answered so far, in order of completion.</summary>
    public IReadOnlyList<ServedRequest> Requests => _served.ToArray();

    /// <summary>Raised on a request thread after each answered request.</summary>
    public event Action<ServedRequest>? Served;

    /// <summary>Forgets the requests answered so far.</summary>
    public void ClearRequests() => _served.Clear();

    /// <summary>
    /// Waits until no request is being answered, so that every response a client has read is in
    /// <see cref="Requests"/> (a request is recorded just after its response has gone out).
    /// </summary>
    /// <returns>False when requests were still being answered after <paramref name="timeout"/>.</returns>
    public bool WaitUntilIdle(TimeSpan timeout)
    {
        DateTime deadline = DateTime.UtcNow + timeout;
        lock (_inFlightLock)
        {
            while (_inFlight > 0)
            {
                TimeSpan left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_inFlightLock, left)) return _inFlight == 0;
            }
            return true;
        }
    }

    /// <summary>Starts listening; <see cref="BaseUrl"/> is set when this returns.</summary>
    public async Task StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, SignalFreeLifetime>();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, _port));
        var app = builder.Build();
        app.Run(HandleAsync);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>()
            .Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseUrl = address.TrimEnd('/') + "/";
        _app = app;
    }

    /// <summary>Stops listening, lets the answers in flight finish (for <see cref="ShutdownTimeout"/> at most) and releases the server.</summary>
    public async ValueTask DisposeAsync()
    {
        if (_app == null) return;
        using (var timeout = new CancellationTokenSource(ShutdownTimeout)) await _app.StopAsync(timeout.Token);
        await _app.DisposeAsync();
        _app = null;
    }

    private async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        string path = request.Path.Value ?? "/";
        string? range = request.Headers.Range.Count > 0 ? request.Headers.Range.ToString() : null;
        var sent = new BodyCounter();
        lock (_inFlightLock) _inFlight++;
        try
        {
            if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method))
                context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            else if (Faults.CompressionBomb is { } bomb && Faults.Applies(path))
                await AnswerBombAsync(context, bomb, sent);
            else if (path == "/version" || path.EndsWith("/version", StringComparison.Ordinal))
                await AnswerVersionAsync(context, context.Request.Query["key"]);
            else
                await ServeFileAsync(context, path, sent);
        }
        finally
        {
            var served = new ServedRequest(path, range, context.Response.StatusCode, sent.Bytes);
            _served.Enqueue(served);
            Served?.Invoke(served);
            lock (_inFlightLock)
            {
                if (--_inFlight == 0) Monitor.PulseAll(_inFlightLock);
            }
        }
    }

    private async Task AnswerVersionAsync(HttpContext context, string? key)
    {
        context.Response.Headers.CacheControl = CachePolicy.Release;
        if (string.IsNullOrEmpty(key))
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            await context.Response.WriteAsync("missing query parameter 'key'");
            return;
        }
        if (!_versions.TryGetValue(key, out var reply))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            await context.Response.WriteAsync($"unknown version key '{key}'");
            return;
        }
        if (CachePolicy.AnswerNotModified(context, context.Request.Path.Value ?? "/version", CachePolicy.TextTag(reply), _versionsWritten))
        {
            context.Response.StatusCode = StatusCodes.Status304NotModified;
            return;
        }
        context.Response.ContentType = "application/json; charset=utf-8";
        await context.Response.WriteAsync(reply);
    }

    /// <summary>Answers with the gzip file <paramref name="bomb"/> as a gzip-encoded body, whatever was asked for.</summary>
    private static async Task AnswerBombAsync(HttpContext context, string bomb, BodyCounter sent)
    {
        var response = context.Response;
        response.Headers.ContentEncoding = "gzip";
        response.ContentType = "application/octet-stream";
        await using var file = File.OpenRead(bomb);
        response.ContentLength = file.Length;
        if (HttpMethods.IsHead(context.Request.Method)) return;
        var buffer = new byte[ChunkSize];
        int read;
        while ((read = await file.ReadAsync(buffer, context.RequestAborted)) > 0)
        {
            await response.Body.WriteAsync(buffer.AsMemory(0, read), context.RequestAborted);
            sent.Bytes += read;
        }
    }

    /// <summary>
    /// The real file (links resolved) under the root for a request path, or null when the path
    /// or a link on its way leaves the root. The text check comes first so that nothing outside
    /// is even looked at.
    /// </summary>
    private string? MapPath(string path)
    {
        string relative = path.TrimStart('/');
        if (relative.Contains('\\') || relative.Contains('\0') || relative.Split('/').Any(s => s is ".." or ".")) return null;
        string full = Path.GetFullPath(Path.Combine(_root, relative));
        if (!full.StartsWith(_root, StringComparison.Ordinal)) return null;
        string? real = RealPaths.Resolve(full);
        return real != null && real.StartsWith(_root, StringComparison.Ordinal) ? real : null;
    }

    private async Task ServeFileAsync(HttpContext context, string path, BodyCounter sent)
    {
        var response = context.Response;
        string? file = MapPath(path);
        if (file == null)
        {
            response.StatusCode = StatusCodes.Status403Forbidden;
            return;
        }
        if (!File.Exists(file))
        {
            // Kept briefly by edges, so a file published a moment later is found.
            response.Headers.CacheControl = CachePolicy.Release;
            response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        if (CachePolicy.AnswerNotModified(context, path, CachePolicy.FileTag(new FileInfo(file)), File.GetLastWriteTimeUtc(file)))
        {
            response.StatusCode = StatusCodes.Status304NotModified;
            return;
        }
        bool faulted = Faults.Applies(path);
        if (faulted && Faults.LatencyMilliseconds > 0) await Task.Delay(Faults.LatencyMilliseconds, context.RequestAborted);
        if (faulted && Faults.TakeError())
        {
            response.StatusCode = Faults.ErrorStatus;
            return;
        }

        long length = new FileInfo(file).Length;
        long start = 0, end = length - 1;
        response.Headers.AcceptRanges = "bytes";
        if (!(faulted && Faults.IgnoreRanges) && TryParseRange(context.Request.Headers.Range.ToString(), length, out long from, out long to, out bool satisfiable))
        {
            if (!satisfiable)
            {
                response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                response.Headers.ContentRange = $"bytes */{length}";
                return;
            }
            (start, end) = (from, to);
            response.StatusCode = StatusCodes.Status206PartialContent;
            response.Headers.ContentRange = $"bytes {start}-{end}/{length}";
        }
        long count = end - start + 1;
        response.ContentLength = count;
        response.ContentType = file.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? "application/json" : "application/octet-stream";
        if (HttpMethods.IsHead(context.Request.Method)) return;

        long dropAfter = faulted && Faults.TakeDrop() ? Faults.DropAfterBytes : -1;
        long corruptAt = faulted && Faults.TakeCorruption() ? length / 2 : -1;
        long bytesPerSecond = faulted ? Faults.TakeBandwidth() : 0;
        await using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, ChunkSize, useAsync: true);
        stream.Seek(start, SeekOrigin.Begin);
        if (dropAfter >= 0 && dropAfter < count && context.Features.Get<IConnectionSocketFeature>()?.Socket is { } socket)
        {
            await SendAndDropAsync(context, socket, stream, dropAfter, sent);
            return;
        }
        var buffer = new byte[ChunkSize];
        while (sent.Bytes < count)
        {
            int want = (int)Math.Min(buffer.Length, count - sent.Bytes);
            // A bandwidth limit sends small slices (a twentieth of a second each), so that even a
            // body smaller than one buffer takes its time instead of arriving at once.
            if (bytesPerSecond > 0) want = (int)Math.Min(want, Math.Max(1, bytesPerSecond / 20));
            if (dropAfter >= 0) want = (int)Math.Min(want, Math.Max(0, dropAfter - sent.Bytes));
            if (want == 0)
            {
                // Without the socket (another server underneath), end the connection the plain way.
                await response.Body.FlushAsync();
                context.Abort();
                return;
            }
            int read = await stream.ReadAsync(buffer.AsMemory(0, want));
            if (read == 0) break;
            long position = start + sent.Bytes;
            if (corruptAt >= position && corruptAt < position + read) buffer[corruptAt - position] ^= 0xFF;
            await response.Body.WriteAsync(buffer.AsMemory(0, read), context.RequestAborted);
            sent.Bytes += read;
            if (bytesPerSecond > 0) await Task.Delay(TimeSpan.FromSeconds((double)read / bytesPerSecond), context.RequestAborted);
        }
    }

    /// <summary>
    /// Answers with the status and headers already set and the first <paramref name="dropAfter"/>
    /// body bytes, written straight to the connection's socket, then shuts the socket's send side
    /// (FIN after the last byte) and closes the connection. So exactly those bytes reach the
    /// client, which then meets the early end; flushing through the server and resetting the
    /// connection could lose bytes still on their way, headers included.
    /// </summary>
    private static async Task SendAndDropAsync(HttpContext context, System.Net.Sockets.Socket socket, Stream body, long dropAfter, BodyCounter sent)
    {
        var response = context.Response;
        var head = new System.Text.StringBuilder($"HTTP/1.1 {response.StatusCode} {ReasonPhrases.GetReasonPhrase(response.StatusCode)}\r\n");
        foreach (var header in response.Headers) head.Append(header.Key).Append(": ").Append(header.Value.ToString()).Append("\r\n");
        head.Append("\r\n");
        var bytes = new byte[dropAfter];
        await body.ReadExactlyAsync(bytes);
        try
        {
            await socket.SendAsync(System.Text.Encoding.ASCII.GetBytes(head.ToString()));
            await socket.SendAsync(bytes);
            sent.Bytes = dropAfter;
            socket.Shutdown(System.Net.Sockets.SocketShutdown.Send);
            // Wait for the client to close its side (it has read the bytes by then), for a moment at most.
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            await socket.ReceiveAsync(new byte[1], System.Net.Sockets.SocketFlags.Peek, wait.Token);
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or ObjectDisposedException or OperationCanceledException)
        {
            // The client left first or never closed its side: the connection ends either way.
        }
        context.Abort();
    }

    /// <summary>Body bytes written so far, kept when the response ends in an exception.</summary>
    private sealed class BodyCounter
    {
        public long Bytes;
    }

    /// <summary>Reads a single "bytes=" range; false when there is none or it is not understood (the whole file is served).</summary>
    internal static bool TryParseRange(string header, long length, out long start, out long end, out bool satisfiable)
    {
        start = 0;
        end = length - 1;
        satisfiable = true;
        if (!header.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase)) return false;
        string ranges = header[6..].Trim();
        if (ranges.Contains(',')) return false;
        int dash = ranges.IndexOf('-');
        if (dash < 0) return false;
        string first = ranges[..dash].Trim(), last = ranges[(dash + 1)..].Trim();
        if (first.Length == 0)
        {
            if (!long.TryParse(last, out long suffix) || suffix < 0) return false;
            if (suffix == 0 || length == 0) { satisfiable = false; return true; }
            start = Math.Max(0, length - suffix);
            return true;
        }
        if (!long.TryParse(first, out start) || start < 0) return false;
        if (last.Length > 0)
        {
            if (!long.TryParse(last, out long lastByte) || lastByte < start) return false;
            end = Math.Min(lastByte, length - 1);
        }
        if (start >= length) satisfiable = false;
        return true;
    }
}
