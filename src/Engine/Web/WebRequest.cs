using System.Collections.Concurrent;
using System.IO.Compression;
using System.Net;

namespace Corvane.Engine;

/// <summary>
/// A GET that runs in the background while frames go on. Addresses: http, https, file (or a plain
/// path) and <c>jar:file://&lt;zip&gt;!/&lt;entry&gt;</c> for an entry of a zip archive. Once
/// <see cref="IsDone"/>, <see cref="Error"/> is empty on success and says what failed otherwise.
/// Create, send and read on the main thread; the transfer itself runs on a worker. HTTPS servers
/// are validated with the standard chain validation, trusting the device's
/// <see cref="CertificateTrust"/> roots as well as the system's.
/// </summary>
public sealed class WebRequest : IDisposable
{
    // One client per trust, so connections are pooled and never shared across trusts.
    private static readonly ConcurrentDictionary<string, Lazy<HttpClient>> Clients = new(StringComparer.Ordinal);

    private readonly bool _wantsBundle;
    private volatile bool _done;
    private byte[]? _bytes;
    private string _error = "";
    private Exception? _cause;
    private long _responseCode;
    private AssetBundle? _bundle;
    private bool _bundleRegistered;
    private CancellationTokenSource? _cancel;
    private WebRequestOperation? _operation;
    private CertificateTrust _trust = CertificateTrust.SystemOnly;
    private string? _trustError;
    private bool _bodyTooLong;
    private FrameWake? _wake;

    private WebRequest(string url, bool wantsBundle)
    {
        Url = url;
        _wantsBundle = wantsBundle;
    }

    public static WebRequest Get(string url) => new(url, wantsBundle: false);

    /// <summary>A GET whose body is read as an asset bundle.</summary>
    public static WebRequest GetAssetBundle(string url) => new(url, wantsBundle: true);

    public string Url { get; }

    /// <summary>Longest wait for the connection (HTTP and HTTPS); none by default. Set before <see cref="Send"/>.</summary>
    public TimeSpan ConnectTimeout { get; set; } = Timeout.InfiniteTimeSpan;

    /// <summary>Longest wait for the whole request, body included; none by default. Set before <see cref="Send"/>.</summary>
    public TimeSpan RequestTimeout { get; set; } = Timeout.InfiniteTimeSpan;

    /// <summary>Set once the transfer has ended, whether it worked or not. Thread-safe.</summary>
    public bool IsDone => _done;

    /// <summary>Empty when the request worked; otherwise what went wrong.</summary>
    public string Error => _done ? _error : "";

    /// <summary>The exception behind <see cref="Error"/>, when one caused it (a refused connection, a time-out).</summary>
    public Exception? FailureCause => _done ? _cause : null;

    /// <summary>The HTTP status, or 200 for a file that was read, 0 when nothing answered.</summary>
    public long ResponseCode => _done ? _responseCode : 0;

    /// <summary>The body (also of an error status), or null when nothing was read.</summary>
    public byte[]? Bytes => _done ? _bytes : null;

    /// <summary>The body as UTF-8 text; empty when there was none.</summary>
    public string Text => Bytes is { } b ? System.Text.Encoding.UTF8.GetString(b) : "";

    /// <summary>The body as an asset bundle (bundle requests only); null when it is not one. Main thread only.</summary>
    public AssetBundle? AssetBundle
    {
        get
        {
            if (!_done || !_wantsBundle || _bundle is null) return null;
            if (!_bundleRegistered && GameEngine.Ambient is { } engine)
            {
                _bundle.RegisterScenes(engine);
                _bundleRegistered = true;
            }
            return _bundle;
        }
    }

    public bool IsDisposed { get; private set; }

    /// <summary>
    /// Most body bytes an HTTP reply may have, 0 for no limit; set before <see cref="Send"/>. Reading
    /// stops one byte past it and the request fails, so an endless reply costs no more than that.
    /// </summary>
    public long MaxBodyBytes { get; set; }

    /// <summary>Whether the request failed because the reply went on past <see cref="MaxBodyBytes"/>.</summary>
    public bool BodyTooLong => _done && _bodyTooLong;

    /// <summary>Starts the transfer; yield the result from a routine to wait for it.</summary>
    public WebRequestOperation Send()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (_operation is not null) return _operation;
        _operation = new WebRequestOperation(this);
        // The routine that waits for the reply resumes at the next frame, which the end of the transfer brings forward.
        _wake = GameEngine.Ambient?.Wake;
        ReadTrust();
        _cancel = new CancellationTokenSource();
        var token = _cancel.Token;
        _ = Task.Run(() => RunAsync(token));
        return _operation;
    }

    /// <summary>Releases the request; a transfer still running is cancelled.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        try
        {
            _cancel?.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    /// <summary>The client for <paramref name="trust"/>, made on first use and kept for the process.</summary>
    internal static HttpClient ClientFor(CertificateTrust trust) => ClientFor(trust, Timeout.InfiniteTimeSpan);

    private static HttpClient ClientFor(CertificateTrust trust, TimeSpan connectTimeout) =>
        Clients.GetOrAdd(trust.Key + "|" + connectTimeout.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture),
            _ => new Lazy<HttpClient>(() => CreateClient(trust, connectTimeout))).Value;

    private static HttpClient CreateClient(CertificateTrust trust, TimeSpan connectTimeout)
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            ConnectTimeout = connectTimeout,
        };
        trust.Apply(handler);
        return new HttpClient(handler);
    }

    // The settings belong to the main thread, so they are read here rather than on the worker.
    private void ReadTrust()
    {
        if (GameEngine.Ambient is not { } engine) return;
        try
        {
            _trust = CertificateTrust.Read(engine.App.Settings);
        }
        catch (FormatException ex)
        {
            _trustError = ex.Message;
        }
    }

    private async Task RunAsync(CancellationToken token)
    {
        try
        {
            if (Url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || Url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
                await FetchHttpAsync(token).ConfigureAwait(false);
            else if (Url.StartsWith("jar:", StringComparison.OrdinalIgnoreCase))
                ReadJarEntry();
            else
                ReadFile();

            if (_wantsBundle && _error.Length == 0 && _bytes is not null)
            {
                try
                {
                    _bundle = AssetBundle.Parse(_bytes);
                }
                catch (InvalidDataException ex)
                {
                    _error = "the reply is not an asset bundle: " + ex.Message;
                }
            }
        }
        catch (OperationCanceledException ex)
        {
            _error = "Request aborted";
            _cause = ex;
        }
        catch (Exception ex)
        {
            _error = string.IsNullOrEmpty(ex.Message) ? ex.GetType().Name : ex.Message;
            _cause = ex;
        }
        finally
        {
            _done = true;
            _wake?.Set();
        }
    }

    private async Task FetchHttpAsync(CancellationToken token)
    {
        Uri uri;
        try
        {
            uri = new Uri(Url);
        }
        catch (UriFormatException ex)
        {
            _error = "Malformed URL: " + ex.Message;
            return;
        }
        if (_trustError is not null)
        {
            _error = _trustError;
            return;
        }

        using var limit = CancellationTokenSource.CreateLinkedTokenSource(token);
        if (RequestTimeout != Timeout.InfiniteTimeSpan) limit.CancelAfter(RequestTimeout);
        HttpResponseMessage? response = null;
        try
        {
            var completion = MaxBodyBytes > 0 ? HttpCompletionOption.ResponseHeadersRead : HttpCompletionOption.ResponseContentRead;
            response = await ClientFor(_trust, ConnectTimeout).GetAsync(uri, completion, limit.Token).ConfigureAwait(false);
            _responseCode = (long)response.StatusCode;
            var body = MaxBodyBytes > 0
                ? await ReadLimitedAsync(response.Content, MaxBodyBytes, limit.Token).ConfigureAwait(false)
                : await response.Content.ReadAsByteArrayAsync(limit.Token).ConfigureAwait(false);
            if (body is null)
            {
                _bodyTooLong = true;
                _error = $"the reply is longer than {MaxBodyBytes} bytes";
                return;
            }
            // Every answer has a body, if only an empty one; null stays for "nothing answered".
            _bytes = body;
            if (!response.IsSuccessStatusCode)
                _error = $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {response.ReasonPhrase}";
        }
        catch (HttpRequestException ex)
        {
            _error = ex.InnerException is { } inner ? $"{ex.Message} ({inner.Message})" : ex.Message;
            _cause = ex;
        }
        catch (OperationCanceledException ex) when (!token.IsCancellationRequested)
        {
            // A connect time-out surfaces as a cancellation too; either way nothing usable came.
            _bytes = null;
            _responseCode = 0;
            _error = "Request timed out";
            _cause = new TimeoutException(_error, ex);
        }
        finally
        {
            response?.Dispose();
        }
    }

    // Null when the body goes on past the limit.
    private static async Task<byte[]?> ReadLimitedAsync(HttpContent content, long limit, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var held = new MemoryStream();
        var buffer = new byte[16384];
        while (true)
        {
            var n = await stream.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, limit + 1 - held.Length)), token).ConfigureAwait(false);
            if (n == 0) return held.ToArray();
            held.Write(buffer, 0, n);
            if (held.Length > limit) return null;
        }
    }

    private void ReadFile()
    {
        var path = Url.StartsWith("file:", StringComparison.OrdinalIgnoreCase) ? FilePathOf(Url) : Url;
        if (!File.Exists(path))
        {
            _error = "Cannot connect to destination host: file not found: " + path;
            return;
        }
        _bytes = File.ReadAllBytes(path);
        _responseCode = 200;
    }

    private void ReadJarEntry()
    {
        // jar:file://<archive>!/<entry>
        var inner = Url[4..];
        var bang = inner.IndexOf("!/", StringComparison.Ordinal);
        if (bang < 0)
        {
            _error = "Malformed URL: no \"!/\" in " + Url;
            return;
        }
        var archive = FilePathOf(inner[..bang]);
        var entryName = inner[(bang + 2)..];
        if (!File.Exists(archive))
        {
            _error = "Cannot connect to destination host: archive not found: " + archive;
            return;
        }
        using var zip = ZipFile.OpenRead(archive);
        var entry = zip.GetEntry(entryName);
        if (entry is null || entry.FullName.EndsWith('/'))
        {
            _error = $"Cannot connect to destination host: no entry \"{entryName}\" in {archive}";
            return;
        }
        using var s = entry.Open();
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        _bytes = ms.ToArray();
        _responseCode = 200;
    }

    private static string FilePathOf(string fileUrl)
    {
        if (!fileUrl.StartsWith("file:", StringComparison.OrdinalIgnoreCase)) return fileUrl;
        var rest = fileUrl[5..];
        // file:///abs, file://abs and file:/abs all name the same local path.
        rest = rest.TrimStart('/');
        return "/" + Uri.UnescapeDataString(rest);
    }
}
