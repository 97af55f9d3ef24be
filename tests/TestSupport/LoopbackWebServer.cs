using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kelvora.TestSupport;

/// <summary>
/// A Kestrel server on 127.0.0.1 and a port the system gives it, answering every request with one handler.
/// It is listening when the constructor returns; disposing stops it (later disposals do nothing).
/// </summary>
public sealed class LoopbackWebServer : IDisposable, IAsyncDisposable
{
    private readonly WebApplication _app;
    private int _disposed;

    /// <param name="handler">Answers every request; it runs on the server's threads.</param>
    public LoopbackWebServer(RequestDelegate handler)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(options => options.Listen(IPAddress.Loopback, 0));
        _app = builder.Build();
        _app.Run(handler);
        // Off the caller's synchronization context: a test thread may carry the engine's main-thread context, which only frames drive.
        Task.Run(() => _app.StartAsync()).GetAwaiter().GetResult();
        BaseUrl = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
    }

    /// <summary>"http://127.0.0.1:PORT", without a trailing slash.</summary>
    public string BaseUrl { get; }

    /// <summary>The address of <paramref name="path"/> ("/a/b") on this server.</summary>
    public string this[string path] => BaseUrl + path;

    /// <inheritdoc />
    public void Dispose() => Task.Run(() => DisposeAsync().AsTask()).GetAwaiter().GetResult();

    /// <inheritdoc />
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 0) await _app.DisposeAsync();
    }
}
