using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kelvora.Launcher.Tests;

/// <summary>A Kestrel server on 127.0.0.1 that answers paths with set bodies and records every request; unknown paths get 404.</summary>
public sealed class TestWebServer : IDisposable
{
    public readonly record struct Received(string Path, string Query, string? CacheControl);

    private readonly WebApplication _app;
    private readonly ConcurrentDictionary<string, (int Status, byte[] Body)> _answers = new();
    private readonly ConcurrentQueue<Received> _received = new();
    private int _disposed;

    public TestWebServer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(options => options.Listen(IPAddress.Loopback, 0));
        _app = builder.Build();
        _app.Run(Answer);
        _app.StartAsync().GetAwaiter().GetResult();
        BaseUrl = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
    }

    /// <summary>"http://127.0.0.1:PORT", without a trailing slash.</summary>
    public string BaseUrl { get; }

    public IReadOnlyList<Received> Requests => _received.ToArray();

    public void Answer(string path, string body, int status = 200) => _answers[path] = (status, Encoding.UTF8.GetBytes(body));

    public void Answer(string path, byte[] body) => _answers[path] = (200, body);

    /// <summary>Stops the server; later calls do nothing.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 0) _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    private async Task Answer(HttpContext context)
    {
        string path = context.Request.Path.Value ?? "";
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
