using System.Net.Sockets;
using System.Text;

namespace Parley.ChatServer.Tests.Support;

/// <summary>HTTP requests whose path goes out exactly as written (an HTTP client would tidy doubled slashes).</summary>
internal static class RawHttp
{
    /// <summary>The status code of a GET of <paramref name="pathAndQuery"/>.</summary>
    public static async Task<int> StatusAsync(Uri server, string pathAndQuery)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(server.Host, server.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {pathAndQuery} HTTP/1.1\r\nHost: {server.Authority}\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(stream, Encoding.ASCII);
        var statusLine = await reader.ReadLineAsync() ?? "";
        return int.Parse(statusLine.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
    }
}
