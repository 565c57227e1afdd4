/*
 * Starts a real dev server on a temporary root and checks its replies over HTTP, mostly through
 * the curl program and otherwise through HttpClient. xUnit creates a new instance for each test
 * case, so InitializeAsync gives each one its own folder and server, and faults set in one test do
 * not reach another. The curl helpers write headers and body to files in the same folder and hand
 * them back for the assertions. Curl must be on the path.
 */
using System.Diagnostics;
using System.Net;
using Corvane.Tools.Server;

namespace Corvane.Tools.Tests;

/// <summary>The dev server's CDN as an HTTP peer sees it: curl for ranges and validators, links that lead out, the delay of a far CDN.</summary>
public sealed class DevServerCdnTests : IAsyncLifetime
{
    private const int FileSize = 100_000;

    private readonly TempFolder _dir = new("corvane-tools-");
    private readonly HttpClient _http = new();
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    private DevServer _server = null!;
    private byte[] _content = [];

    private string FileUrl => _server.BaseAddress + "/cdn/file.bin";

    public async Task InitializeAsync()
    {
        // Byte i is 7 * i modulo 256, a pattern that repeats only every 256 bytes, so a body that
        // starts at 0 instead of 100 or 1000 does not compare equal.
        _content = Enumerable.Range(0, FileSize).Select(i => (byte)(i * 7)).ToArray();
        _dir.Write("root/cdn/file.bin", _content);
        _dir.Write("root/small.txt", "0123456789");
        _dir.Write("root/preupdate.json", """{ "*": { "cdn": "{server}/cdn" } }""");
        // Lies beside the root, so only a link can lead to it.
        _dir.Write("outside/secret.txt", "outside the root");
        _server = await DevServer.StartAsync(new DevServerOptions { Root = _dir["root"] });
    }

    public async Task DisposeAsync()
    {
        // The server stops before its folder is deleted, so it no longer serves files from a tree
        // that is being removed.
        await _server.DisposeAsync();
        _http.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public async Task CurlGetsARangeWithTheFilesValidators()
    {
        // Both ends of an HTTP range are inclusive: 100-1099 is 1000 bytes, the same as the slice
        // 100..1100, whose end is exclusive.
        var (headers, body) = await CurlAsync("-r", "100-1099", FileUrl);

        Assert.StartsWith("HTTP/1.1 206", headers[0]);
        Assert.Equal("bytes 100-1099/100000", Header(headers, "Content-Range"));
        Assert.Equal("bytes", Header(headers, "Accept-Ranges"));
        // The pattern starts with the quote, so a weak tag (W/"...") fails; If-Range needs a
        // strong one.
        Assert.Matches("^\"[^\"]+\"$", Header(headers, "ETag"));
        var modified = DateTimeOffset.Parse(Header(headers, "Last-Modified"), System.Globalization.CultureInfo.InvariantCulture);
        // An HTTP date has whole seconds only, so both times are compared as Unix seconds.
        Assert.Equal(new DateTimeOffset(File.GetLastWriteTimeUtc(_dir["root/cdn/file.bin"])).ToUnixTimeSeconds(), modified.ToUnixTimeSeconds());
        Assert.Equal(_content[100..1100], body);
    }

    [Fact]
    public async Task ConditionalRequestsFollowTheValidators()
    {
        // A HEAD request fetches the current validators, which the cases below send back.
        var (first, _) = await CurlAsync("-I", FileUrl);
        var etag = Header(first, "ETag");
        var modified = Header(first, "Last-Modified");

        // extra request headers, the status curl must see, the body length
        var cases = new (string[] Args, int Status, int Length)[]
        {
            (["-H", "If-None-Match: " + etag], 304, 0),
            (["-H", "If-None-Match: \"other\""], 200, FileSize),
            (["-H", "If-Modified-Since: " + modified], 304, 0),
            (["-r", "99000-", "-H", "If-Range: " + etag], 206, 1000),
            (["-r", "99000-", "-H", "If-Range: \"other\""], 200, FileSize),
            (["-r", "200000-"], 416, 0),
        };
        // With 100,000 bytes, the range 99000- leaves the last 1000. When If-Range does not match,
        // the range is ignored and the whole file comes with 200; a start at 200,000 lies past the
        // end and gives 416.
        foreach (var c in cases)
        {
            var (headers, body) = await CurlAsync([.. c.Args, FileUrl]);
            Assert.True(headers[0].StartsWith("HTTP/1.1 " + c.Status, StringComparison.Ordinal), string.Join(" ", c.Args) + " gave " + headers[0]);
            Assert.Equal(c.Length, body.Length);
        }
    }

    [Fact]
    public async Task CurlContinuesAPartialFile()
    {
        var partial = _dir.Write("partial.bin", _content[..30_000]);

        // With "-C -" curl takes the offset from the size of the partial file, here 30,000, and
        // appends what it receives.
        var curl = await RunCurlAsync("-sS", "-C", "-", "-o", partial, FileUrl);

        Assert.Equal(0, curl.ExitCode);
        Assert.Equal(_content, File.ReadAllBytes(partial));
        // The finished file alone would not prove a resume; 70,000 bytes sent shows that the first
        // 30,000 were not sent again.
        Assert.Equal(70_000, _server.Settled()[^1].BytesSent);
    }

    [Fact]
    public async Task AFaultCutsARangeAfterItsFirstBytes()
    {
        _server.Faults = [FaultRule.Parse("short=100@/cdn/")];
        using var request = new HttpRequestMessage(HttpMethod.Get, FileUrl);
        request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(1000, null);

        // Returning once the headers are in is essential: with the default, SendAsync would read
        // the body itself and throw before the status and length could be checked.
        using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        await using var stream = await response.Content.ReadAsStreamAsync();
        using var received = new MemoryStream();
        // The headers promise 99,000 bytes but the connection ends after 100, which the client
        // reports as an IOException. What arrived before that stays in the buffer.
        await Assert.ThrowsAnyAsync<IOException>(() => stream.CopyToAsync(received));

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(FileSize - 1000, response.Content.Headers.ContentLength);
        Assert.Equal(_content[1000..1100], received.ToArray());
    }

    /// <summary>
    /// The third case links to a folder inside the root and must be refused too, so the rule is
    /// about the link itself and not about where it leads.
    /// </summary>
    [Theory]
    [InlineData("/etc", "/link/passwd")]
    [InlineData("outside", "/link/secret.txt")]
    [InlineData("root/cdn", "/link/file.bin")]
    public async Task NothingIsServedThroughAFolderLink(string target, string path)
    {
        Directory.CreateSymbolicLink(_dir["root/link"], target.StartsWith('/') ? target : _dir[target]);

        var (headers, body) = await CurlAsync(_server.BaseAddress + path);

        Assert.StartsWith("HTTP/1.1 404", headers[0]);
        Assert.DoesNotContain("root:", System.Text.Encoding.UTF8.GetString(body));
        Assert.DoesNotContain("outside the root", System.Text.Encoding.UTF8.GetString(body));
    }

    [Fact]
    public async Task LatencyDelaysEveryReplyAndAddsToTheOtherFaults()
    {
        // The latency rule names no path and so applies to all four requests, while the status
        // rule covers only those under /cdn/.
        _server.Faults = [FaultRule.Parse("status=503@/cdn/"), FaultRule.Parse("latency=300")];

        foreach (var (url, status) in new[] { (FileUrl, 503), (_server.BaseAddress + "/small.txt", 200), (_server.PreUpdateUrl + "?appid=a&appver=1", 200), (_server.BaseAddress + "/none", 404) })
        {
            var clock = Stopwatch.StartNew();
            using var response = await _http.GetAsync(url);
            Assert.Equal(status, (int)response.StatusCode);
            // A timer may fire a little early; a reply without the delay takes a millisecond or two.
            Assert.True(clock.Elapsed >= TimeSpan.FromMilliseconds(280), $"{url} answered after {clock.Elapsed}");
        }
        // The first request met both faults. Its log entry names the latency first, although the
        // status rule comes first in the list.
        Assert.EndsWith("fault=latency=300 status=503@/cdn/", _server.Settled()[0].ToString());
    }

    /// <summary>
    /// Single throws when the header is missing or repeated, so each lookup also checks that it was
    /// sent exactly once. The match ignores case.
    /// </summary>
    private static string Header(List<string> headers, string name) =>
        headers.Single(h => h.StartsWith(name + ":", StringComparison.OrdinalIgnoreCase))[(name.Length + 1)..].Trim();

    // The status line and headers curl received, and the body.
    private async Task<(List<string> Headers, byte[] Body)> CurlAsync(params string[] args)
    {
        // Fresh file names for each call keep a reply without a body from being read as the body
        // of an earlier one.
        var headerFile = _dir["headers-" + Guid.NewGuid().ToString("N")];
        var bodyFile = _dir["body-" + Guid.NewGuid().ToString("N")];
        var curl = await RunCurlAsync(["-sS", "-D", headerFile, "-o", bodyFile, .. args]);
        Assert.True(curl.ExitCode == 0, "curl failed: " + curl.Error);
        var headers = File.ReadAllLines(headerFile).Where(l => l.Length > 0).ToList();
        // Curl may create no output file when the reply has no body, as with a 304, so a missing
        // file counts as empty.
        return (headers, File.Exists(bodyFile) ? File.ReadAllBytes(bodyFile) : []);
    }

    private static async Task<(int ExitCode, string Error)> RunCurlAsync(params string[] args)
    {
        var start = new ProcessStartInfo("curl") { RedirectStandardError = true, RedirectStandardOutput = true };
        // ArgumentList passes each argument on as it is, so header values with spaces and quotes
        // need no escaping.
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Reading of the error stream starts before the output is drained; if either pipe filled
        // up unread, curl would block and the wait would not end.
        var error = process.StandardError.ReadToEndAsync();
        await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();
        return (process.ExitCode, await error);
    }
}
