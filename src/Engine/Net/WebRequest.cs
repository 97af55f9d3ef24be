using System.Text;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;

namespace Kelvora.Engine.Net;

/// <summary>
/// One GET of an http, https, "file://" or "jar:file://ARCHIVE!/ENTRY" address, its body kept in
/// memory, streamed into a file, or decoded into a texture.
/// </summary>
/// <remarks>
/// Configure the request, then <see cref="SendWebRequest"/> once. The transfer runs off the main
/// thread; <see cref="DownloadProgress"/> and <see cref="DownloadedBytes"/> move while it runs,
/// and everything else (<see cref="IsDone"/>, <see cref="Result"/>, <see cref="ResponseCode"/>,
/// <see cref="Error"/> and the body) changes at once, on the main thread, in a frame after the
/// transfer ended. Disposing a running request cancels it; it then ends as a connection error
/// with the error text "Request aborted".
/// </remarks>
public sealed partial class WebRequest : IDisposable
{
    private readonly Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);
    private readonly DownloadTarget _target;
    private readonly CancellationTokenSource _abort = new();
    private int _timeout;
    private long _maxBytes;
    private long _downloadedBytes;
    private long _expectedBytes = -1;
    private long _receivedCode;
    private string? _text;
    private bool _disposed;

    private WebRequest(string url, DownloadTarget target)
    {
        ArgumentNullException.ThrowIfNull(url);
        Url = url;
        _target = target;
    }

    /// <summary>A GET whose body is kept in memory (<see cref="Data"/>, <see cref="Text"/>).</summary>
    public static WebRequest Get(string url) => new(url, new MemoryTarget());

    /// <summary>
    /// A GET whose body is written into <paramref name="path"/> as it arrives. The file appears
    /// only when the whole body has arrived; a failed request leaves no file there (an older file
    /// of that name stays as it was). Missing folders are created.
    /// </summary>
    public static WebRequest GetFile(string url, string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return new WebRequest(url, new FileTarget(path));
    }

    /// <summary>A GET whose body is decoded as a PNG or JPEG picture into <see cref="Texture"/>; other bodies end as a data processing error.</summary>
    public static WebRequest GetTexture(string url) => new(url, new TextureTarget());

    /// <summary>The address as given.</summary>
    public string Url { get; }

    /// <summary>Always "GET".</summary>
    public string Method => "GET";

    /// <summary>The file the body is written to, for requests made with <see cref="GetFile"/>; otherwise null.</summary>
    public string? DownloadPath => (_target as FileTarget)?.Path;

    /// <summary>The longest <see cref="Timeout"/>, about 24 days: the timer counts milliseconds in 32 bits.</summary>
    public const int MaxTimeout = int.MaxValue / 1000;

    /// <summary>Whole seconds the request may take from sending to the end of the body; 0 (the default) means no limit.</summary>
    /// <remarks>A request that runs out of time ends as a connection error with the error text "Request timeout".</remarks>
    /// <exception cref="ArgumentOutOfRangeException">The value is negative or above <see cref="MaxTimeout"/>.</exception>
    /// <exception cref="InvalidOperationException">The request was already sent.</exception>
    public int Timeout
    {
        get => _timeout;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, MaxTimeout);
            ThrowIfSent();
            _timeout = value;
        }
    }

    /// <summary>
    /// The longest body accepted, in bytes; 0 (the default) means no limit. A body announced or
    /// seen to be longer ends the request as a data processing error at once, keeping nothing of it.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is negative.</exception>
    /// <exception cref="InvalidOperationException">The request was already sent.</exception>
    public long MaxBytes
    {
        get => _maxBytes;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ThrowIfSent();
            _maxBytes = value;
        }
    }

    /// <summary>The operation returned by <see cref="SendWebRequest"/>; null before sending.</summary>
    public WebRequestOperation? Operation { get; private set; }

    /// <summary>True once the request has ended, whatever the result.</summary>
    public bool IsDone { get; private set; }

    /// <summary><see cref="WebRequestResult.InProgress"/> until done.</summary>
    public WebRequestResult Result { get; private set; }

    /// <summary>The HTTP status received (also for errors), or 0 when no HTTP answer arrived or the address is local.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>Why the request failed ("HTTP/1.1 404 Not Found", "Request timeout", "Cannot connect to destination host", ...); empty unless it failed.</summary>
    public string Error { get; private set; } = "";

    /// <summary>
    /// 0 to 1: the part of the body received so far, while its length is known. It stays 0 for a
    /// body of unknown length until the request succeeds, and is 1 after success.
    /// </summary>
    public float DownloadProgress
    {
        get
        {
            if (Result == WebRequestResult.Success) return 1f;
            long expected = Interlocked.Read(ref _expectedBytes);
            return expected > 0 ? Math.Min(1f, (float)((double)DownloadedBytes / expected)) : 0f;
        }
    }

    /// <summary>Body bytes received so far.</summary>
    public long DownloadedBytes => Interlocked.Read(ref _downloadedBytes);

    /// <summary>The body, for requests that keep it in memory, once done; also the body of an HTTP error answer. Null otherwise.</summary>
    public byte[]? Data => IsDone ? (_target as MemoryTarget)?.Data : null;

    /// <summary><see cref="Data"/> read as UTF-8 (a byte order mark is dropped); null when there is no data.</summary>
    public string? Text
    {
        get
        {
            if (_text != null || Data is not { } data) return _text;
            var body = data.AsSpan();
            if (body.StartsWith(Encoding.UTF8.Preamble)) body = body[Encoding.UTF8.Preamble.Length..];
            return _text = Encoding.UTF8.GetString(body);
        }
    }

    /// <summary>The decoded picture of a successful <see cref="GetTexture"/> request; a new texture the caller owns. Null otherwise.</summary>
    public Texture2D? Texture => (_target as TextureTarget)?.Texture;

    /// <summary>Sets a header sent with the request; a later call for the same name (in any case) replaces the value.</summary>
    /// <exception cref="ArgumentException">The name is not a valid request header name, or the value holds a line break or NUL.</exception>
    /// <exception cref="InvalidOperationException">The request was already sent.</exception>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        ThrowIfSent();
        if (value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0)
            throw new ArgumentException($"value of request header '{name}' holds a line break or NUL", nameof(value));
        using var probe = new HttpRequestMessage();
        if (!probe.Headers.TryAddWithoutValidation(name, value))
            throw new ArgumentException($"'{name}' is not a request header a GET can send", nameof(name));
        _headers[name] = value;
    }

    /// <summary>The value set with <see cref="SetRequestHeader"/>, or null.</summary>
    public string? GetRequestHeader(string name) => _headers.GetValueOrDefault(name);

    /// <summary>
    /// Starts the request; call on the main thread. Yield or await the returned operation; an address that cannot be used
    /// (malformed, or not http, https, file or jar:file) ends the request as a connection error.
    /// </summary>
    /// <exception cref="InvalidOperationException">The request was already sent.</exception>
    /// <exception cref="ObjectDisposedException">The request was disposed.</exception>
    public WebRequestOperation SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ThrowIfSent();
        var operation = Operation = new WebRequestOperation(this);
        var requests = WebRequests.Current;
        requests.Started(this);
        var address = RequestAddress.Parse(Url, out string addressError);
        if (address == null)
        {
            var failed = new Outcome(WebRequestResult.ConnectionError, addressError);
            MainThread.Post(() => Publish(failed, requests));
        }
        else
        {
            var results = MainThread.StartResults("web");
            Task.Run(() => TransferAsync(address, requests, results)).Forget();
        }
        return operation;
    }

    /// <summary>Cancels the request if it is running. The request cannot be sent afterwards; its results stay readable.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Cancel();
    }

    internal void Cancel()
    {
        if (Operation != null && !IsDone) _abort.Cancel();
    }

    private void ThrowIfSent()
    {
        if (Operation != null) throw new InvalidOperationException($"the request to '{Url}' was already sent");
    }

    private readonly record struct Outcome(WebRequestResult Result, string Error = "");

    /// <summary>Makes the ended transfer visible, on the main thread, unless a newer player has replaced the one it was sent under.</summary>
    private void Publish(Outcome outcome, WebRequests.State requests)
    {
        if (requests.Ended) return;
        Result = outcome.Result;
        Error = outcome.Error;
        ResponseCode = Interlocked.Read(ref _receivedCode);
        if (Result == WebRequestResult.Success) _target.Publish();
        IsDone = true;
        requests.Finished(this);
        Operation!.Finish();
    }
}
