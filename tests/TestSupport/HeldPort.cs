using System.Net;
using System.Net.Sockets;

namespace Kelvora.TestSupport;

/// <summary>
/// A port on 127.0.0.1 kept for a service that starts later. The port is bound, so no other
/// server or connection of the machine takes it meanwhile, but nothing listens on it, so a
/// connection to it is refused as by a service that is down. <see cref="Release"/> frees it for
/// the service, which binds it right after.
/// </summary>
public sealed class HeldPort : IDisposable
{
    private Socket? _socket;

    public HeldPort()
    {
        _socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)_socket.LocalEndPoint!).Port;
    }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:PORT", without a trailing slash.</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>Frees the port for the service that binds it next; returns it. Later calls do nothing.</summary>
    public int Release()
    {
        _socket?.Dispose();
        _socket = null;
        return Port;
    }

    public void Dispose() => Release();
}
