using Microsoft.Extensions.Hosting;

namespace Kelvora.ContentServer;

/// <summary>
/// The web host's lifetime without the console's signal handling. The default lifetime takes
/// SIGTERM and Ctrl+C for itself, stops only the web host and keeps the process alive, so a
/// program that embeds the server (the client) would no longer quit on them. The embedding
/// program decides what a signal does; the server stops when it is disposed.
/// </summary>
internal sealed class SignalFreeLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
