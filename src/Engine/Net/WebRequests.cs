using System.Net;
using Kelvora.Engine.Runtime;

namespace Kelvora.Engine.Net;

/// <summary>
/// The engine's side of web requests: the one shared HTTP client, each player's requests in
/// flight, and their progress reports once a frame. A player replaced by a new one cancels what
/// it left running.
/// </summary>
internal static class WebRequests
{

    /// <summary>
    /// Shared by every request so connections are pooled; time-outs are per request, not here.
    /// It asks for no transfer compression: an inflated body could be a thousand times what
    /// arrived, past any limit a caller set on the reply's size.
    /// </summary>
    [field: ProcessWide("one connection pool for the process: sockets are a process resource")]
    internal static HttpClient Client { get; } = new(new MirrorHandler(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    }))
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    /// <summary>The current player's requests in flight.</summary>
    internal static State Current => Player.Module<State>();

    /// <summary>One player's requests in flight; their progress is reported in its input phase.</summary>
    [CreatedWithPlayer(400)]
    internal sealed class State : PlayerModule
    {
        private readonly List<WebRequest> _running = new();
        private volatile bool _ended;

        /// <summary>Set once the player was replaced: a request finishing after that publishes nothing.</summary>
        internal bool Ended => _ended;

        internal void Started(WebRequest request) => _running.Add(request);

        internal void Finished(WebRequest request) => _running.Remove(request);

        protected internal override void Join(Player player) => player.AddPhaseHandler(FramePhase.Input, ReportProgress);

        protected internal override void End()
        {
            _ended = true;
            foreach (var request in _running) request.Cancel();
            _running.Clear();
        }

        private void ReportProgress()
        {
            foreach (var request in _running) request.Operation?.ReportProgress(request.DownloadProgress);
        }
    }
}
