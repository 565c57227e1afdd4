using Microsoft.AspNetCore.Http;

namespace Corvane.Launcher.Tests.ServerInfo;

/// <summary>
/// The pre-update server and the CDN on one real HTTP server. Each answer is chosen by the number
/// of the request (1 for the first) of its kind.
/// </summary>
internal sealed class PreUpdateServer : IDisposable
{
    private readonly TestHttpServer _http = new();
    private int _infoRequests;
    private int _manifestRequests;

    public PreUpdateServer()
    {
        _http.Handle(async ctx =>
        {
            var path = ctx.Request.Path.Value ?? "";
            (int Status, byte[] Body) answer;
            if (path == "/getPreUpdate.php") answer = Info(Interlocked.Increment(ref _infoRequests));
            else if (path.EndsWith("/FileVersionAndroid.json", StringComparison.Ordinal)) answer = Manifest(Interlocked.Increment(ref _manifestRequests));
            else answer = (404, []);
            ctx.Response.StatusCode = answer.Status;
            ctx.Response.ContentLength = answer.Body.Length;
            await ctx.Response.Body.WriteAsync(answer.Body);
        });
    }

    /// <summary>"127.0.0.1:port", as the configuration's webpath entry holds it.</summary>
    public string HostAndPort => _http.BaseUrl["http://".Length..];

    public string BaseUrl => _http.BaseUrl;

    /// <summary>The CDN path the replies of <see cref="Reply"/> name.</summary>
    public string Cdn => _http.BaseUrl + "/cdn";

    public Func<int, (int Status, byte[] Body)> Info { get; set; } = _ => (200, []);

    public Func<int, (int Status, byte[] Body)> Manifest { get; set; } = _ => (404, []);

    public int InfoRequests => Volatile.Read(ref _infoRequests);

    public int ManifestRequests => Volatile.Read(ref _manifestRequests);

    public IReadOnlyList<string> Requests => _http.Requests;

    /// <summary>An accepted reply whose "Data" string holds <paramref name="settingsJson"/>.</summary>
    public static byte[] Reply(string settingsJson) =>
        System.Text.Encoding.UTF8.GetBytes(System.Text.Json.JsonSerializer.Serialize(new { ErrorCode = "0", Data = settingsJson }));

    public void Dispose() => _http.Dispose();
}
