using System.Net;
using System.Net.Sockets;
using Kelvora.ContentBuild.Sample;
using Kelvora.ContentServer;

namespace Kelvora.Client.Content;

/// <summary>
/// The content service the client starts inside its own process: serves a content build's server
/// folder and its version endpoint on 127.0.0.1 on a free port.
/// </summary>
/// <remarks>
/// The version replies carry the catalogue base URL of this service ("BASE/update/catalog/"), so
/// the port is chosen before the service starts. Dispose to stop it.
/// </remarks>
public sealed class EmbeddedContentService : IDisposable
{
    private const int StartAttempts = 3;
    private readonly Kelvora.ContentServer.ContentServer _server;

    private EmbeddedContentService(Kelvora.ContentServer.ContentServer server, string baseUrl)
    {
        _server = server;
        BaseUrl = baseUrl;
    }

    /// <summary>"http://127.0.0.1:PORT", without a trailing slash (the form of the "{ContentServer}" placeholder).</summary>
    public string BaseUrl { get; }

    /// <summary>The requests answered so far, for diagnostics and tests.</summary>
    public IReadOnlyList<ServedRequest> Requests => _server.Requests;

    /// <summary>Starts a service for <paramref name="build"/>.</summary>
    /// <exception cref="ContentPipelineException">No port could be bound after a few attempts.</exception>
    public static EmbeddedContentService Start(GameContentBuild build)
    {
        for (int attempt = 1; ; attempt++)
        {
            int port = FreePort();
            string baseUrl = $"http://127.0.0.1:{port}";
            string versions = Path.Combine(Path.GetTempPath(), $"kelvora-versions-{Guid.NewGuid():N}.json");
            try
            {
                File.WriteAllText(versions, GameContentPipeline.VersionsJson(build.VersionKeys, build.CatalogName, baseUrl + "/update/catalog/",
                    new GameContentPipeline.BrowserReplies(build.BrowserVersionKey, build.AuditVersion)));
                var server = new Kelvora.ContentServer.ContentServer(build.ServerFolder, versions, port);
                // Started off the main thread: the player's synchronization context must not capture the server's start-up.
                Task.Run(server.StartAsync).GetAwaiter().GetResult();
                return new EmbeddedContentService(server, baseUrl);
            }
            catch (IOException) when (attempt < StartAttempts)
            {
                // Another process took the port between choosing and binding it; choose again.
            }
            catch (IOException e)
            {
                throw new ContentPipelineException($"content service: cannot listen on 127.0.0.1:{port}: {e.Message}", e);
            }
            finally
            {
                File.Delete(versions);
            }
        }
    }

    public void Dispose() => Task.Run(async () => await _server.DisposeAsync()).GetAwaiter().GetResult();

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
