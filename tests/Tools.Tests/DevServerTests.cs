/*
 * Runs the dev server on a temporary root folder and checks its two jobs: answering pre-update
 * requests from preupdate.json and serving the other files as a CDN. InitializeAsync writes the
 * settings and files and starts a server for each test, with an access log callback that fills
 * _log. Tests send requests through _http, or through RawHttp where the path must not be
 * normalised, and then look at the reply, the log lines or _server.Requests. Some rewrite the
 * settings file while the server is running and expect the next request to use the new text.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Corvane.Tools.Server;

namespace Corvane.Tools.Tests;

/// <summary>The dev server's pre-update endpoint and CDN, on a real Kestrel bound to a free loopback port.</summary>
public sealed class DevServerTests : IAsyncLifetime
{
    private readonly TempFolder _dir = new();
    /// <summary>
    /// The server's callback adds to this list from its own threads while tests read it, so every
    /// access takes the lock on the list itself.
    /// </summary>
    private readonly List<string> _log = new();
    private readonly HttpClient _http = new();
    private DevServer _server = null!;

    public async Task InitializeAsync()
    {
        // Covers each form an entry can take: app with version, app alone, a string that itself
        // holds JSON, and the "*" fallback. It is a raw literal, so the comment line and the
        // double backslash reach the file exactly as typed.
        _dir.Write("root/preupdate.json", """
            {
              // settings per app and version, per app, and for everyone else
              "com.example.game/2.0": { "cdn": "{server}/android/v2", "ptid": 12, "agehint": "适龄\\n提示" },
              "com.example.game": { "cdn": "{server}/android/v1" },
              "com.example.raw": "{\"cdn\":\"{server}/raw\"}",
              "*": { "cdn": "" }
            }
            """);
        _dir.Write("root/android/v1/FileVersionAndroid.json", "manifest");
        _dir.Write("root/android/v1/sub/big.bin", Enumerable.Range(0, 100_000).Select(i => (byte)i).ToArray());
        // Lies next to the root, not in it. The path and link tests try to reach it and recognise
        // it by its text.
        _dir.Write("secret.txt", "outside the root");
        _server = await DevServer.StartAsync(new DevServerOptions
        {
            Root = _dir["root"],
            AccessLog = line =>
            {
                lock (_log) _log.Add(line);
            },
        });
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _http.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public void BindsToLoopbackOnAFreePort()
    {
        var uri = new Uri(_server.BaseAddress);
        Assert.Equal("127.0.0.1", uri.Host);
        Assert.NotEqual(0, uri.Port);
        Assert.Equal(_server.BaseAddress + "/getPreUpdate.php", _server.PreUpdateUrl);
    }

    /// <summary>
    /// The most specific entry wins. For com.example.game, version 2.0 has its own entry and gives
    /// v2, while 1.0 has none and falls back to the app's entry and v1; com.other matches only "*",
    /// whose cdn is empty.
    /// </summary>
    [Theory]
    [InlineData("com.example.game", "2.0", "/android/v2")]
    [InlineData("com.example.game", "1.0", "/android/v1")]
    [InlineData("com.example.raw", "9", "/raw")]
    [InlineData("com.other", "1.0", "")]
    public async Task PreUpdateRepliesWithTheSettingsOfTheAppAndVersion(string appId, string appVersion, string cdnPath)
    {
        var body = await _http.GetStringAsync($"{_server.PreUpdateUrl}?appid={appId}&appver={appVersion}");

        var reply = JsonDocument.Parse(body).RootElement;
        Assert.Equal("0", reply.GetProperty("ErrorCode").GetString());
        Assert.Equal(JsonValueKind.String, reply.GetProperty("Data").ValueKind);
        // Data is a JSON string that contains JSON, so it has to be parsed a second time.
        var data = JsonDocument.Parse(reply.GetProperty("Data").GetString()!).RootElement;
        // "{server}" is replaced by the base address, also inside the string form of an entry; an
        // empty cdn stays empty and gets no address put before it.
        Assert.Equal(cdnPath.Length == 0 ? "" : _server.BaseAddress + cdnPath, data.GetProperty("cdn").GetString());
    }

    [Fact]
    public async Task PreUpdateKeepsTheSettingsValuesAsWritten()
    {
        var body = await _http.GetStringAsync($"{_server.PreUpdateUrl}?appid=com.example.game&appver=2.0");

        var data = JsonDocument.Parse(JsonDocument.Parse(body).RootElement.GetProperty("Data").GetString()!).RootElement;
        Assert.Equal(12, data.GetProperty("ptid").GetInt32());
        // The file holds two backslashes and an n, which JSON reads as one backslash and an n. The
        // C# literal here is the same two characters, so the reply must not turn them into a line
        // break.
        Assert.Equal("适龄\\n提示", data.GetProperty("agehint").GetString());
    }

    [Fact]
    public async Task PreUpdateWithoutMatchingSettingsAnswersAnErrorCode()
    {
        // The new settings have no "*" entry, so com.other matches nothing.
        File.WriteAllText(_dir["root/preupdate.json"], """{ "com.example.game": { "cdn": "x" } }""");

        // GetStringAsync throws on a failure status, so this also checks that the error is told by
        // ErrorCode in a successful reply.
        var body = await _http.GetStringAsync($"{_server.PreUpdateUrl}?appid=com.other&appver=1");

        var reply = JsonDocument.Parse(body).RootElement;
        Assert.Equal("1", reply.GetProperty("ErrorCode").GetString());
        Assert.Equal("", reply.GetProperty("Data").GetString());
    }

    [Fact]
    public async Task BrokenSettingsFileGivesStatus500()
    {
        File.WriteAllText(_dir["root/preupdate.json"], "{ broken");

        using var response = await _http.GetAsync($"{_server.PreUpdateUrl}?appid=a&appver=1");

        Assert.Equal(HttpStatusCode.InternalServerError, response.StatusCode);
        Assert.Contains("cannot be read", Last());
    }

    [Fact]
    public async Task CdnServesFilesWithTheirLength()
    {
        // The bare "?" at the end is an empty query and must not become part of the file name.
        using var response = await _http.GetAsync(_server.BaseAddress + "/android/v1/sub/big.bin?");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(100_000, response.Content.Headers.ContentLength);
        Assert.Equal(File.ReadAllBytes(_dir["root/android/v1/sub/big.bin"]), await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task HeadGivesTheLengthWithoutTheBody()
    {
        using var request = new HttpRequestMessage(HttpMethod.Head, _server.BaseAddress + "/android/v1/FileVersionAndroid.json");
        using var response = await _http.SendAsync(request);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // "manifest" is 8 bytes long. The figure comes from the header, as a HEAD reply has no
        // body to count.
        Assert.Equal(8, response.Content.Headers.ContentLength);
    }

    /// <summary>
    /// A folder and the root itself answer 404 like a missing file, while a wrong method on an
    /// existing file answers 405.
    /// </summary>
    [Theory]
    [InlineData("GET", "/android/v1/missing.bin", HttpStatusCode.NotFound)]
    [InlineData("GET", "/android/v1", HttpStatusCode.NotFound)]
    [InlineData("GET", "/", HttpStatusCode.NotFound)]
    [InlineData("POST", "/android/v1/FileVersionAndroid.json", HttpStatusCode.MethodNotAllowed)]
    public async Task OnlyExistingFilesAreServed(string method, string path, HttpStatusCode expected)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), _server.BaseAddress + path);
        using var response = await _http.SendAsync(request);

        Assert.Equal(expected, response.StatusCode);
    }

    /// <summary>
    /// Spells the way out in several forms: plain dots, encoded dots, encoded slashes, an encoded
    /// backslash, and a double slash that could be taken for an absolute path.
    /// </summary>
    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/android/../../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/android/..%2f..%2fsecret.txt")]
    [InlineData("/%2e%2e%2fsecret.txt")]
    [InlineData("/..%5csecret.txt")]
    [InlineData("//etc/passwd")]
    public async Task PathsCannotLeaveTheRoot(string rawPath)
    {
        // Uri resolves dot segments before HttpClient sends anything, so with _http some of these
        // paths would never reach the server as written.
        var response = await RawHttp.GetAsync(_server.BaseAddress, rawPath);

        Assert.DoesNotContain("outside the root", response);
        Assert.DoesNotContain("root:", response);
        // Any 4xx will do, since the test only asks that the request is refused and not with which
        // code.
        Assert.Matches("^HTTP/1.1 4\\d\\d ", response);
    }

    [Fact]
    public async Task LinksInsideTheRootAreNotFollowed()
    {
        // On Windows creating a symbolic link can need extra rights; there the test returns early
        // and counts as passed.
        if (OperatingSystem.IsWindows()) return;
        File.CreateSymbolicLink(_dir["root/link.txt"], _dir["secret.txt"]);

        using var response = await _http.GetAsync(_server.BaseAddress + "/link.txt");

        // The link's target exists, so 404 means that the link was refused and not that the file
        // was missing.
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task EveryRequestWritesOneAccessLogLine()
    {
        // Each request is awaited before the next is sent, which is what lets the assertions below
        // tie lines to requests by position.
        await _http.GetAsync(_server.BaseAddress + "/android/v1/FileVersionAndroid.json");
        await _http.GetAsync(_server.BaseAddress + "/nothing");
        await _http.GetAsync(_server.PreUpdateUrl + "?appid=com.example.game&appver=2.0");

        string[] lines;
        lock (_log) lines = _log.ToArray();
        Assert.Equal(3, lines.Length);
        Assert.Contains("\"GET /android/v1/FileVersionAndroid.json\" 200 8 ", lines[0]);
        Assert.Contains("\"GET /nothing\" 404", lines[1]);
        Assert.Contains("\"GET /getPreUpdate.php?appid=com.example.game&appver=2.0\" 200", lines[2]);
        Assert.Equal(3, _server.Requests.Count);
    }

    /// <summary>
    /// Throws when nothing has been logged yet, so call it only after a request.
    /// </summary>
    private string Last()
    {
        lock (_log) return _log[^1];
    }
}
