/*
 * Serves fixed answers on a loopback address so that request tests can meet success, errors,
 * delays, cut connections and compressed bodies without a network. The test framework calls
 * InitializeAsync before the tests and DisposeAsync after them, and Answer chooses the behaviour
 * from the request path. The "/gated" path shares a gate with the test, which holds back half the
 * body until OpenGate is called. The public constants and samples are what the tests compare
 * received data with.
 */
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Microsoft.AspNetCore.Http;

namespace Kelvora.Engine.Tests.Net;

/// <summary>A loopback web server with the answers the request tests need.</summary>
public sealed class LoopbackServer : IAsyncLifetime
{
    /// <summary>
    /// Characters outside ASCII make a wrong charset show up as different text.
    /// </summary>
    public const string Text = "hello, 世界";
    /// <summary>
    /// The cast wraps at 256, so index 37 gives 259 and is stored as 3. The values vary along the
    /// array, which makes lost or shifted data visible.
    /// </summary>
    public static readonly byte[] Bytes = Enumerable.Range(0, 1024).Select(i => (byte)(i * 7)).ToArray();
    public const int GatedHalf = 1000;

    private LoopbackWebServer? _server;
    /// <summary>
    /// Continuations run asynchronously so that OpenGate does not run the rest of the handler on
    /// the calling test's thread.
    /// </summary>
    private TaskCompletionSource _gate = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public string BaseUrl => _server?.BaseUrl ?? throw new InvalidOperationException("the server has not started");
    public byte[] Png { get; } = PngSample().EncodeToPng();

    public string this[string path] => BaseUrl + path;

    /// <summary>
    /// Four different pixels, one with its own alpha, reveal swapped channels, rows or columns
    /// after decoding.
    /// </summary>
    public static Texture2D PngSample()
    {
        var texture = new Texture2D(2, 2);
        texture.SetPixels([new(255, 0, 0), new(0, 255, 0), new(0, 0, 255), new(9, 8, 7, 6)]);
        return texture;
    }

    /// <summary>Makes "/gated" send its second half.</summary>
    public void OpenGate() => _gate.TrySetResult();

    public static byte[] Gzip(byte[] data)
    {
        var packed = new MemoryStream();
        // The gzip stream must be closed before ToArray, since closing writes the last block and
        // the trailer. leaveOpen keeps the memory stream usable afterwards.
        using (var gzip = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true)) gzip.Write(data);
        return packed.ToArray();
    }

    public Task InitializeAsync()
    {
        _server = new LoopbackWebServer(Answer);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // Opens the gate first, so a handler still waiting on it can end while the server shuts
        // down.
        _gate.TrySetResult();
        if (_server != null) await _server.DisposeAsync();
    }

    private async Task Answer(HttpContext context)
    {
        var response = context.Response;
        switch (context.Request.Path.Value)
        {
            case "/text":
                response.ContentType = "text/plain; charset=utf-8";
                await response.WriteAsync(Text);
                break;
            case "/bytes":
                await response.Body.WriteAsync(Bytes);
                break;
            case "/image.png":
                await response.Body.WriteAsync(Png);
                break;
            case "/echo-headers":
                await response.WriteAsync($"probe={context.Request.Headers["X-Probe"]};cache={context.Request.Headers.CacheControl}");
                break;
            case "/announced":
                response.ContentLength = 2 * GatedHalf;
                await response.Body.WriteAsync(new byte[2 * GatedHalf]);
                break;
            case "/gzip":
                // Compressed whatever the request asked for, as a hostile server would.
                response.Headers.ContentEncoding = "gzip";
                response.Headers["X-Accept-Encoding"] = context.Request.Headers.AcceptEncoding.ToString();
                await response.Body.WriteAsync(Gzip(Bytes));
                break;
            case "/missing":
                response.StatusCode = 404;
                await response.WriteAsync("no such thing");
                break;
            case "/slow":
                // The wait ends early once the client gives up, so a timed-out test does not leave
                // the handler running for the full 30 seconds.
                try { await Task.Delay(TimeSpan.FromSeconds(30), context.RequestAborted); }
                catch (OperationCanceledException) { }
                break;
            case "/drop":
                // Promises more than it sends, then cuts the connection.
                response.ContentLength = 1000;
                await response.Body.WriteAsync(new byte[100]);
                // Without the flush the abort could come before the headers and first bytes had
                // left, and the client would see no partial body.
                await response.Body.FlushAsync();
                context.Abort();
                break;
            case "/gated":
                // Each request gets a new closed gate, so an earlier OpenGate has no effect on it.
                // It is set before the first half is sent, so a test that has seen those bytes
                // opens the right one.
                _gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                response.ContentLength = 2 * GatedHalf;
                await response.Body.WriteAsync(new byte[GatedHalf]);
                await response.Body.FlushAsync();
                await _gate.Task;
                await response.Body.WriteAsync(new byte[GatedHalf]);
                break;
            default:
                response.StatusCode = 500;
                break;
        }
    }
}
