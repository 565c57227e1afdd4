/*
 * Exercises the download queue: joining of equal names, order, pausing, clearing, and the progress
 * records that workers leave for the main loop. Requests go in through the harness, worker threads
 * transfer them, and callbacks are delivered only while frames run, which is why tests can look at
 * the state in between. Setting MaxDownLoadNum to 0 holds the queue still, and gated replies hold
 * a transfer open, so the checks do not depend on timing.
 */
using Corvane.Launcher.Tests.Support;
using GamePreUpdate;

namespace Corvane.Launcher.Tests.Download;

[Collection(LauncherStateCollection.Name)]
public sealed class DownloadQueueTests : IDisposable
{
    // One connection: the queue is served one file after the other, as it always was.
    private readonly DownloadHarness _h = new(s => s.Set(DownloadSettings.ThrottleSetting, false).Set(DownloadSettings.ConnectionsSetting, 1));

    public void Dispose() => _h.Dispose();

    [Fact]
    public void Two_requests_for_one_name_make_one_transfer_and_both_hear_of_it_in_call_order_in_one_frame()
    {
        var body = Replies.Bytes(3000);
        _h.Server.Reply(200, body);
        // Holding the queue keeps the entry from being taken by a worker before the count below is
        // read.
        _h.Manager.MaxDownLoadNum = 0;

        _h.Add("a/x.bin", "first");
        _h.Add("a/x.bin", "second");
        // The count goes by transfers, not by requests: two requests for one name are one entry.
        Assert.Equal(1, _h.Manager.GetNeedDownNum());
        _h.Manager.MaxDownLoadNum = 1;
        _h.RunUntilEnds(2);

        Assert.Single(_h.Server.Requests);
        Assert.Equal(new[] { "first", "second" }, _h.Ends.Select(e => e.Tag));
        Assert.Single(_h.Ends.Select(e => e.Frame).Distinct());
        Assert.All(_h.Ends, e => Assert.Null(e.Error));
        Assert.Equal(body, File.ReadAllBytes(_h.SaveDir + "a/x.bin"));
    }

    [Fact]
    public void A_failed_shared_transfer_fails_every_joined_request()
    {
        _h.Server.Reply(404, Array.Empty<byte>());
        _h.Manager.MaxDownLoadNum = 0;
        _h.Add("x.bin", "first");
        _h.Add("x.bin", "second");
        _h.Manager.MaxDownLoadNum = 1;

        _h.RunUntilEnds(2);

        Assert.All(_h.Ends, e => Assert.IsType<DownloadException>(e.Error));
    }

    [Fact]
    public void A_name_queued_again_from_its_own_finish_callback_is_transferred_again()
    {
        _h.Server.Reply(200, Replies.Bytes(100));
        // The flag drops before the name is queued again, and the second request brings no
        // callback of its own, so the chain stops after two transfers.
        var again = true;
        _h.Add("x.bin", "first", also: (_, _) =>
        {
            if (!again) return;
            again = false;
            // This runs while the first end is being reported. The new request must start a
            // transfer of its own, not join the one that has just ended.
            _h.Add("x.bin", "again");
        });

        _h.RunUntilEnds(2);

        Assert.Equal(2, _h.Server.Requests.Count);
        Assert.Equal(new[] { "first", "again" }, _h.Ends.Select(e => e.Tag));
        Assert.All(_h.Ends, e => Assert.Null(e.Error));
    }

    [Fact]
    public void The_queued_count_is_zero_while_the_last_file_is_still_in_transfer()
    {
        var body = Replies.Bytes(20000);
        var gate = new TaskCompletionSource();
        // The gate keeps the transfer unfinished while the count is read; without it the file
        // could be done already and a zero would say nothing about running transfers.
        _h.Server.Handle(Replies.Gated(body, 5000, gate.Task));

        _h.Add("x.bin");
        var started = false;
        _h.Device.RunUntil(() => started = _h.Server.Requests.Count == 1, "the transfer to start");
        Assert.True(started);
        Assert.Equal(0, _h.Manager.GetNeedDownNum());
        Assert.Empty(_h.Ends);

        gate.SetResult();
        _h.RunUntilEnds(1);
        Assert.Null(_h.Ends[0].Error);
    }

    [Fact]
    public void A_limit_of_zero_pauses_the_queue_and_one_resumes_it_in_queue_order()
    {
        _h.Server.Reply(200, Replies.Bytes(10));
        _h.Manager.MaxDownLoadNum = 0;
        foreach (var name in new[] { "c.bin", "a.bin", "b.bin" }) _h.Add(name);

        // Showing that nothing starts means giving it the chance to: frames run, the workers
        // settle, and further frames would deliver whatever they had left.
        _h.Device.RunFrames(20);
        DownloadWorkers.WaitUntilSettled(_h.Manager);
        _h.Device.RunFrames(5);
        Assert.Empty(_h.Server.Requests);
        Assert.Equal(3, _h.Manager.GetNeedDownNum());

        _h.Manager.MaxDownLoadNum = 1;
        _h.RunUntilEnds(3);
        // The names were queued out of alphabetical order, so a queue that sorted them would fail
        // here.
        Assert.Equal(new[] { "/c.bin?", "/a.bin?", "/b.bin?" }, _h.Server.Requests);
        Assert.Equal(new[] { "c.bin", "a.bin", "b.bin" }, _h.Ends.Select(e => e.Tag));
    }

    [Fact]
    public void Clearing_the_queue_fails_the_waiting_requests_without_a_request_and_spares_the_running_one()
    {
        var gate = new TaskCompletionSource();
        var body = Replies.Bytes(20000);
        _h.Server.Handle(Replies.Gated(body, 5000, gate.Task));
        // Clearing an empty queue must have no effect on later requests: running.bin, added next,
        // still has to succeed.
        _h.Manager.ClearQueue();
        _h.Add("running.bin");
        // The request must have reached the server before the queue is cleared, otherwise
        // running.bin would still be waiting and would fail with the others.
        _h.Device.RunUntil(() => _h.Server.Requests.Count == 1, "the first transfer to start");
        _h.Add("waiting1.bin");
        _h.Add("waiting2.bin");

        _h.Manager.ClearQueue();
        // Cleared entries stay in the count until a worker takes them. The only connection is held
        // by the gate, so both are still there and fail after it opens.
        Assert.Equal(2, _h.Manager.GetNeedDownNum());
        gate.SetResult();
        _h.RunUntilEnds(3);

        Assert.Single(_h.Server.Requests);
        Assert.Null(_h.Ends.Single(e => e.Tag == "running.bin").Error);
        Assert.All(_h.Ends.Where(e => e.Tag != "running.bin"),
            e => Assert.True(Assert.IsType<DownloadException>(e.Error).canReload));
        Assert.False(File.Exists(_h.SaveDir + "waiting1.bin"));
    }

    [Fact]
    public void A_request_without_a_progress_callback_makes_no_progress_records()
    {
        _h.Server.Reply(200, Replies.Bytes(25000));

        _h.Add("x.bin");
        // No frames: the records would wait in the queue for the dispatch.
        _h.WaitForWorkerEnds(1);

        // Workers add to this queue from their own threads, so it is read under its lock.
        lock (PreDownloadManager.lockProgressObj) Assert.Empty(_h.Manager.progressQueue);
        _h.RunUntilEnds(1);
        Assert.Null(_h.Ends[0].Error);
    }

    [Fact]
    public void Progress_reports_its_arithmetic_from_the_record()
    {
        var calls = new List<(long, long, long, int)>();
        var request = new DownloadFileInfo("u", "", "p", null, (a, b, c, d) => calls.Add((a, b, c, d)));

        PreDownloadManager.DeliverProgress(new DownloadProgressInfo
        {
            downloadFileinfo = request, totalBytes = 20480, lastSize = 10240, lastReceivedSize = 20480,
        });
        PreDownloadManager.DeliverProgress(new DownloadProgressInfo
        {
            downloadFileinfo = request, totalBytes = 3, lastSize = 1, lastReceivedSize = 2,
        });

        // The callback gets received, previous and total, then the percentage, which is cut and
        // not rounded: 2 of 3 bytes is 66.67 and arrives as 66.
        Assert.Equal(new[] { (20480L, 10240L, 20480L, 100), (2L, 1L, 3L, 66) }, calls);
    }

    [Fact]
    public void A_25000_byte_file_arrives_in_chunks_of_at_most_10240_with_the_last_record_at_25000()
    {
        var body = Replies.Bytes(25000);
        _h.Server.Reply(200, body);
        var records = new List<(long Last, long Before, long Total, int Percent)>();
        var progressAfterEnd = false;

        _h.Add("x.bin", progress: (a, b, c, d) =>
        {
            if (_h.Ends.Count > 0) progressAfterEnd = true;
            records.Add((a, b, c, d));
        });
        _h.RunUntilEnds(1);

        Assert.False(progressAfterEnd);
        // Full chunks would make three records, 10240 + 10240 + 4520. Reads from the network may
        // be shorter, so more are allowed.
        Assert.True(records.Count >= 3);
        Assert.All(records, r => Assert.Equal(25000, r.Total));
        Assert.All(records, r => Assert.InRange(r.Last - r.Before, 1, 10240));
        // Each record has to begin where the one before it ended, so no bytes are skipped or
        // reported twice.
        for (var i = 1; i < records.Count; i++) Assert.Equal(records[i - 1].Last, records[i].Before);
        Assert.Equal(25000, records[^1].Last);
        Assert.Equal(100, records[^1].Percent);
        Assert.Equal(body, File.ReadAllBytes(_h.SaveDir + "x.bin"));
    }
}
