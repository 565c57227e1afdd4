using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Corvane.Launcher.Tests.Download;

/// <summary>Server answers that misbehave on purpose.</summary>
internal static class Replies
{
    public static byte[] Bytes(int length, int seed = 1)
    {
        var data = new byte[length];
        new Random(seed).NextBytes(data);
        return data;
    }

    /// <summary>Only a status line, with no body.</summary>
    public static Func<HttpContext, Task> Status(int code) => ctx =>
    {
        ctx.Response.StatusCode = code;
        return Task.CompletedTask;
    };

    /// <summary>Declares the whole length, sends <paramref name="sent"/> bytes, then drops the connection.</summary>
    public static Func<HttpContext, Task> DropAfter(byte[] body, int sent) => async ctx =>
    {
        ctx.Response.ContentLength = body.Length;
        await ctx.Response.Body.WriteAsync(body.AsMemory(0, sent));
        await ctx.Response.Body.FlushAsync();
        await Task.Delay(50);
        ctx.Abort();
    };

    /// <summary>No declared length: the body goes out chunked.</summary>
    public static Func<HttpContext, Task> Chunked(byte[] body) => async ctx =>
    {
        ctx.Features.Get<IHttpResponseBodyFeature>()?.DisableBuffering();
        await ctx.Response.Body.WriteAsync(body);
    };

    /// <summary>No declared length: <paramref name="sent"/> bytes go out chunked, then the connection drops without the last chunk.</summary>
    public static Func<HttpContext, Task> ChunkedThenDrop(byte[] body, int sent) => async ctx =>
    {
        ctx.Features.Get<IHttpResponseBodyFeature>()?.DisableBuffering();
        await ctx.Response.Body.WriteAsync(body.AsMemory(0, sent));
        await ctx.Response.Body.FlushAsync();
        await Task.Delay(50);
        ctx.Abort();
    };

    /// <summary>Declares the length, sends <paramref name="sent"/> bytes, waits for <paramref name="gate"/>, then sends the rest.</summary>
    public static Func<HttpContext, Task> Gated(byte[] body, int sent, Task gate) => async ctx =>
    {
        ctx.Response.ContentLength = body.Length;
        await ctx.Response.Body.WriteAsync(body.AsMemory(0, sent));
        await ctx.Response.Body.FlushAsync();
        try
        {
            await gate.WaitAsync(ctx.RequestAborted);
            await ctx.Response.Body.WriteAsync(body.AsMemory(sent));
        }
        catch (OperationCanceledException)
        {
            // The client went away.
        }
    };

    /// <summary>Never answers the request.</summary>
    public static Func<HttpContext, Task> StallBeforeHeaders() => async ctx =>
    {
        try
        {
            await Task.Delay(Timeout.Infinite, ctx.RequestAborted);
        }
        catch (OperationCanceledException)
        {
        }
    };
}
