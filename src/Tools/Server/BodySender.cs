using System.Diagnostics;
using System.Runtime.CompilerServices;
using Microsoft.AspNetCore.Http;

namespace Corvane.Tools.Server;

/// <summary>Writes a response body, misbehaving as a fault asks.</summary>
internal static class BodySender
{
    private const int ChunkSize = 16 * 1024;

    private static readonly TimeSpan DropDelay = TimeSpan.FromMilliseconds(100);

    /// <summary>Sends the headers and body, counting the body bytes written in <paramref name="sent"/> as it goes.</summary>
    public static async Task SendAsync(HttpContext context, Stream body, long length, FaultRule? fault, StrongBox<long> sent, CancellationToken stopping)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping);
        if (fault is { Kind: FaultKind.Stall, Value: null })
        {
            await StallAsync(context, linked.Token);
            return;
        }
        context.Response.ContentLength = length;
        if (HttpMethods.IsHead(context.Request.Method)) return;
        await SendBodyAsync(context, body, length, fault, sent, linked.Token);
    }

    /// <summary>Never answers; once the server stops, cuts the connection so the client never sees an answer.</summary>
    public static async Task StallAsync(HttpContext context, CancellationToken token)
    {
        await WaitForever(token);
        context.Abort();
    }

    /// <summary>Writes <paramref name="length"/> bytes of <paramref name="body"/> after headers already set, misbehaving as the fault asks.</summary>
    public static async Task SendBodyAsync(HttpContext context, Stream body, long length, FaultRule? fault, StrongBox<long> sent, CancellationToken token)
    {
        var response = context.Response;
        var limit = fault switch
        {
            { Kind: FaultKind.Drop or FaultKind.Short or FaultKind.Stall, Value: { } n } => Math.Min(n, length),
            _ => length,
        };
        var rate = fault is { Kind: FaultKind.Slow, Value: { } r } ? r : 0;
        await CopyAsync(body, response, limit, rate, sent, token);

        switch (fault?.Kind)
        {
            case FaultKind.Drop:
                await response.Body.FlushAsync(token);
                await DropAsync(context, token);
                break;
            case FaultKind.Stall:
                await response.Body.FlushAsync(token);
                await StallAsync(context, token);
                break;
            case FaultKind.Short:
                // Ending the response before Content-Length is reached makes the server close the
                // connection; the client sees a body that stops early.
                await response.Body.FlushAsync(token);
                break;
        }
    }

    private static async Task CopyAsync(Stream body, HttpResponse response, long limit, long bytesPerSecond, StrongBox<long> sent, CancellationToken token)
    {
        // At a slow rate, chunks of a tenth of a second keep the flow smooth.
        var chunk = bytesPerSecond > 0 ? (int)Math.Clamp(bytesPerSecond / 10, 1, ChunkSize) : ChunkSize;
        var buffer = new byte[chunk];
        var clock = Stopwatch.StartNew();
        while (sent.Value < limit)
        {
            if (bytesPerSecond > 0)
            {
                // Wait until the bytes already sent are due, so the rate holds from the first byte. A delay
                // counts whole milliseconds and may end a little early, so it is rounded up and checked again.
                TimeSpan due;
                while ((due = TimeSpan.FromSeconds((double)sent.Value / bytesPerSecond) - clock.Elapsed) > TimeSpan.Zero)
                    await Task.Delay(TimeSpan.FromMilliseconds(Math.Ceiling(due.TotalMilliseconds)), token);
            }
            var n = await body.ReadAsync(buffer.AsMemory(0, (int)Math.Min(chunk, limit - sent.Value)), token);
            if (n == 0) break;
            await response.Body.WriteAsync(buffer.AsMemory(0, n), token);
            if (bytesPerSecond > 0) await response.Body.FlushAsync(token);
            sent.Value += n;
        }
    }

    // Resets the connection the way a dying server does. The short pause lets the bytes already
    // written leave the server first; a client that has not read them by the reset may still lose some.
    private static async Task DropAsync(HttpContext context, CancellationToken token)
    {
        try
        {
            await Task.Delay(DropDelay, token);
        }
        catch (OperationCanceledException)
        {
        }
        context.Abort();
    }

    private static async Task WaitForever(CancellationToken token)
    {
        try
        {
            await Task.Delay(Timeout.Infinite, token);
        }
        catch (OperationCanceledException)
        {
        }
    }
}
