/*
 * Runs updates from the server's manifest through the downloads to the hand-off or the alert, and
 * checks files, messages, log lines and screen texts on the way. A test first sets up the server's
 * replies, then sends the manifest and check message through Start, and runs frames until an
 * expected state is reached. LoadAssembly marks an update that completed, DownloadError one that
 * ended in the alert. Several tests hold a reply behind a gate to examine an unfinished update.
 * Handlers share counters across concurrent requests, so these are locked or interlocked.
 */
using Corvane.Launcher.Tests.Download;
using Corvane.Launcher.Tests.Support;
using GameAsset;
using GamePreUpdate;
using Microsoft.AspNetCore.Http;

namespace Corvane.Launcher.Tests.UpdateCheck;

[Collection(LauncherStateCollection.Name)]
public sealed class UpdateFlowTests : IDisposable
{
    private readonly UpdateFixture _f = new();

    public void Dispose() => _f.Dispose();

    private global::GamePreUpdate.GamePreUpdate L => _f.Launcher;

    /// <summary>
    /// The manifest has to be set before the message that starts the check, and the server's
    /// replies before both, since requests may follow at once.
    /// </summary>
    private void Start(params (string Name, uint Crc, uint Size)[] entries)
    {
        L.m_preSvrVersions = UpdateFixture.Manifest(entries);
        L.OnMsgArrived(PreUpdateType.PreCheckUpdate);
    }

    [Fact]
    public void Three_files_report_33_66_and_100_percent_and_the_manifest_is_written_after_the_last()
    {
        Directory.CreateDirectory(Utility.CACHE_PATH);
        // kept.bin matches the new manifest and the 4 bytes on disk, so it is not fetched. The
        // entry of a.bin is out of date, which leaves three files to download and makes each worth
        // a third.
        Utility.WriteFileVersion(_f.LocalManifestPath, UpdateFixture.Manifest(("kept.bin", 4, 4), ("a.bin", 0, 0)));
        File.WriteAllBytes(Utility.CACHE_PATH + "kept.bin", new byte[4]);
        var oldManifest = File.ReadAllBytes(_f.LocalManifestPath);
        L.PreLoadVersion();
        var gate = new TaskCompletionSource();
        foreach (var n in new[] { "a.bin", "b/b.bin" }) _f.File(n, Replies(n));
        _f.Server.Handle(async ctx =>
        {
            var name = ctx.Request.Path.Value!.TrimStart('/');
            // Only c.bin waits, so the update stands at two files of three while the manifest on
            // disk is compared with the old one.
            if (name == "c.bin") await gate.Task;
            var body = Replies(name);
            ctx.Response.ContentLength = body.Length;
            await ctx.Response.Body.WriteAsync(body);
        });

        Start(("kept.bin", 4, 4), Entry("a.bin"), Entry("b/b.bin"), Entry("c.bin"));
        _f.Device.RunUntil(() => L.nowLoadedBundleNum == 2, "two files to arrive");
        Assert.Equal(oldManifest, File.ReadAllBytes(_f.LocalManifestPath));
        Assert.Equal(0, _f.Count(PreUpdateType.LoadAssembly));

        gate.SetResult();
        _f.Device.RunUntil(() => _f.Count(PreUpdateType.LoadAssembly) == 1, "LoadAssembly");

        Assert.Equal(new[] { "a.bin", "b/b.bin", "c.bin" }, _f.Fetched().Order(StringComparer.Ordinal));
        // The share is cut down to whole percent: 1 of 3 gives 33, 2 of 3 gives 66 and not 67, and
        // 3 of 3 gives 100.
        Assert.Equal(new[] { "必要资源校验中33%", "必要资源校验中66%", "必要资源校验中100%" },
            _f.StatusTexts().Where(t => t.StartsWith("必要资源校验中", StringComparison.Ordinal)));
        var messages = _f.Harness.Messages;
        // Looks at the message directly before LoadAssembly, so nothing may come between the tips
        // and the hand-off.
        Assert.Equal((int)PreUpdateType.UpdatePreTips, messages[messages.IndexOf((int)PreUpdateType.LoadAssembly) - 1]);
        Assert.Equal(Replies("b/b.bin"), File.ReadAllBytes(Utility.CACHE_PATH + "b/b.bin"));
        var written = Utility.ReadFileVersion(File.ReadAllBytes(_f.LocalManifestPath));
        // The written manifest follows the order of the server's and includes kept.bin, although
        // that file was not downloaded.
        Assert.Equal(new[] { "kept.bin", "a.bin", "b/b.bin", "c.bin" }, written.Keys);
        Assert.Equal(Entry("c.bin").Crc, written["c.bin"].crc);
    }

    [Fact]
    public void The_bar_fills_by_bytes_not_files_with_a_line_of_megabytes_and_hides_once_all_have_arrived()
    {
        const int MB = 1024 * 1024;
        var small = new byte[MB];
        var large = new byte[3 * MB];
        var gate = new TaskCompletionSource();
        _f.Server.Handle(async ctx =>
        {
            var name = ctx.Request.Path.Value!.TrimStart('/');
            if (name == "large.bin") await gate.Task;
            var body = name == "large.bin" ? large : small;
            ctx.Response.ContentLength = body.Length;
            await ctx.Response.Body.WriteAsync(body);
        });
        var bar = L.m_progressBar!;
        Assert.False(bar.IsShown);

        Start(UpdateFixture.Entry("small.bin", small), UpdateFixture.Entry("large.bin", large));
        _f.Device.RunUntil(() => L.nowLoadedBundleNum == 1, "the small file to arrive");
        _f.Device.RunFrames(2);

        // One file of two is half the files but a quarter of the bytes.
        Assert.Equal("必要资源校验中50%", L.m_rectMsg!.Text);
        Assert.True(bar.IsShown);
        Assert.Equal(0.25f, bar.Fraction, 3);
        Assert.StartsWith("1.0 MB / 4.0 MB · ", bar.Detail, StringComparison.Ordinal);
        // The time left depends on a measured rate that the test does not control, so a time and
        // the dashes are both accepted.
        Assert.Matches(@"剩余 (\d+:\d\d|--:--)$", bar.Detail);
        var traced = _f.Harness.Trace.Last(t => t.Event == "progress");
        Assert.Equal(0.25, (double)traced.Fields["fraction"]!, 3);

        // The rate and the time left change at most twice a second, however many frames are drawn.
        _f.Device.RunFrames(120, 1.0 / 60);
        var changes = _f.Harness.Trace.Where(t => t.Event == "progress" && ((string)t.Fields["text"]!).Length > 0)
            .Select(t => (t.Time, Tail: ((string)t.Fields["text"]!).Split(" · ", 2)[1])).ToList();
        // Keeps the first entry and those whose tail differs from the one before, so that repeated
        // texts do not count as changes.
        var times = changes.Where((c, i) => i == 0 || c.Tail != changes[i - 1].Tail).Select(c => c.Time).ToList();
        // Each change is paired with the next one. The bound is 0.49 and not 0.5 to leave room for
        // rounding in the times.
        Assert.All(times.Zip(times.Skip(1)), pair => Assert.True(pair.Second - pair.First >= 0.49f, $"changed after {pair.Second - pair.First} s"));

        gate.SetResult();
        _f.Device.RunUntil(() => _f.Count(PreUpdateType.LoadAssembly) == 1, "LoadAssembly");
        _f.Device.RunFrames(1);
        Assert.False(bar.IsShown);
        var fractions = _f.Harness.Trace.Where(t => t.Event == "progress").Select(t => (double)t.Fields["fraction"]!).ToList();
        // Sorting must change nothing, which means the bar never moved backwards at any point of
        // the update.
        Assert.Equal(fractions.Order(), fractions);
    }

    [Fact]
    public void A_file_that_fails_nine_times_and_then_arrives_completes_the_update()
    {
        _f.File("flaky.bin", Replies("flaky.bin"), failures: 9);

        Start(Entry("flaky.bin"));
        _f.Device.RunUntil(() => _f.Count(PreUpdateType.LoadAssembly) == 1, "LoadAssembly");

        Assert.Equal(10, _f.Fetched().Count);
        // A success does not take failures back: the count stays at 9, one short of the tenth that
        // would end the retries.
        Assert.Equal(9, L.nowErrorNums);
        Assert.Equal(9, _f.Device.Lines.Count(l => l.StartsWith("Info: 下载失败重新加入 flaky.bin---->", StringComparison.Ordinal)));
        Assert.Equal(0, _f.Count(PreUpdateType.DownloadError));
        Assert.Equal(Replies("flaky.bin"), File.ReadAllBytes(Utility.CACHE_PATH + "flaky.bin"));
    }

    [Fact]
    public void The_tries_of_one_file_wait_half_a_second_doubling_up_to_eight()
    {
        var times = new List<double>();
        var body = Replies("flaky.bin");
        _f.Server.Handle(async ctx =>
        {
            int n;
            lock (times)
            {
                // Takes the device's clock, which the frames drive, and not wall time, so the gaps
                // below can be compared with the waits. The lock also makes each request's number
                // agree with its place in the list.
                times.Add(_f.Device.Clock.Now);
                n = times.Count;
            }
            // Seven refusals and one success make eight requests, and so the seven gaps compared
            // below. Seven failures also stay under the limit of ten.
            if (n <= 7)
            {
                ctx.Response.StatusCode = 503;
                return;
            }
            ctx.Response.ContentLength = body.Length;
            await ctx.Response.Body.WriteAsync(body);
        });

        Start(Entry("flaky.bin"));
        _f.Device.RunUntil(() => _f.Count(PreUpdateType.LoadAssembly) == 1, "LoadAssembly");

        var gaps = times.Zip(times.Skip(1), (a, b) => b - a).ToList();
        // The wait starts at 0.5 and doubles after each failure: 0.5, 1, 2, 4, 8. The next would
        // be 16, but the cap holds it at 8.
        var wanted = new[] { 0.5, 1, 2, 4, 8, 8, 8 };
        Assert.Equal(wanted.Length, gaps.Count);
        // Frames are 1/60 s apart, and a request goes out within a few of them once it is queued.
        for (var i = 0; i < wanted.Length; i++) Assert.InRange(gaps[i], wanted[i], wanted[i] + 0.2);
        Assert.Equal(0, _f.Count(PreUpdateType.DownloadError));
    }

    [Fact]
    public void Files_fetched_at_once_share_one_failure_budget_and_the_manifest_is_written_after_the_last()
    {
        var names = Enumerable.Range(0, 8).Select(i => $"p{i}.bin").ToArray();
        var inFlight = 0;
        var most = 0;
        var failures = new Dictionary<string, int>();
        _f.Server.Handle(async ctx =>
        {
            var name = ctx.Request.Path.Value!.TrimStart('/');
            // Uses the value returned by the increment, since inFlight itself may have changed
            // again by the time the lock is taken.
            var now = Interlocked.Increment(ref inFlight);
            try
            {
                lock (failures)
                {
                    most = Math.Max(most, now);
                    // A name not seen yet leaves seen at 0, so the first request for p1.bin
                    // compares 0 < 2 and fails, the second 1 < 2, and the third gets the body.
                    failures.TryGetValue(name, out var seen);
                    failures[name] = seen + 1;
                    // Three files fail twice and one once: 7 failures, within the budget of 10.
                    if (seen < (name is "p1.bin" or "p4.bin" or "p6.bin" ? 2 : name == "p7.bin" ? 1 : 0))
                    {
                        ctx.Response.StatusCode = 500;
                        return;
                    }
                }
                // Keeps requests open long enough to overlap. Without the delay each could end
                // before the next arrives, and most might stay at 1.
                await Task.Delay(30);
                var body = Replies(name);
                ctx.Response.ContentLength = body.Length;
                await ctx.Response.Body.WriteAsync(body);
            }
            finally
            {
                // Runs for refused requests too. Otherwise the 7 failures would stay in the count
                // and push most above the number of connections.
                Interlocked.Decrement(ref inFlight);
            }
        });

        Start(names.Select(Entry).ToArray());
        _f.Device.RunUntil(() => _f.Count(PreUpdateType.LoadAssembly) == 1, "LoadAssembly");
        // Further frames after the hand-off would bring out a second LoadAssembly, which the count
        // of 1 below rules out.
        _f.Device.RunFrames(30);

        Assert.InRange(most, 2, DownloadSettings.DefaultConnections);
        Assert.Equal(7, L.nowErrorNums);
        Assert.Equal(8, L.nowLoadedBundleNum);
        Assert.Equal(1, _f.Count(PreUpdateType.LoadAssembly));
        // The order is that of the manifest, not of arrival, which differs here because some files
        // fail first.
        Assert.Equal(names, Utility.ReadFileVersion(File.ReadAllBytes(_f.LocalManifestPath)).Keys);
        foreach (var n in names) Assert.Equal(Replies(n), File.ReadAllBytes(Utility.CACHE_PATH + n));
    }

    [Fact]
    public void The_tenth_failure_stops_the_retries_and_the_alert_follows_once_the_queue_is_dry()
    {
        _f.File("good.bin", Replies("good.bin"));

        // broken.bin was never given to the fixture, so each request for it gets 404 and its crc
        // and size play no part.
        Start(("broken.bin", 1, 1), Entry("good.bin"));
        _f.Device.RunUntil(() => _f.Count(PreUpdateType.DownloadError) == 1, "the download error");
        _f.Device.RunFrames(30);
        // Frames alone do not show that the workers have finished. Waiting for them and then
        // running frames again gives a late retry or second alert the chance to appear before the
        // counts are checked.
        DownloadWorkers.WaitUntilSettled(_f.Manager);
        _f.Device.RunFrames(30);

        Assert.Equal(10, _f.Fetched().Count(n => n == "broken.bin"));
        Assert.Equal(1, _f.Count(PreUpdateType.DownloadError));
        Assert.Equal(0, _f.Count(PreUpdateType.LoadAssembly));
        // good.bin arrived and counts as loaded, yet the failed update writes no manifest, as the
        // last assertion shows.
        Assert.Equal(1, L.nowLoadedBundleNum);
        Assert.Single(_f.Device.Lines, l => l.StartsWith("Error: 下载文件出错   文件下载出错!" + Utility.sCDNPath + "broken.bin", StringComparison.Ordinal));
        Assert.True(L.m_alertPanel!.Owner.ActiveSelf);
        Assert.Equal("请检查您的网络，继续下载", L.m_alertMsg!.Text);
        // The transfer's cause reaches the alert: here the CDN's refusing status.
        Assert.Equal("服务器返回错误 (HTTP 404)", L.m_alertDetail!.Text);
        Assert.False(File.Exists(_f.LocalManifestPath));
    }

    [Fact]
    public void A_local_manifest_that_cannot_be_replaced_gives_the_download_alert_keeps_the_old_one_and_confirm_writes_it()
    {
        Directory.CreateDirectory(Utility.CACHE_PATH);
        Utility.WriteFileVersion(_f.LocalManifestPath, UpdateFixture.Manifest(("a.bin", 9, 9)));
        var oldManifest = File.ReadAllBytes(_f.LocalManifestPath);
        // A folder where the new manifest is first written: the write fails as a full disk would.
        Directory.CreateDirectory(_f.LocalManifestPath + ".tmp/in-the-way");
        _f.File("a.bin", Replies("a.bin"));
        // The fixture initialised the components before this manifest was on disk, so they are
        // initialised once more now that it is there.
        L.InitComponents();

        Start(Entry("a.bin"));
        // The file itself downloads without trouble. The failed manifest write alone leads to the
        // same alert as a failed download.
        _f.Device.RunUntil(() => _f.Count(PreUpdateType.DownloadError) == 1, "the download alert");
        Assert.True(L.m_alertPanel!.Owner.ActiveSelf);
        Assert.Equal(0, _f.Count(PreUpdateType.LoadAssembly));
        Assert.Equal(oldManifest, File.ReadAllBytes(_f.LocalManifestPath));
        Assert.Contains(_f.Device.Lines, l => l.StartsWith("Error: 本地版本文件写入失败", StringComparison.Ordinal));

        Directory.Delete(_f.LocalManifestPath + ".tmp", recursive: true);
        L.m_btnConfirm!.Click();

        // No frame is run after the click, so confirm has to write the manifest and send
        // LoadAssembly within the click itself.
        Assert.Equal(1, _f.Count(PreUpdateType.LoadAssembly));
        Assert.Equal(Entry("a.bin").Crc, Utility.ReadFileVersion(File.ReadAllBytes(_f.LocalManifestPath))["a.bin"].crc);
        Assert.False(File.Exists(_f.LocalManifestPath + ".tmp"));
        // Still a single request: confirm repeats the write and does not download a.bin again.
        Assert.Equal(new[] { "a.bin" }, _f.Fetched());
    }

    [Fact]
    public void A_download_worker_that_cannot_start_says_so_and_the_update_reaches_the_download_alert()
    {
        // The setting has to be passed to the constructor, so this test needs a fixture of its
        // own. Its value must turn up in the log line below, which tells the player's log which
        // setting stopped the worker.
        using var f = new UpdateFixture(s => s.Set("downloadThrottle", "yes"));
        f.Device.RunFrames(2);
        f.Launcher.m_preSvrVersions = UpdateFixture.Manifest(("a.bin", 1, 5));

        f.Launcher.OnMsgArrived(PreUpdateType.PreCheckUpdate);

        // Checked without running frames, so the failure to start must raise the alert while the
        // check message is handled.
        Assert.True(f.Launcher.m_alertPanel!.Owner.ActiveSelf);
        Assert.Equal(1, f.Count(PreUpdateType.DownloadError));
        Assert.Single(f.Device.Lines, l => l.StartsWith("Error: 下载线程无法启动", StringComparison.Ordinal) && l.Contains("yes", StringComparison.Ordinal));
        // Confirm cannot mend a setting: the alert stays, and cancel quits.
        f.Launcher.m_btnConfirm!.Click();
        Assert.True(f.Launcher.m_alertPanel.Owner.ActiveSelf);
    }

    [Fact]
    public void A_file_waiting_to_retry_at_the_error_limit_brings_the_alert_back_after_a_late_arrival_hid_it()
    {
        var gate = new TaskCompletionSource();
        _f.Server.Handle(async ctx =>
        {
            var name = ctx.Request.Path.Value!.TrimStart('/');
            // Both refused files get 503 for the whole test, so after confirm only their requests
            // can be awaited, not their arrival.
            if (name != "late.bin")
            {
                ctx.Response.StatusCode = 503;
                return;
            }
            await gate.Task;
            var body = Replies(name);
            ctx.Response.ContentLength = body.Length;
            await ctx.Response.Body.WriteAsync(body);
        });
        Start(Entry("refused1.bin"), Entry("refused2.bin"), Entry("late.bin"));
        L.maxErrorNums = 2;

        // Both refused once: the first waits to retry, the second reaches the limit and raises the alert.
        // Short frames keep the retry's 0.5 s wait from passing before the late file is in.
        _f.Device.RunUntil(() => L.m_alertPanel!.Owner.ActiveSelf, "the download alert", frameSeconds: 0.001);
        gate.SetResult();
        _f.Device.RunUntil(() => L.nowLoadedBundleNum == 1, "the late file", frameSeconds: 0.001);
        // An arriving file hides the alert even though the failure limit has been reached, which
        // leaves the waiting file as the one thing that can bring it back.
        Assert.False(L.m_alertPanel!.Owner.ActiveSelf);

        // The waiting file is dropped when its wait ends: the player must have the alert again.
        _f.Device.RunUntil(() => L.m_alertPanel.Owner.ActiveSelf, "the alert back", frameSeconds: 0.05);
        var asked = _f.Fetched().Count;
        L.m_btnConfirm!.Click();
        // Two more requests than before the click, one for each refused file, show that the file
        // dropped at the limit is taken up again too.
        _f.Device.RunUntil(() => _f.Fetched().Count >= asked + 2, "both refused files asked for again");
    }

    /// <summary>
    /// Crc and size come from the same text the handlers send, so a download answered with Replies
    /// matches its entry.
    /// </summary>
    private static (string Name, uint Crc, uint Size) Entry(string name) => UpdateFixture.Entry(name, Replies(name));

    /// <summary>
    /// The name is part of the content, so each file has its own bytes, and a body saved under
    /// another file's name would be noticed.
    /// </summary>
    private static byte[] Replies(string name) => System.Text.Encoding.UTF8.GetBytes("content of " + name);
}
