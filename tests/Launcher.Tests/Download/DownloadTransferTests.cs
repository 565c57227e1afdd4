/*
 * Follows single transfers from request to finished file, through success, server and network
 * failures, cancelling, time-outs, write errors and the manager's destruction. Most tests write an
 * old file, script the server's reply, queue sub/x.bin and run frames until the end is delivered.
 * They then check three things together: the error given to the callback, the logged line, and the
 * folder, where the target must be either wholly new or untouched and temporary files must be
 * gone. Gated replies stop a transfer midway so that its state can be examined.
 */
using System.Net;
using System.Net.Sockets;
using Corvane.Launcher.Tests.Support;
using GameAsset;
using GamePreUpdate;
using Microsoft.AspNetCore.Http;

namespace Corvane.Launcher.Tests.Download;

[Collection(LauncherStateCollection.Name)]
public sealed class DownloadTransferTests : IDisposable
{
    private const string Old = "the file from the last update";

    private DownloadHarness _h = new(s => s.Set(DownloadSettings.ThrottleSetting, false));

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Call this before writing files or scripting the server, because it disposes the current
    /// harness and both belong to it. The caller's settings are applied last and can override the
    /// throttle switch.
    /// </summary>
    private void UseSettings(Action<DeviceSettingsBuilder> settings)
    {
        _h.Dispose();
        _h = new DownloadHarness(s =>
        {
            s.Set(DownloadSettings.ThrottleSetting, false);
            settings(s);
        });
    }

    /// <summary>
    /// Worked out from the current harness at each use, so it stays right after UseSettings has
    /// replaced that harness.
    /// </summary>
    private string Target => _h.SaveDir + "sub/x.bin";

    private void WriteOld()
    {
        Directory.CreateDirectory(_h.SaveDir + "sub");
        File.WriteAllText(Target, Old);
    }

    /// <summary>
    /// Runs to the first end and checks what failures of sub/x.bin have in common. The message is
    /// compared with the harness server's address, so tests that point elsewhere collect their
    /// errors themselves.
    /// </summary>
    private DownloadException FailedEnd()
    {
        _h.RunUntilEnds(1);
        var end = _h.Ends[0];
        Assert.Equal(Target, end.FileName);
        var e = Assert.IsType<DownloadException>(end.Error);
        Assert.Equal(_h.Server.BaseUrl + "/sub/x.bin", e.msg);
        Assert.Equal("文件下载出错!" + e.msg, e.Message);
        return e;
    }

    private string[] ErrorLines() => _h.Device.Lines.Where(l => l.StartsWith("Error: ", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void A_complete_body_replaces_the_old_file_and_leaves_no_temporary_file()
    {
        WriteOld();
        var body = Replies.Bytes(30000);
        _h.Server.Reply(200, body);

        _h.Add("sub/x.bin");
        _h.RunUntilEnds(1);

        Assert.Null(_h.Ends[0].Error);
        Assert.Equal(Target, _h.Ends[0].FileName);
        Assert.Equal(body, File.ReadAllBytes(Target));
        Assert.Equal(new[] { "/sub/x.bin?" }, _h.Server.Requests);
        Assert.Empty(_h.PartFiles());
    }

    [Theory]
    [InlineData("empty", 0)]
    [InlineData("chunked", 70000)]
    [InlineData("chunked-large", 3_000_000)]
    public void Every_legal_body_downloads_with_or_without_a_declared_length(string reply, int length)
    {
        WriteOld();
        var body = Replies.Bytes(length);
        // A declared length of zero is a complete body, so the old file must be replaced by an
        // empty one. Chunked replies declare no length, and their end is known only from the
        // closing chunk.
        _h.Server.Handle(reply == "empty" ? ctx => { ctx.Response.ContentLength = 0; return Task.CompletedTask; } : Replies.Chunked(body));

        _h.Add("sub/x.bin");
        _h.RunUntilEnds(1);

        Assert.Null(_h.Ends[0].Error);
        Assert.Equal(body, File.ReadAllBytes(Target));
        Assert.Empty(_h.PartFiles());
    }

    [Theory]
    [InlineData(255)]
    [InlineData(230)]
    public void A_name_as_long_as_the_file_system_allows_downloads(int length)
    {
        // The length covers the last path component with its extension: 255 is 251 letters and
        // ".bin". A temporary name built by adding a dot, a 32-character id and ".part" would need
        // 38 more, which takes even 230 past 255.
        var name = "sub/" + new string('n', length - 4) + ".bin";
        var body = Replies.Bytes(2000);
        _h.Server.Reply(200, body);

        _h.Add(name);
        _h.RunUntilEnds(1);

        Assert.Null(_h.Ends[0].Error);
        Assert.Equal(body, File.ReadAllBytes(_h.SaveDir + name));
    }

    [Fact]
    public void A_second_transfer_to_the_same_file_leaves_the_running_ones_temporary_file_alone()
    {
        // Two addresses, one target: both run at once, and neither may sweep what the other is writing.
        var first = Replies.Bytes(3_000_000, 1);
        var second = Replies.Bytes(3_000_000, 2);
        var gate = new TaskCompletionSource();
        // The first reply stops halfway until the gate opens; the second gets a task that is
        // already complete and runs straight through.
        _h.Server.Handle(ctx => ctx.Request.Path.Value == "/one.bin" ? Replies.Gated(first, 1_500_000, gate.Task)(ctx) : Replies.Gated(second, 3_000_000, Task.CompletedTask)(ctx));
        _h.Add("one.bin", savePath: Target);
        // The second transfer may start only once the first has its file on disk, otherwise there
        // would be nothing for it to sweep away.
        _h.Device.RunUntil(() => _h.PartFiles().Length == 1, "the first transfer to write its temporary file");
        var running = _h.PartFiles()[0];

        _h.Add("two.bin", savePath: Target);
        // The later request ends first, which takes at least two connections at work.
        _h.RunUntilEnds(1);
        Assert.Equal("two.bin", _h.Ends[0].Tag);
        Assert.Null(_h.Ends[0].Error);
        Assert.True(File.Exists(running));
        gate.SetResult();
        _h.RunUntilEnds(2);

        Assert.All(_h.Ends, e => Assert.Null(e.Error));
        // Whichever transfer finishes last decides the content, and the gate makes that the first
        // one.
        Assert.Equal(first, File.ReadAllBytes(Target));
        Assert.Empty(_h.PartFiles());
    }

    [Fact]
    public void A_folders_first_transfer_removes_the_older_temporary_files_of_every_target_in_it_and_nothing_else()
    {
        // Left by a killed process of an older version, whose temporary names were the target's name and an id.
        Directory.CreateDirectory(_h.SaveDir + "sub");
        var older = new[] { Target + "." + new string('a', 32) + ".part", _h.SaveDir + "sub/y.bin." + new string('b', 32) + ".part" };
        // Each of these misses the pattern in one way: an id of 31 characters, no id, the name
        // used for kept parts, and a matching name in another folder.
        var kept = new[]
        {
            _h.SaveDir + "sub/y.bin." + new string('c', 31) + ".part",
            _h.SaveDir + "sub/notes.part",
            DownloadTempFiles.KeptPath(_h.SaveDir + "sub/big.bin"),
            _h.SaveDir + "z.bin." + new string('d', 32) + ".part",
        };
        foreach (var p in older.Concat(kept)) File.WriteAllBytes(p, new byte[10]);
        _h.Server.Reply(200, Replies.Bytes(100));

        _h.Add("sub/x.bin");
        _h.RunUntilEnds(1);

        Assert.Null(_h.Ends[0].Error);
        Assert.All(older, p => Assert.False(File.Exists(p), p));
        // Another folder is looked through at its own first transfer.
        Assert.All(kept, p => Assert.True(File.Exists(p), p));
    }

    public static TheoryData<string, string> FailingReplies => new()
    {
        { "chunked-cut", "下载网络出错  " },
        { "404", "下载网络出错  " },
        { "drop", "下载网络出错  " },
    };

    [Theory]
    [MemberData(nameof(FailingReplies))]
    public void A_failed_transfer_leaves_the_old_file_as_it_was(string reply, string label)
    {
        WriteOld();
        var body = Replies.Bytes(40000);
        // The cut and dropped replies both stop after 15000 of 40000 bytes, so accepting what had
        // arrived would put a short file in place of the old one.
        _h.Server.Handle(reply switch
        {
            "chunked-cut" => Replies.ChunkedThenDrop(body, 15000),
            "404" => Replies.Status(404),
            _ => Replies.DropAfter(body, 15000),
        });

        _h.Add("sub/x.bin");
        var e = FailedEnd();

        Assert.True(e.canReload);
        Assert.Equal(Old, File.ReadAllText(Target));
        Assert.Empty(_h.PartFiles());
        Assert.Contains(ErrorLines(), l => l.StartsWith("Error: " + label + Target + "     ", StringComparison.Ordinal));
    }

    [Fact]
    public void Cancel_during_the_body_stops_after_the_current_chunk_and_writes_nothing()
    {
        WriteOld();
        var gate = new TaskCompletionSource();
        _h.Server.Handle(Replies.Gated(Replies.Bytes(50000), 12000, gate.Task));
        DownloadFileInfo? request = null;
        var records = 0;
        _h.Manager.AddDownFile("sub/x.bin", "", Target, (_, _) => { }, (_, _, _, _) =>
        {
            records++;
            // Cancelling comes before the gate opens, so the remaining bytes are released only
            // when the flag is already set.
            request!.cancel = true;
            // Several records may be delivered, and a second SetResult would throw.
            gate.TrySetResult();
        });
        // AddDownFile builds the request itself, so it is fetched from the manager's table, under
        // the lock that guards it. Callbacks wait for frames, and none run before RunUntil below,
        // so the progress callback finds the variable set.
        lock (PreDownloadManager.lockObj) request = _h.Manager.dicDownloadCallBack.Values.Single()[0];
        var seen = new List<Exception?>();
        // The callback passed in did nothing; this one takes its place before any frame can
        // deliver the end.
        request.downloadFinish = (_, e) => seen.Add(e);

        _h.Device.RunUntil(() => seen.Count == 1, "the cancelled transfer to end");

        Assert.True(Assert.IsType<DownloadException>(seen[0]).canReload);
        Assert.Equal(Old, File.ReadAllText(Target));
        Assert.Empty(_h.PartFiles());
        Assert.True(records >= 1);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_stalled_server_ends_the_transfer_at_the_idle_time_out(bool stallBeforeHeaders)
    {
        UseSettings(s => s.Set(DownloadSettings.IdleTimeoutSetting, 0.3));
        WriteOld();
        // Never completed, so the server stays silent after its 20000 bytes and only the idle
        // time-out can end the wait in time.
        var never = new TaskCompletionSource();
        _h.Server.Handle(stallBeforeHeaders ? Replies.StallBeforeHeaders() : Replies.Gated(Replies.Bytes(50000), 20000, never.Task));
        var started = DateTime.UtcNow;

        _h.Add("sub/x.bin");
        var e = FailedEnd();

        Assert.True(e.canReload);
        // The lower bound sits just under the 0.3 s setting to allow for timer error, and shows
        // that the transfer did wait. The upper one leaves room for a slow machine.
        Assert.InRange((DateTime.UtcNow - started).TotalSeconds, 0.25, 10);
        Assert.Contains(ErrorLines(), l => l.StartsWith("Error: 下载网络出错  " + Target, StringComparison.Ordinal)
            && l.Contains("no data from the server for 0.3 s", StringComparison.Ordinal));
        Assert.Equal(Old, File.ReadAllText(Target));
    }

    [Theory]
    [InlineData(false, FailureReason.HostUnreachable)]
    [InlineData(true, FailureReason.TimedOut)]
    public void No_connection_is_a_network_failure_that_says_whether_it_was_refused_or_timed_out(bool unanswered, string reason)
    {
        UseSettings(s => s.Set(DownloadSettings.ConnectTimeoutSetting, 0.3));
        // A listener whose accept queue is full drops further connection requests unanswered.
        using var listener = new Socket(SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(0);
        using var queued = new Socket(SocketType.Stream, ProtocolType.Tcp);
        // This connection is never accepted and fills the queue, so the manager's own attempt gets
        // no answer.
        queued.Connect(listener.LocalEndPoint!);
        // The refused case relies on nothing listening on port 1 of the loopback address, which
        // makes the system turn the connection down.
        Utility.sCDNPath = unanswered ? $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndPoint!).Port}/" : "http://127.0.0.1:1/";
        var started = DateTime.UtcNow;

        var seen = new List<Exception?>();
        _h.Manager.AddDownFile("x.bin", "", Target, (_, e) => seen.Add(e), null);
        _h.Device.RunUntil(() => seen.Count == 1, "the failed connect to end");

        Assert.True(Assert.IsType<DownloadException>(seen[0]).canReload);
        Assert.Equal(reason, FailureReason.Describe(seen[0]));
        // A refusal may come back at once, so only the unanswered case has a lower bound.
        Assert.InRange((DateTime.UtcNow - started).TotalSeconds, unanswered ? 0.25 : 0, 10);
        Assert.Contains(ErrorLines(), l => l.StartsWith("Error: 下载网络出错  " + Target, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/")]
    [InlineData("relative/")]
    public void An_address_that_is_not_http_fails_as_another_error(string cdn)
    {
        // One address is absolute with another scheme, the other has no scheme at all. Both are
        // logged under a different label from network failures, yet still allow a reload.
        Utility.sCDNPath = cdn;
        var seen = new List<Exception?>();

        _h.Manager.AddDownFile("x.bin", "", Target, (_, e) => seen.Add(e), null);
        _h.Device.RunUntil(() => seen.Count == 1, "the transfer to end");

        Assert.True(Assert.IsType<DownloadException>(seen[0]).canReload);
        Assert.Contains(ErrorLines(), l => l.StartsWith("Error: 下载空出错  " + Target, StringComparison.Ordinal));
    }

    [Fact]
    public void A_file_that_cannot_be_written_fails_without_a_retry_hint()
    {
        // A directory where the file should go: the final rename cannot replace it.
        Directory.CreateDirectory(Target + "/inside");
        _h.Server.Reply(200, Replies.Bytes(1000));

        _h.Add("sub/x.bin");
        var e = FailedEnd();

        // Network failures set this flag; here the body arrived in full and the obstacle is on the
        // disk, so another download would not help.
        Assert.False(e.canReload);
        Assert.Contains(ErrorLines(), l => l.StartsWith("Error: 文件写入出错  " + Target, StringComparison.Ordinal));
        Assert.True(Directory.Exists(Target + "/inside"));
        Assert.Empty(_h.PartFiles());
    }

    [Theory]
    [InlineData(1000, true)]
    [InlineData(DownloadSettings.DefaultStreamThresholdBytes, false)]
    public void A_body_above_the_threshold_streams_into_the_temporary_file(long threshold, bool streams)
    {
        UseSettings(s => s.Set(DownloadSettings.StreamThresholdSetting, threshold));
        var body = Replies.Bytes(60000);
        var gate = new TaskCompletionSource();
        _h.Server.Handle(Replies.Gated(body, 30000, gate.Task));
        // Minus one means not sampled yet, which keeps it apart from a count of zero files.
        var midway = -1;

        _h.Add("sub/x.bin", progress: (last, _, _, _) =>
        {
            // The sample is taken once, at the first report of 30000 bytes or more. The gate still
            // holds back the other half then, so the body cannot be complete.
            if (last < 30000 || midway >= 0) return;
            midway = _h.PartFiles().Length;
            gate.TrySetResult();
        });
        _h.RunUntilEnds(1);

        Assert.Null(_h.Ends[0].Error);
        Assert.Equal(body, File.ReadAllBytes(Target));
        // Held in memory, the body has no file on disk until it is complete.
        Assert.Equal(streams ? 1 : 0, midway);
        Assert.Empty(_h.PartFiles());
    }

    [Fact]
    public void A_destroyed_manager_breaks_off_its_transfer_and_delivers_nothing()
    {
        WriteOld();
        var never = new TaskCompletionSource();
        _h.Server.Handle(Replies.Gated(Replies.Bytes(50000), 20000, never.Task));
        _h.Add("sub/x.bin");
        _h.Device.RunUntil(() => _h.Server.Requests.Count == 1, "the transfer to start");

        // The reply is never finished, so the transfer cannot succeed by itself before the manager
        // goes.
        _h.Device.Engine.Destroy(_h.Manager.Owner);
        // This waits for the worker without running frames; the frames after it give a wrongly
        // queued callback its chance to arrive before Ends is checked.
        _h.WaitForWorkerEnds(1);
        _h.Device.RunFrames(5);

        Assert.Empty(_h.Ends);
        Assert.Equal(Old, File.ReadAllText(Target));
        Assert.Empty(_h.PartFiles());
    }
}
