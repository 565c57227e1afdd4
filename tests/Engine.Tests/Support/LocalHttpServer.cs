/*
 * Hosts a loopback web server for tests that need real HTTP traffic. The constructor returns once
 * the server is listening, so BaseUrl already holds the real port. Serve and the request handler
 * share the route table under one lock, so replies can be added or replaced while requests arrive.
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

namespace Corvane.Engine.Tests.Support;

/// <summary>A real HTTP server on 127.0.0.1 with a free port, answering by path from a table; HTTPS when given a certificate.</summary>
public sealed class LocalHttpServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly Dictionary<string, (int Status, byte[] Body)> _routes = new(StringComparer.Ordinal);

    public LocalHttpServer(X509Certificate2? certificate = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        if (certificate is null)
        {
            // Port 0 lets the system pick a free port.
            builder.WebHost.UseUrls("http://127.0.0.1:0");
        }
        else
        {
            // The slim builder leaves out Kestrel's HTTPS support, which UseHttps needs.
            builder.WebHost.UseKestrelHttpsConfiguration();
            builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, l => l.UseHttps(certificate)));
        }
        _app = builder.Build();
        _app.Run(async ctx =>
        {
            (int Status, byte[] Body) reply;
            // The reply is copied out under the lock, because the write below awaits and C# allows
            // no await inside a lock.
            lock (_routes)
                if (!_routes.TryGetValue(ctx.Request.Path.Value ?? "", out reply)) reply = (404, "no such page"u8.ToArray());
            ctx.Response.StatusCode = reply.Status;
            ctx.Response.ContentLength = reply.Body.Length;
            await ctx.Response.Body.WriteAsync(reply.Body);
        });
        // A constructor cannot await, so it blocks; the chosen port is known only after the start.
        _app.StartAsync().GetAwaiter().GetResult();
        BaseUrl = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
    }

    /// <summary>"http://127.0.0.1:port", or "https://…" with a certificate.</summary>
    public string BaseUrl { get; }

    public void Serve(string path, int status, byte[] body)
    {
        lock (_routes) _routes[path] = (status, body);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
