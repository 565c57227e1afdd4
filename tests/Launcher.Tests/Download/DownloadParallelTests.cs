/*
 * Covers several connections working on one queue. The first test holds replies back until the set
 * number of requests is in flight, then checks the peak, the number of transfers and the joined
 * callbacks. The other two leave the throttle on and measure wall-clock time, because the pause
 * that ends a window shows only as delay. The harness is built inside each test, as each needs its
 * own settings.
 */
using Corvane.Launcher.Tests.Support;
using GamePreUpdate;

namespace Corvane.Launcher.Tests.Download;

[Collection(LauncherStateCollection.Name)]
public sealed class DownloadParallelTests : IDisposable
{
    private DownloadHarness? _h;

    public void Dispose() => _h?.Dispose();

    [Theory]
    [InlineData(4)]
    [InlineData(2)]
    public void The_set_number_of_connections_transfer_at_once_and_joined_requests_still_hear_once(int connections)
    {
        _h = new DownloadHarness(s => s.Set(DownloadSettings.ThrottleSetting, false).Set(DownloadSettings.ConnectionsSetting, connections));
        var inFlight = 0;
        var most = 0;
        // Continuations run asynchronously so that the waiting handlers do not resume inside the
        // call that opens the gate.
        var allIn = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _h.Server.Handle(async ctx =>
        {
            var now = Interlocked.Increment(ref inFlight);
            lock (allIn) most = Math.Max(most, now);
            // Nobody is answered before the connections are all busy: one at a time would never get there.
            if (now == connections) allIn.TrySetResult();
            // With too few connections the gate never opens; the time-out then makes the handler
            // throw instead of waiting forever.
            await allIn.Task.WaitAsync(TimeSpan.FromSeconds(10));
            var body = System.Text.Encoding.ASCII.GetBytes(ctx.Request.Path.Value!);
            ctx.Response.ContentLength = body.Length;
            await ctx.Response.Body.WriteAsync(body);
            Interlocked.Decrement(ref inFlight);
        });
        // Three files per connection make the queue refill its slots: 4 connections give 12 files.
        var names = Enumerable.Range(0, 3 * connections).Select(i => $"f{i}.bin").ToList();

        _h.Add(names[0], "joined first");
        _h.Add(names[0], "joined second");
        foreach (var name in names.Skip(1)) _h.Add(name);
        // The first name has two requests, so 12 files bring 13 ends while the server sees only 12
        // requests.
        _h.RunUntilEnds(names.Count + 1);

        Assert.Equal(connections, most);
        Assert.Equal(names.Count, _h.Server.Requests.Count);
        Assert.All(_h.Ends, e => Assert.Null(e.Error));
        var joined = _h.Ends.Where(e => e.Tag.StartsWith("joined", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { "joined first", "joined second" }, joined.Select(e => e.Tag));
        Assert.Single(joined.Select(e => e.Frame).Distinct());
        foreach (var name in names) Assert.Equal("/" + name, File.ReadAllText(_h.SaveDir + name));
    }

    [Fact]
    public void One_throttle_budget_holds_for_all_connections()
    {
        _h = new DownloadHarness(s => s.Set(DownloadSettings.ConnectionsSetting, 4));
        _h.Server.Reply(200, Replies.Bytes(20000));
        var clock = System.Diagnostics.Stopwatch.StartNew();

        // No connection alone moves the 61440 bytes that close the first window; together they do, so they pause.
        foreach (var i in Enumerable.Range(0, 8)) _h.Add($"f{i}.bin");
        _h.RunUntilEnds(8);

        // Together the files hold 160000 bytes, well past the first window's limit. The pause
        // fills up that window's second, so 700 ms leaves room for timing error.
        Assert.True(clock.Elapsed > TimeSpan.FromMilliseconds(700), $"8 × 20000 bytes took only {clock.Elapsed.TotalMilliseconds:0} ms");
        Assert.All(_h.Ends, e => Assert.Null(e.Error));
    }

    [Fact]
    public void A_file_whose_last_bytes_close_the_window_ends_at_once_and_the_next_read_pays_the_pause()
    {
        _h = new DownloadHarness(s => s.Set(DownloadSettings.ConnectionsSetting, 1));
        // 61441 bytes: only the very last byte takes the first window above 60 % of 102400.
        _h.Server.Reply(200, Replies.Bytes(61441));
        var clock = System.Diagnostics.Stopwatch.StartNew();

        _h.Add("first.bin");
        _h.RunUntilEnds(1);
        // Taken before the second file is queued, so that the later subtraction gives the second
        // file's time alone.
        var first = clock.Elapsed;
        _h.Add("second.bin");
        _h.RunUntilEnds(2);

        // The two bounds work as a pair: this one fails if the pause is paid when the window
        // closes, the next one if it is never paid.
        Assert.True(first < TimeSpan.FromMilliseconds(500), $"the first file took {first.TotalMilliseconds:0} ms");
        Assert.True(clock.Elapsed - first > TimeSpan.FromMilliseconds(500), "the second file did not pay the first window's pause");
        Assert.All(_h.Ends, e => Assert.Null(e.Error));
    }
}
