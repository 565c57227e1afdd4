using System.Net.Sockets;

namespace Corvane.Engine;

/// <summary>
/// A connect for HTTP clients whose requests are sent synchronously from a thread of their own: the
/// socket is connected on the calling thread and stays a blocking socket. The default connect is
/// asynchronous, and a socket once used asynchronously has every later read of its body emulated by the
/// runtime's event thread and thread pool, which costs a wake-up of two more threads per read.
/// </summary>
public static class BlockingConnect
{
    /// <summary>Connects to the endpoint of <paramref name="context"/>; a cancelled token (connect time-out, shutdown) aborts the connect.</summary>
    public static ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(context);
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            using (token.UnsafeRegister(static s => ((Socket)s!).Dispose(), socket))
            {
                socket.Connect(context.DnsEndPoint);
            }
            token.ThrowIfCancellationRequested();
            return ValueTask.FromResult<Stream>(new NetworkStream(socket, ownsSocket: true));
        }
        catch
        {
            // The handler reads a failure after a cancelled token as its connect time-out or the caller's cancellation.
            socket.Dispose();
            throw;
        }
    }
}
