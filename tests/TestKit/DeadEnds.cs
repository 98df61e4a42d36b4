using System.Net;
using System.Net.Sockets;

namespace CinderMarrow.TestKit;

/// <summary>Addresses that fail in the ways a real network does.</summary>
public static class DeadEnds
{
    /// <summary>A loopback port nobody listens on: connections are refused.</summary>
    public static Uri NothingListening()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return new Uri($"http://127.0.0.1:{port}/");
    }

    /// <summary>A listener that takes connections and never answers. Dispose it after the test.</summary>
    public static TcpListener Silent(out Uri address)
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        address = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");
        return listener;
    }
}
