/*
 * Wires a launcher to a local HTTP server and gives tests short ways to serve files, build
 * manifests and read back what happened. The constructor sets the static CDN path before it
 * initialises the launcher's components. Requests reach one handler that looks names up in
 * dictionaries which tests may change meanwhile. The reading helpers keep no state: they filter
 * the requests, messages and trace recorded elsewhere.
 */
using Corvane.Engine;
using GameAsset;
using GamePreUpdate;
using Microsoft.AspNetCore.Http;
using LauncherComponent = global::GamePreUpdate.GamePreUpdate;

namespace Corvane.Launcher.Tests.UpdateCheck;

/// <summary>The launcher scene on an Android device, with its CDN path on a real loopback server that serves named files.</summary>
internal sealed class UpdateFixture : IDisposable
{
    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    /// <summary>
    /// Number of 404 answers still to give per name. It is guarded by the lock on _files and set
    /// together with it, so a name found there has an entry here too.
    /// </summary>
    private readonly Dictionary<string, int> _failuresLeft = new(StringComparer.Ordinal);

    public UpdateFixture(Action<DeviceSettingsBuilder>? settings = null)
    {
        Harness = new LauncherHarness(RunningPlatform.Android, settings: settings);
        Server = new TestHttpServer();
        // The slash at the end lets file names be appended directly, and Queued cuts off exactly
        // this length to get them back.
        Utility.sCDNPath = Server.BaseUrl + "/";
        Server.Handle(Serve);
        Launcher.InitComponents();
    }

    public LauncherHarness Harness { get; }
    public TestHttpServer Server { get; }
    public LauncherComponent Launcher => Harness.Launcher;
    public PreDownloadManager Manager => Launcher.m_downloadManager!;
    public TestDevice Device => Harness.Device;
    public string LocalManifestPath => Utility.CACHE_PATH + Utility.VersionFileName;

    /// <summary>Serves <paramref name="name"/> with <paramref name="body"/>, after <paramref name="failures"/> answers of 404.</summary>
    public void File(string name, byte[] body, int failures = 0)
    {
        lock (_files)
        {
            _files[name] = body;
            _failuresLeft[name] = failures;
        }
    }

    /// <summary>
    /// Keeps the entries in the order given, which tests compare with the written manifest. A name
    /// given twice makes Add throw.
    /// </summary>
    public static OrderedDictionary<string, BundleInfo> Manifest(params (string Name, uint Crc, uint Size)[] entries)
    {
        var m = new OrderedDictionary<string, BundleInfo>(StringComparer.Ordinal);
        foreach (var (name, crc, size) in entries) m.Add(name, new BundleInfo { name = name, crc = crc, size = size });
        return m;
    }

    /// <summary>The manifest entry that <paramref name="body"/> matches.</summary>
    public static (string Name, uint Crc, uint Size) Entry(string name, byte[] body) =>
        (name, System.IO.Hashing.Crc32.HashToUInt32(body), (uint)body.Length);

    /// <summary>Paths the server was asked for, without the "?" that every download address ends in.</summary>
    public List<string> Fetched() => Server.Requests.Select(r => r.TrimStart('/').TrimEnd('?')).ToList();

    public List<string> Queued()
    {
        // The queue is read under the manager's own lock and copied to a list, so the caller can
        // look at it without holding the lock.
        lock (PreDownloadManager.lockObj) return Manager.fileQueue.Select(r => r.url.Substring(Utility.sCDNPath.Length)).ToList();
    }

    public List<string> StatusTexts() => Harness.Trace.Where(t => t.Event == "status").Select(t => (string)t.Fields["text"]!).ToList();

    public int Count(PreUpdateType type) => Harness.Messages.Count(m => m == (int)type);

    public void Dispose()
    {
        Server.Dispose();
        Harness.Dispose();
    }

    private async Task Serve(HttpContext ctx)
    {
        var name = ctx.Request.Path.Value!.TrimStart('/');
        byte[]? body;
        lock (_files)
        {
            if (!_files.TryGetValue(name, out body)) body = null;
            else if (_failuresLeft[name] > 0)
            {
                _failuresLeft[name]--;
                body = null;
            }
        }
        if (body is null)
        {
            ctx.Response.StatusCode = 404;
            return;
        }
        // The reply is sent outside the lock, as await is not allowed inside one. The array was
        // picked up under it, so a later File call does not change this answer.
        ctx.Response.ContentLength = body.Length;
        await ctx.Response.Body.WriteAsync(body);
    }
}
