using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Runtime.CompilerServices;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;

namespace Corvane.Tools.Server;

/// <summary>
/// The development server: the pre-update endpoint "/getPreUpdate.php" and a CDN of the static files
/// under a root folder, on Kestrel, bound to loopback unless told otherwise, with faults on demand;
/// over HTTP, and also over HTTPS when given a second port and a certificate.
/// Start, stop and the fault list are thread-safe.
/// </summary>
public sealed class DevServer : IAsyncDisposable
{
    /// <summary>The path of the pre-update endpoint.</summary>
    public const string PreUpdatePath = "/getPreUpdate.php";

    private static readonly FileExtensionContentTypeProvider ContentTypes = new();

    private readonly DevServerOptions _options;
    private readonly ContentRoot _root;
    private readonly CancellationTokenSource _stopping = new();
    private readonly ConcurrentQueue<AccessRecord> _records = new();
    private volatile FaultRule[] _faults;
    private int _active;
    private WebApplication? _app;

    private DevServer(DevServerOptions options, IPAddress address)
    {
        _options = options;
        _root = new ContentRoot(options.Root);
        _faults = options.Faults.ToArray();
        Address = address;
    }

    /// <summary>The bound address, such as http://127.0.0.1:41234 (no trailing "/"); set once started.</summary>
    public string BaseAddress { get; private set; } = "";

    /// <summary>The bound HTTPS address, such as https://127.0.0.1:41235; empty without HTTPS.</summary>
    public string HttpsBaseAddress { get; private set; } = "";

    /// <summary>The full address of the pre-update endpoint, for a device profile's setting.</summary>
    public string PreUpdateUrl => BaseAddress + PreUpdatePath;

    public IPAddress Address { get; }

    public string RootPath => _root.FullPath;

    /// <summary>Requests being handled right now (a stalled one stays counted until released).</summary>
    public int ActiveRequests => Volatile.Read(ref _active);

    /// <summary>Every request handled so far, in completion order.</summary>
    public IReadOnlyList<AccessRecord> Requests => _records.ToArray();

    /// <summary>Replaces the fault list; requests that have begun keep the fault they got.</summary>
    public IReadOnlyList<FaultRule> Faults
    {
        get => _faults;
        set => _faults = value.ToArray();
    }

    /// <summary>Binds and starts serving; returns the running server.</summary>
    /// <exception cref="ArgumentException">the root is missing or the host is not an IP address.</exception>
    /// <exception cref="IOException">the address cannot be bound (for example the port is taken).</exception>
    public static async Task<DevServer> StartAsync(DevServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!Directory.Exists(options.Root)) throw new ArgumentException($"root folder \"{options.Root}\" does not exist");
        if (options.Port is < 0 or > 65535) throw new ArgumentException($"port {options.Port} is not from 0 to 65535");
        if (options.HttpsPort is < 0 or > 65535) throw new ArgumentException($"HTTPS port {options.HttpsPort} is not from 0 to 65535");
        if (options.HttpsPort is not null && options.Certificate is not { HasPrivateKey: true })
            throw new ArgumentException("HTTPS needs a server certificate with its private key");
        var address = ParseHost(options.Host);
        var server = new DevServer(options, address);
        await server.StartCoreAsync(cancellationToken);
        return server;
    }

    /// <summary>Stops serving; stalled requests are released first.</summary>
    public async Task StopAsync()
    {
        if (_app is null) return;
        await _stopping.CancelAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        await _app.StopAsync(timeout.Token);
    }

    public async ValueTask DisposeAsync()
    {
        if (_app is null) return;
        await StopAsync();
        await _app.DisposeAsync();
        _app = null;
        _stopping.Dispose();
    }

    /// <exception cref="ArgumentException">the text is not an IP address (or "localhost").</exception>
    public static IPAddress ParseHost(string host)
    {
        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)) return IPAddress.Loopback;
        return IPAddress.TryParse(host, out var ip)
            ? ip
            : throw new ArgumentException($"host \"{host}\" is not an IP address such as 127.0.0.1");
    }

    private async Task StartCoreAsync(CancellationToken cancellationToken)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = _root.FullPath });
        var web = builder.WebHost.UseKestrelCore();
        if (_options.HttpsPort is not null) web.UseKestrelHttpsConfiguration();
        web.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // The slow-rate fault goes below Kestrel's minimum data rates on purpose.
            k.Limits.MinResponseDataRate = null;
            k.Limits.MinRequestBodyDataRate = null;
            k.Listen(Address, _options.Port);
            if (_options.HttpsPort is { } httpsPort)
                k.Listen(Address, httpsPort, listen => listen.UseHttps(_options.Certificate!));
        });
        var app = builder.Build();
        app.Use(HandleAsync);
        // Range, ETag, Last-Modified and the conditional requests are the static file support's.
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new ContentFiles(_root),
            ContentTypeProvider = ContentTypes,
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });
        app.Run(context => SendTextAsync(context, 404, "text/plain; charset=utf-8", "not found\n", null, new StrongBox<long>()));
        try
        {
            await app.StartAsync(cancellationToken);
        }
        catch (Exception ex) when (ex is IOException or System.Net.Sockets.SocketException)
        {
            await app.DisposeAsync();
            var where = _options.HttpsPort is { } h ? $"{Address}:{_options.Port} and {Address}:{h}" : $"{Address}:{_options.Port}";
            throw new IOException($"cannot listen on {where}: {ex.Message}", ex);
        }
        _app = app;
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToArray() ?? [];
        BaseAddress = bound.FirstOrDefault(a => a.StartsWith("http://", StringComparison.OrdinalIgnoreCase))?.TrimEnd('/')
            ?? throw new InvalidOperationException("the server reports no bound address");
        HttpsBaseAddress = bound.FirstOrDefault(a => a.StartsWith("https://", StringComparison.OrdinalIgnoreCase))?.TrimEnd('/') ?? "";
    }

    private async Task HandleAsync(HttpContext context, RequestDelegate next)
    {
        var clock = Stopwatch.StartNew();
        Interlocked.Increment(ref _active);
        var request = context.Request;
        var path = request.Path.Value ?? "/";
        var latency = ClaimLatency(path);
        var fault = ClaimFault(path);
        string? note = null;
        var sent = new StrongBox<long>();
        try
        {
            if (latency is { Value: { } ms }) await Task.Delay(TimeSpan.FromMilliseconds(ms), _stopping.Token);
            if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method))
            {
                context.Response.Headers.Allow = "GET, HEAD";
                await SendTextAsync(context, 405, "text/plain; charset=utf-8", "only GET and HEAD are served\n", null, sent);
            }
            else if (fault is { Kind: FaultKind.Status })
            {
                // 1xx, 204 and 304 answers carry no body.
                var bodyless = fault.StatusCode is < 200 or 204 or 304;
                await SendTextAsync(context, fault.StatusCode, "text/plain; charset=utf-8", bodyless ? "" : $"fault: status {fault.StatusCode}\n", null, sent);
            }
            else if (string.Equals(path, PreUpdatePath, StringComparison.OrdinalIgnoreCase))
            {
                var reply = PreUpdateSettings.Reply(Path.Combine(_root.FullPath, PreUpdateSettings.FileName),
                    request.Query["appid"].FirstOrDefault(), request.Query["appver"].FirstOrDefault(), AddressOf(request));
                note = reply.Note;
                await SendTextAsync(context, reply.StatusCode, "application/json; charset=utf-8", reply.Body, fault, sent);
            }
            else
            {
                var file = _root.Resolve(path, out var outside);
                if (file is null)
                {
                    note = outside ? "outside the root" : null;
                    await SendTextAsync(context, outside ? 403 : 404, "text/plain; charset=utf-8", outside ? "forbidden\n" : "not found\n", null, sent);
                }
                else if (fault is { Kind: FaultKind.Stall, Value: null })
                {
                    using var linked = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stopping.Token);
                    await BodySender.StallAsync(context, linked.Token);
                }
                else
                {
                    var body = context.Features.GetRequiredFeature<IHttpResponseBodyFeature>();
                    context.Features.Set<IHttpResponseBodyFeature>(new FaultyResponseBody(context, body, fault, sent, _stopping.Token));
                    await next(context);
                }
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or IOException or ObjectDisposedException)
        {
            note = "connection ended: " + ex.GetType().Name;
        }
        finally
        {
            var faults = latency is null ? fault?.ToString() : fault is null ? latency.ToString() : latency + " " + fault;
            var record = new AccessRecord(DateTimeOffset.Now, context.Connection.RemoteIpAddress?.ToString() ?? "-", request.Method,
                path + request.QueryString.Value, context.Response.StatusCode, sent.Value, clock.Elapsed, faults, note);
            _records.Enqueue(record);
            Interlocked.Decrement(ref _active);
            _options.AccessLog?.Invoke(record.ToString());
        }
    }

    // "{server}" follows the way the request came in, so an HTTPS client is sent HTTPS addresses.
    private string AddressOf(HttpRequest request) =>
        request.IsHttps && HttpsBaseAddress.Length > 0 ? HttpsBaseAddress : BaseAddress;

    private Task SendTextAsync(HttpContext context, int status, string contentType, string text, FaultRule? fault, StrongBox<long> sent)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = contentType;
        var bytes = Encoding.UTF8.GetBytes(text);
        return BodySender.SendAsync(context, new MemoryStream(bytes, writable: false), bytes.Length, fault, sent, _stopping.Token);
    }

    // A delay adds to whatever else goes wrong with the reply, so it is claimed on its own.
    private FaultRule? ClaimLatency(string path)
    {
        foreach (var rule in _faults)
            if (rule.Kind == FaultKind.Latency && rule.TryClaim(path)) return rule;
        return null;
    }

    private FaultRule? ClaimFault(string path)
    {
        foreach (var rule in _faults)
            if (rule.Kind != FaultKind.Latency && rule.TryClaim(path)) return rule;
        return null;
    }
}
