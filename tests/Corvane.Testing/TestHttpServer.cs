/*
 * Runs Kestrel inside the test process behind a single middleware that records each request and
 * then passes it to the current handler delegate. Handle swaps that delegate, Reply and ReplyText
 * go through Handle, and the first Serve installs a lookup in the route table. Tests change these
 * from their own thread while requests run on others, so both collections are locked and the
 * delegate is volatile. The constructor returns once the server is listening, so BaseUrl is usable
 * at once.
 */
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Corvane.Testing;

/// <summary>
/// A real HTTP server on 127.0.0.1 with a free port (HTTPS when given a certificate); each test sets how it answers.
/// Requests are recorded in order as "path?query".
/// </summary>
public sealed class TestHttpServer : IAsyncDisposable, IDisposable
{
    private readonly WebApplication _app;
    private readonly List<string> _requests = new();
    /// <summary>
    /// Ordinal keys make paths case-sensitive: "/A" and "/a" are two routes.
    /// </summary>
    private readonly Dictionary<string, (int Status, byte[] Body)> _routes = new(StringComparer.Ordinal);
    private volatile Func<HttpContext, Task> _handler = ctx =>
    {
        ctx.Response.StatusCode = 404;
        return Task.CompletedTask;
    };

    public TestHttpServer(X509Certificate2? certificate = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        if (certificate is null)
        {
            // Port 0 lets the system pick a free port, so servers in parallel tests don't collide.
            builder.WebHost.UseUrls("http://127.0.0.1:0");
        }
        else
        {
            // The slim builder leaves out Kestrel's HTTPS configuration; this adds it back.
            builder.WebHost.UseKestrelHttpsConfiguration();
            builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, l => l.UseHttps(certificate)));
        }
        _app = builder.Build();
        _app.Run(ctx =>
        {
            // Recorded before the handler runs, so a request whose handler throws or hangs still
            // counts. The path is joined in its escaped form: a space shows as "%20".
            lock (_requests) _requests.Add(ctx.Request.Path + ctx.Request.QueryString);
            return _handler(ctx);
        });
        _app.StartAsync().GetAwaiter().GetResult();
        // After the start this feature holds the bound address, with the real port in place of 0.
        var address = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseUrl = address.TrimEnd('/');
    }

    /// <summary>"http://127.0.0.1:port" (or "https://…"), no trailing slash.</summary>
    public string BaseUrl { get; }

    public IReadOnlyList<string> Requests
    {
        // A copy, so a test can enumerate it while further requests arrive.
        get { lock (_requests) return _requests.ToArray(); }
    }

    /// <summary>Sets how every following request is answered.</summary>
    public void Handle(Func<HttpContext, Task> handler) => _handler = handler;

    /// <summary>Answers every request with a status and body.</summary>
    public void Reply(int status, byte[] body, string contentType = "application/octet-stream") => Handle(async ctx =>
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = contentType;
        ctx.Response.ContentLength = body.Length;
        await ctx.Response.Body.WriteAsync(body);
    });

    /// <summary>Answers <paramref name="path"/> from now on; paths never served get 404 "no such page".</summary>
    public void Serve(string path, int status, byte[] body)
    {
        lock (_routes)
        {
            // Later calls only add or replace table entries, which ServeRoute sees on the next
            // request.
            if (_routes.Count == 0) Handle(ServeRoute);
            _routes[path] = (status, body);
        }
    }

    public void ReplyText(int status, string text) => Reply(status, System.Text.Encoding.UTF8.GetBytes(text), "text/plain; charset=utf-8");

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    private async Task ServeRoute(HttpContext ctx)
    {
        (int Status, byte[] Body) reply;
        // The lock covers just the lookup, since an await can't stand inside it. The key is the
        // unescaped path without its query, so "/a?x=1" finds "/a".
        lock (_routes)
            if (!_routes.TryGetValue(ctx.Request.Path.Value ?? "", out reply)) reply = (404, "no such page"u8.ToArray());
        ctx.Response.StatusCode = reply.Status;
        ctx.Response.ContentLength = reply.Body.Length;
        await ctx.Response.Body.WriteAsync(reply.Body);
    }
}
