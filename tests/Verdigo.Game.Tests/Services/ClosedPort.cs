using System.Net;
using System.Net.Sockets;

namespace Verdigo.Tests.Services;

/// <summary>A back end address on 127.0.0.1 where nothing listens, so that every connection is refused at once.</summary>
internal static class ClosedPort
{
    public static string Url()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return "ws://127.0.0.1:" + port + "/prod/";
    }
}
