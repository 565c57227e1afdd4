/*
 * Writes a GET request straight to a TCP socket and returns the whole reply as text, status line
 * and headers included. One ten-second limit covers connecting, sending and reading.
 */
using System.Net.Sockets;
using System.Text;

namespace Corvane.Tools.Tests;

/// <summary>Sends a request exactly as written, so paths reach the server without client-side clean-up.</summary>
public static class RawHttp
{
    public static async Task<string> GetAsync(string baseAddress, string rawPath)
    {
        var uri = new Uri(baseAddress);
        using var client = new TcpClient();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        await client.ConnectAsync(uri.Host, uri.Port, timeout.Token);
        await using var stream = client.GetStream();
        // "Connection: close" is needed because the read below ends only when the server closes
        // the connection.
        var request = $"GET {rawPath} HTTP/1.1\r\nHost: {uri.Authority}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request), timeout.Token);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return await reader.ReadToEndAsync(timeout.Token);
    }
}
