using Service = Kelvora.ContentServer.ContentServer;

namespace Kelvora.TestSupport;

/// <summary>
/// Starts and stops the content service from a test thread. Both run on the thread pool: the test
/// thread carries the engine's main-thread context, which only frames drive, so awaiting there
/// would never resume.
/// </summary>
public static class ContentServices
{
    /// <summary>Starts a service on <paramref name="root"/>; <see cref="Service.BaseUrl"/> is set when this returns.</summary>
    /// <param name="root">Folder served at "/".</param>
    /// <param name="versionsFile">The version endpoint's replies; null answers it with 404.</param>
    /// <param name="port">Port on 127.0.0.1; 0 picks a free one.</param>
    public static Service Start(string root, string? versionsFile = null, int port = 0)
    {
        var service = new Service(root, versionsFile, port);
        Task.Run(service.StartAsync).GetAwaiter().GetResult();
        return service;
    }

    /// <summary>Stops <paramref name="service"/>, first clearing its faults so that held responses end at once.</summary>
    public static void Stop(Service service)
    {
        service.Faults.Clear();
        Task.Run(() => service.DisposeAsync().AsTask()).GetAwaiter().GetResult();
    }
}
