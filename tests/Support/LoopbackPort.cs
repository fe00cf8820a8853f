using System.Net;
using System.Net.Sockets;

namespace Tarnik.Testing;

/// <summary>Ports on 127.0.0.1 for servers that must be told their port before they start.</summary>
public static class LoopbackPort
{
    /// <summary>A port that was free a moment ago: the system's pick for a listener, stopped again.</summary>
    public static int Free()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
