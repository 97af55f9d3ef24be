using System.Net;
using Kelvora.Engine.Runtime;

namespace Kelvora.Engine.Net;

/// <summary>
/// The engine's side of web requests: the one shared HTTP client, the requests in flight, and
/// their progress reports once a frame. A new player cancels what the last one left running.
/// </summary>
internal static class WebRequests
{
    private static readonly List<WebRequest> Running = new();
    private static int _generation;

    /// <summary>
    /// Shared by every request so connections are pooled; time-outs are per request, not here.
    /// It asks for no transfer compression: an inflated body could be a thousand times what
    /// arrived, past any limit a caller set on the reply's size.
    /// </summary>
    internal static HttpClient Client { get; } = new(new MirrorHandler(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    }))
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    /// <summary>Changes with every player; a request finishing for an older player publishes nothing.</summary>
    internal static int Generation => Volatile.Read(ref _generation);

    internal static void Started(WebRequest request) => Running.Add(request);

    internal static void Finished(WebRequest request) => Running.Remove(request);

    /// <summary>Cancels the previous player's requests and reports progress in the new player's input phase.</summary>
    internal static void ResetForPlayer(Player player)
    {
        Interlocked.Increment(ref _generation);
        foreach (var request in Running) request.Cancel();
        Running.Clear();
        player.AddPhaseHandler(FramePhase.Input, ReportProgress);
    }

    private static void ReportProgress()
    {
        foreach (var request in Running) request.Operation?.ReportProgress(request.DownloadProgress);
    }
}
