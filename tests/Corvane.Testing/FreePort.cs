using System.Net;
using System.Net.Sockets;

namespace Corvane.Testing;

public static class FreePort
{
    // Below the kernel's range for outgoing connections (32768 and up here), so a port handed out now is
    // not taken as the source port of some other test's connection before the server binds it.
    private const int First = 20000;
    private const int Last = 32000;
    private static int _next = First + Random.Shared.Next(Last - First);

    /// <summary>A loopback port nothing listens on right now, outside the ephemeral range.</summary>
    public static int Next()
    {
        for (var tries = 0; tries < Last - First; tries++)
        {
            var port = First + (Interlocked.Increment(ref _next) - First) % (Last - First);
            try
            {
                using var l = new TcpListener(IPAddress.Loopback, port);
                l.Start();
                return port;
            }
            catch (SocketException)
            {
                // In use; try the next one.
            }
        }
        throw new InvalidOperationException($"no free loopback port between {First} and {Last}");
    }

    /// <summary>A loopback port that was free a moment ago, so connecting to it is refused.</summary>
    public static int Closed()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
