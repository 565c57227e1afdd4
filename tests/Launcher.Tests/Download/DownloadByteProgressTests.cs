/*
 * Checks the byte totals that the download manager reports while two files transfer, one of which
 * is cut off and queued again. A local server drops the first request for b.bin, and the progress
 * callback takes a snapshot at each call for the assertions afterwards. The steps build on each
 * other: the last one needs both files complete.
 */
using Corvane.Launcher.Tests.Support;
using GamePreUpdate;

namespace Corvane.Launcher.Tests.Download;

[Collection(LauncherStateCollection.Name)]
public sealed class DownloadByteProgressTests : IDisposable
{
    private readonly DownloadHarness _h = new(s => s.Set(DownloadSettings.ThrottleSetting, false));

    public void Dispose() => _h.Dispose();

    [Fact]
    public void Bytes_done_follow_the_transfers_up_to_the_expected_total_and_a_retry_counts_once()
    {
        var a = Replies.Bytes(30000, 1);
        var b = Replies.Bytes(50000, 2);
        var failuresLeft = 1;
        _h.Server.Handle(async ctx =>
        {
            var body = ctx.Request.Path.Value == "/a.bin" ? a : b;
            // The counter goes from 1 to 0 on the first request for b.bin, which is dropped, and
            // below 0 on the next, which is served in full.
            if (body == b && Interlocked.Decrement(ref failuresLeft) >= 0)
            {
                await Replies.DropAfter(b, 20000)(ctx);
                return;
            }
            ctx.Response.ContentLength = body.Length;
            await ctx.Response.Body.WriteAsync(body);
        });
        var seen = new List<DownloadByteProgress>();
        DownloadProgress watch = (_, _, _, _) => seen.Add(_h.Manager.GetByteProgress());

        Add("a.bin", a, watch);
        Add("b.bin", b, watch);
        Assert.Equal(new DownloadByteProgress(0, 80000, 0), _h.Manager.GetByteProgress());
        _h.RunUntilEnds(2);
        Assert.IsType<DownloadException>(_h.Ends.Single(e => e.Tag == "b.bin").Error);
        Add("b.bin", b, watch);
        _h.RunUntilEnds(3);

        var end = _h.Manager.GetByteProgress();
        Assert.Equal((80000L, 80000L), (end.BytesDone, end.BytesTotal));
        // Queuing b.bin again must not raise the total to 130000, nor may the bytes of the broken
        // attempt push the count past 80000.
        Assert.All(seen, p => Assert.Equal(80000, p.BytesTotal));
        Assert.All(seen, p => Assert.InRange(p.BytesDone, 1, 80000));
        Assert.Contains(seen, p => p.BytesPerSecond > 0);

        // Once everything has arrived, the next queued file starts a new update.
        Add("c.bin", Replies.Bytes(10), null);
        Assert.Equal((0L, 10L), (_h.Manager.GetByteProgress().BytesDone, _h.Manager.GetByteProgress().BytesTotal));
    }

    private void Add(string name, byte[] body, DownloadProgress? progress) => _h.Add(name, progress: progress, expected: DownloadHarness.Expect(body));
}
