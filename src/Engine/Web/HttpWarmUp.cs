using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace Corvane.Engine;

/// <summary>
/// Runs the HTTP stack once in the background over an in-memory connection, so that a process's first
/// real request does not pay for the stack's one-time start (type loads, code fix-ups and compilation,
/// tens of milliseconds of CPU), and once over a real connection to a listener of its own on the loopback
/// interface, for the sockets' start. Nothing is sent anywhere else. Once per process: every call returns the
/// same task, which ends when the exchanges and their helpers are done (faulted if one failed; nothing else depends on it).
/// </summary>
public static class HttpWarmUp
{
    private static readonly object Gate = new();
    private static Task? _run;

    /// <summary>Starts the warm-up on background threads of its own, the first time; returns its task.</summary>
    public static Task Start()
    {
        lock (Gate)
        {
            if (_run is not null) return _run;
            // One thread is started here, so the caller pays for one. It starts helpers that meanwhile load the
            // parts the exchange reaches later, on other cores, so the whole start takes less time than it would alone.
            _run = OnThread("http warm-up", () =>
            {
                var helpers = Task.WhenAll(OnThread("http warm-up 2", Messages), OnThread("http warm-up 3", Plumbing));
                Exchange();
                helpers.GetAwaiter().GetResult();
            });
            return _run;
        }
    }

    private static Task OnThread(string name, Action work)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try
            {
                work();
                done.SetResult();
            }
            catch (Exception ex)
            {
                done.SetException(ex);
            }
        })
        { IsBackground = true, Name = name };
        thread.Start();
        return done.Task;
    }

    // A handler and the reading of a reply, while the exchange builds its request: the two load apart.
    private static void Messages()
    {
        using (new HttpClient(Handler())) { }
        using var reply = new HttpResponseMessage(HttpStatusCode.PartialContent) { Content = new ByteArrayContent([]) };
        var headers = reply.Content.Headers;
        headers.TryAddWithoutValidation("Content-Length", "5");
        headers.TryAddWithoutValidation("Content-Range", "bytes 1-5/6");
        headers.TryAddWithoutValidation("Last-Modified", "Thu, 24 Dec 2026 00:00:00 GMT");
        _ = headers.ContentLength;
        _ = headers.ContentRange;
        _ = headers.LastModified;
    }

    private static SocketsHttpHandler Handler() => new()
    {
        AutomaticDecompression = DecompressionMethods.None,
        UseCookies = false,
        ConnectCallback = static (_, _) => ValueTask.FromResult<Stream>(new CannedReply()),
    };

    // What a connection rests on: the thread pool it is made on, timers and time-outs, and a socket connected
    // as a download connects one (blocking, to a listener of this process on the loopback) and read.
    private static void Plumbing()
    {
        using var ran = new ManualResetEventSlim();
        ThreadPool.UnsafeQueueUserWorkItem(static e => e.Set(), ran, preferLocal: false);
        using (var timeout = new CancellationTokenSource())
        using (CancellationTokenSource.CreateLinkedTokenSource(timeout.Token))
            timeout.CancelAfter(TimeSpan.FromMinutes(1));
        try
        {
            using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            listener.Listen(1);
            using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            socket.Connect(new DnsEndPoint("127.0.0.1", ((IPEndPoint)listener.LocalEndPoint!).Port));
            using var accepted = listener.Accept();
            using var stream = new NetworkStream(socket, ownsSocket: false);
            accepted.Send("w"u8);
            stream.ReadExactly(new byte[1]);
        }
        catch (SocketException)
        {
            // No loopback here: the first download connects without this part warmed.
        }
        ran.Wait(TimeSpan.FromSeconds(10));
    }

    // One exchange as the download workers make it (synchronous send, a Range request, the body read from
    // its stream), one as background requests make it (asynchronous, the body read whole), then one of those
    // over a real connection.
    private static void Exchange()
    {
        using (var request = new HttpRequestMessage(HttpMethod.Get, new Uri("http://warm-up.invalid/file")))
        {
            request.Headers.Range = new RangeHeaderValue(1, null);
            using var client = new HttpClient(Handler()) { Timeout = TimeSpan.FromSeconds(10) };
            using var response = client.Send(request, HttpCompletionOption.ResponseHeadersRead);
            _ = response.Content.Headers.ContentLength;
            _ = response.Content.Headers.ContentRange;
            using var body = response.Content.ReadAsStream();
            var buffer = new byte[64];
            while (body.Read(buffer, 0, buffer.Length) > 0) { }
            using var whole = client.GetAsync(new Uri("http://warm-up.invalid/query")).GetAwaiter().GetResult();
            _ = whole.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
        }
        // Last: beside the exchanges it only slows them, and a download's first request with them.
        LoopbackExchange();
    }

    // A first real connection still pays for the sockets' own start (the event loop, the connect path):
    // most of what is left of a first request's cost once the in-memory exchanges have run.
    private static void LoopbackExchange()
    {
        var limit = TimeSpan.FromSeconds(10);
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(1);
        var port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        using var handler = new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None, UseCookies = false, ConnectTimeout = limit };
        using var client = new HttpClient(handler) { Timeout = limit };
        var accepted = listener.AcceptAsync();
        var get = client.GetAsync(new Uri("http://127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/query"));
        // A request that fails before it connects ends the wait for the connection too.
        if (!Task.WhenAny(accepted, get).Wait(limit)) throw new TimeoutException("the loopback exchange did not connect");
        if (!accepted.IsCompleted)
        {
            get.GetAwaiter().GetResult();
            throw new InvalidOperationException("the loopback request ended without connecting");
        }
        using (var server = accepted.GetAwaiter().GetResult())
        {
            server.ReceiveTimeout = server.SendTimeout = (int)limit.TotalMilliseconds;
            var request = new byte[4096];
            var seen = 0;
            while (seen < request.Length && request.AsSpan(0, seen).IndexOf("\r\n\r\n"u8) < 0)
            {
                var n = server.Receive(request, seen, request.Length - seen, SocketFlags.None);
                if (n == 0) break;
                seen += n;
            }
            server.Send("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok"u8);
        }
        using var response = get.GetAwaiter().GetResult();
        _ = response.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
    }

    /// <summary>A connection that swallows the request and answers it with a fixed reply, then closes.</summary>
    private sealed class CannedReply : Stream
    {
        private static readonly byte[] Reply = Encoding.ASCII.GetBytes(
            "HTTP/1.1 206 Partial Content\r\nContent-Type: application/octet-stream\r\nContent-Length: 5\r\n"
            + "Content-Range: bytes 1-5/6\r\nETag: \"w\"\r\nLast-Modified: Thu, 24 Dec 2026 00:00:00 GMT\r\n"
            + "Connection: close\r\n\r\nwarm!");

        private int _read;

        public override bool CanRead => true;
        public override bool CanWrite => true;
        public override bool CanSeek => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            var n = Math.Min(buffer.Length, Reply.Length - _read);
            Reply.AsSpan(_read, n).CopyTo(buffer);
            _read += n;
            return n;
        }

        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
            ValueTask.FromResult(Read(buffer.Span));

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            Task.FromResult(Read(buffer.AsSpan(offset, count)));

        public override void Write(byte[] buffer, int offset, int count) { }

        public override void Write(ReadOnlySpan<byte> buffer) { }

        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default) => ValueTask.CompletedTask;

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) => Task.CompletedTask;

        public override void Flush() { }

        public override Task FlushAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
