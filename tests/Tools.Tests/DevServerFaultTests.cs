/*
 * Starts a real dev server over a temporary folder and checks what an HttpClient sees while a
 * fault rule is active. xUnit builds a new instance for each test, so InitializeAsync gives every
 * test its own folder, content and server, and DisposeAsync takes them down. A test sets
 * _server.Faults before its first request and then compares status, declared length, bytes or
 * timing. Transfers that are expected to break are read through ReadAllAsync or GetAllAsync, which
 * turn the exception into a flag and keep the bytes that did arrive.
 */
using System.Diagnostics;
using System.Net;
using Corvane.Tools.Server;

namespace Corvane.Tools.Tests;

/// <summary>Each fault of the dev server as a client sees it.</summary>
public sealed class DevServerFaultTests : IAsyncLifetime
{
    /// <summary>
    /// Far above the 1000 bytes the cut-off rules let through, so a cut transfer cannot be mistaken
    /// for a whole one.
    /// </summary>
    private const int FileSize = 200_000;

    private readonly TempFolder _dir = new();
    private readonly HttpClient _http = new();
    private DevServer _server = null!;
    private byte[] _content = [];

    public async Task InitializeAsync()
    {
        // The cast keeps the low eight bits: 0, 31, 62 and so on to 248, then 23. As 31 is odd,
        // all 256 values appear before the pattern repeats, so bytes from a wrong offset are
        // likely to show up as a mismatch.
        _content = Enumerable.Range(0, FileSize).Select(i => (byte)(i * 31)).ToArray();
        _dir.Write("root/cdn/file.bin", _content);
        _dir.Write("root/other/file.bin", _content);
        _dir.Write("root/small.txt", "0123456789");
        // The "*" entry matches whatever app asks, which is what lets the pre-update test below
        // get ErrorCode 0 for the made-up appid "a".
        _dir.Write("root/preupdate.json", """{ "*": { "cdn": "{server}/cdn" } }""");
        _server = await DevServer.StartAsync(new DevServerOptions { Root = _dir["root"] });
    }

    public async Task DisposeAsync()
    {
        // The server goes first, so it no longer serves from the folder when that is removed.
        await _server.DisposeAsync();
        _http.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public async Task ShortBodyEndsAfterTheFirstBytesWhileTheFullLengthIsDeclared()
    {
        _server.Faults = [FaultRule.Parse("short=1000@/cdn/")];

        // With ResponseHeadersRead the call returns as soon as the headers are in. The default
        // would buffer the body and throw here, before status and length could be checked.
        using var response = await _http.GetAsync(_server.BaseAddress + "/cdn/file.bin", HttpCompletionOption.ResponseHeadersRead);
        var (received, failed) = await ReadAllAsync(response);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(FileSize, response.Content.Headers.ContentLength);
        Assert.Equal(_content.AsSpan(0, 1000).ToArray(), received);
        Assert.True(failed, "reading past the short body should fail");
    }

    [Fact]
    public async Task DropResetsTheConnectionAfterAtMostTheFirstBytes()
    {
        _server.Faults = [FaultRule.Parse("drop=1000@/cdn/")];

        // The reset can reach the client before it has read the headers, so the request itself may
        // fail; GetAllAsync covers that case as well.
        var (received, failed) = await GetAllAsync(_server.BaseAddress + "/cdn/file.bin");
        using var healthy = await _http.GetAsync(_server.BaseAddress + "/other/file.bin");

        Assert.True(failed, "a dropped transfer should fail");
        // A reset can discard bytes that were sent but not yet read, so any count from 0 to 1000
        // is accepted and only the prefix that arrived is compared.
        Assert.InRange(received.Length, 0, 1000);
        Assert.Equal(_content.AsSpan(0, received.Length).ToArray(), received);
        Assert.Equal(_content, await healthy.Content.ReadAsByteArrayAsync());
        Assert.Equal("drop=1000@/cdn/", _server.Requests.Single(r => r.PathAndQuery == "/cdn/file.bin").Fault);
    }

    /// <summary>
    /// Without a value the rule answers 500. The second request lies outside the "/cdn/" prefix and
    /// must come back untouched.
    /// </summary>
    [Theory]
    [InlineData(null, 500)]
    [InlineData(503L, 503)]
    [InlineData(204L, 204)]
    public async Task StatusFaultAnswersWithThatStatus(long? value, int expected)
    {
        _server.Faults = [new FaultRule(FaultKind.Status, value, "/cdn/")];

        using var faulty = await _http.GetAsync(_server.BaseAddress + "/cdn/file.bin");
        using var healthy = await _http.GetAsync(_server.BaseAddress + "/other/file.bin");

        Assert.Equal(expected, (int)faulty.StatusCode);
        Assert.Equal(HttpStatusCode.OK, healthy.StatusCode);
        Assert.Equal(_content, await healthy.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task FaultsApplyToThePreUpdateEndpointToo()
    {
        // "#1" limits the rule to one request, so the same URL gives 500 first and a normal reply
        // the second time.
        _server.Faults = [FaultRule.Parse("status@/getPreUpdate.php#1")];

        using var first = await _http.GetAsync(_server.PreUpdateUrl + "?appid=a&appver=1");
        using var second = await _http.GetAsync(_server.PreUpdateUrl + "?appid=a&appver=1");

        Assert.Equal(HttpStatusCode.InternalServerError, first.StatusCode);
        Assert.Equal(HttpStatusCode.OK, second.StatusCode);
        Assert.Contains("\"ErrorCode\":\"0\"", await second.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task StallWithoutACountNeverAnswers()
    {
        _server.Faults = [FaultRule.Parse("stall")];
        // A client of its own, because Timeout covers all requests of a client. HttpClient reports
        // a timeout as TaskCanceledException.
        using var client = new HttpClient { Timeout = TimeSpan.FromMilliseconds(300) };

        await Assert.ThrowsAnyAsync<TaskCanceledException>(() => client.GetAsync(_server.BaseAddress + "/small.txt"));
    }

    [Fact]
    public async Task StallAfterBytesSendsThemThenGoesQuiet()
    {
        _server.Faults = [FaultRule.Parse("stall=4")];

        using var response = await _http.GetAsync(_server.BaseAddress + "/small.txt", HttpCompletionOption.ResponseHeadersRead);
        await using var body = await response.Content.ReadAsStreamAsync();
        var first = new byte[4];
        await body.ReadExactlyAsync(first);
        // Created only after the four bytes have been read, so the 300 ms measure the silence and
        // not the start of the transfer.
        using var quiet = new CancellationTokenSource(TimeSpan.FromMilliseconds(300));

        Assert.Equal(10, response.Content.Headers.ContentLength);
        Assert.Equal("0123"u8.ToArray(), first);
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => body.ReadAsync(new byte[1], quiet.Token).AsTask());
    }

    [Fact]
    public async Task StoppingTheServerReleasesAStalledRequest()
    {
        _server.Faults = [FaultRule.Parse("stall")];
        var pending = _http.GetAsync(_server.BaseAddress + "/small.txt");
        // Without this wait StopAsync could run before the request reached the server, and there
        // would be no stalled request to release.
        await WaitUntil(() => _server.ActiveRequests == 1);
        Assert.False(pending.IsCompleted);

        var stop = Stopwatch.StartNew();
        await _server.StopAsync();

        // The stalled request would never end by itself, so a quick stop shows that the server
        // cuts it off.
        Assert.True(stop.Elapsed < TimeSpan.FromSeconds(4), $"stop took {stop.Elapsed}");
        await Assert.ThrowsAnyAsync<Exception>(() => pending);
    }

    [Fact]
    public async Task SlowRateHoldsTheBodyBack()
    {
        _server.Faults = [FaultRule.Parse("slow=20@/small.txt")];

        var clock = Stopwatch.StartNew();
        var body = await _http.GetStringAsync(_server.BaseAddress + "/small.txt");

        Assert.Equal("0123456789", body);
        // 10 bytes at 20 bytes a second take about 500 ms; the bound of 400 ms leaves room for how
        // the server spaces its writes.
        Assert.True(clock.Elapsed >= TimeSpan.FromMilliseconds(400), $"10 bytes at 20 B/s came in {clock.Elapsed}");
        Assert.EndsWith("fault=slow=20@/small.txt", _server.Settled()[^1].ToString());
    }

    private static async Task<(byte[] Received, bool Failed)> ReadAllAsync(HttpResponseMessage response)
    {
        // Declared outside the try block so that the catch can still return the bytes copied
        // before the failure.
        using var ms = new MemoryStream();
        try
        {
            await using var body = await response.Content.ReadAsStreamAsync();
            await body.CopyToAsync(ms);
            return (ms.ToArray(), false);
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException)
        {
            return (ms.ToArray(), true);
        }
    }

    /// <summary>
    /// Like ReadAllAsync, but also counts a failure before the headers as a failed transfer, with
    /// no bytes received.
    /// </summary>
    private async Task<(byte[] Received, bool Failed)> GetAllAsync(string url)
    {
        HttpResponseMessage response;
        try
        {
            response = await _http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead);
        }
        catch (HttpRequestException)
        {
            return ([], true);
        }
        using (response) return await ReadAllAsync(response);
    }

    private static async Task WaitUntil(Func<bool> condition)
    {
        // 500 rounds of 10 ms make up the 5 seconds. The condition is checked once more after the
        // loop, so reaching it in the last delay still passes.
        for (var i = 0; i < 500 && !condition(); i++) await Task.Delay(10);
        Assert.True(condition(), "condition not reached within 5 s");
    }
}
