using System.Net.Sockets;
using System.Text;

namespace Verdigo.Backend.Tests;

/// <summary>HTTP spoken by hand over a socket, for handshakes a client library would not send.</summary>
public static class RawHttp
{
    /// <summary>Reads a response's status line and headers, up to and with the blank line that ends them.</summary>
    public static async Task<string> ReadHeadAsync(NetworkStream stream, CancellationToken token)
    {
        var text = new StringBuilder();
        var one = new byte[1];
        while (!text.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            await stream.ReadExactlyAsync(one, token);
            text.Append((char)one[0]);
        }
        return text.ToString();
    }
}
