/*
 * Serves canned replies to the launcher's web requests and keeps a list of what was asked. A test
 * registers bodies by path, runs the code under test against the base address and then inspects
 * the requests. Requests may be handled while the test thread adds answers or reads the list, so
 * both stores are concurrent collections.
 */
using System.Collections.Concurrent;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Kelvora.Launcher.Tests;

/// <summary>A loopback web server that answers paths with set bodies and records every request; unknown paths get 404.</summary>
public sealed class TestWebServer : IDisposable
{
    /// <summary>
    /// Query keeps its leading "?" and is empty when the request has none.
    /// </summary>
    public readonly record struct Received(string Path, string Query, string? CacheControl);

    private readonly LoopbackWebServer _server;
    private readonly ConcurrentDictionary<string, (int Status, byte[] Body)> _answers = new();
    private readonly ConcurrentQueue<Received> _received = new();

    public TestWebServer() => _server = new LoopbackWebServer(Answer);

    /// <summary>"http://127.0.0.1:PORT", without a trailing slash.</summary>
    public string BaseUrl => _server.BaseUrl;

    /// <summary>
    /// A copy taken at the moment of the call; requests that arrive later are not in it.
    /// </summary>
    public IReadOnlyList<Received> Requests => _received.ToArray();

    /// <summary>
    /// Registering a path again replaces its earlier answer, status included.
    /// </summary>
    public void Answer(string path, string body, int status = 200) => _answers[path] = (status, Encoding.UTF8.GetBytes(body));

    public void Answer(string path, byte[] body) => _answers[path] = (200, body);

    /// <summary>Stops the server; later calls do nothing.</summary>
    public void Dispose() => _server.Dispose();

    private async Task Answer(HttpContext context)
    {
        string path = context.Request.Path.Value ?? "";
        // Recorded before the lookup, so requests that end in 404 are counted too. The query takes
        // no part in the lookup.
        _received.Enqueue(new Received(path, context.Request.QueryString.Value ?? "", context.Request.Headers.CacheControl.FirstOrDefault()));
        if (!_answers.TryGetValue(path, out var answer))
        {
            context.Response.StatusCode = 404;
            return;
        }
        context.Response.StatusCode = answer.Status;
        await context.Response.Body.WriteAsync(answer.Body);
    }
}
