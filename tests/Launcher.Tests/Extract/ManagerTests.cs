/*
 * Tests how FileExtractManager finds an archive, queues the messages of its jobs and delivers them
 * to handlers. Some tests start real jobs and drain them through JobRecorder; others call the
 * reporting methods of ThreadUnCompress directly, so that the queue holds an exact, known
 * sequence. Handlers of queued messages run inside ProcessMsg on the thread that calls it, here
 * the test's own. The queue belongs to the shared Instance, so a test has to drain what it queued
 * before the next one starts.
 */
using Corvane.Engine;
using Corvane.GameAssets;
using Corvane.Launcher.Tests.Support;
using GameAsset;

namespace Corvane.Launcher.Tests.Extract;

/// <summary>
/// xUnit runs the tests of one collection one after another, which keeps two tests from draining
/// the same shared queue.
/// </summary>
[Collection(LauncherStateCollection.Name)]
public sealed class ManagerTests : IDisposable
{
    private readonly ExtractScratch _dir = new();
    private readonly TestDevice _device = new(RunningPlatform.Windows);


    public void Dispose()
    {
        _dir.Dispose();
        _device.Dispose();
    }

    [Theory]
    [InlineData(new[] { "cache", "resin", "bare" }, "cache")]
    [InlineData(new[] { "resin", "bare" }, "resin")]
    [InlineData(new[] { "cache", "bare" }, "cache")]
    [InlineData(new[] { "bare" }, "bare")]
    public void DescompressFilePrefersTheCacheThenThePackagedRootThenTheBarePath(string[] places, string expected)
    {
        var bare = _dir.PathOf("bare/pack");
        var roots = new Dictionary<string, string>
        {
            ["cache"] = Utility.CACHE_PATH + bare,
            ["resin"] = Utility.ResInPath + bare,
            ["bare"] = bare,
        };
        // Each archive holds the name of its own place as text, so the extracted content tells
        // which of the candidates was opened.
        foreach (var place in places) TestArchive.Write(roots[place] + ".zip", [TestEntry.File("from.txt", place)]);

        var rec = new JobRecorder();
        // The path goes in without ".zip", although the archives were written with it.
        FileExtractManager.Instance.DescompressFile(bare, _dir.PathOf("out") + "/", null, rec.OnFinish, rec.OnProgress, rec.OnFailure);
        rec.DrainUntilFinished();

        Assert.Equal(expected, File.ReadAllText(_dir.PathOf("out/from.txt")));
    }

    [Fact]
    public void AMissingArchiveIsReportedBeforeDescompressFileReturns()
    {
        var calls = new List<string>();

        // There is no ProcessMsg call here, so both handlers must have run inside DescompressFile
        // itself. Finish comes before the failure in this case, while a job that has started
        // reports finish last.
        FileExtractManager.Instance.DescompressFile(_dir.PathOf("nowhere"), _dir.PathOf("out"), null,
            () => calls.Add("finish"), _ => calls.Add("progress"), (name, e) => calls.Add($"failure {name} {e.Message}"));

        Assert.Equal(["finish", $"failure {_dir.PathOf("nowhere")} 文件不存在"], calls);
        Assert.Equal(0, FileExtractManager.PendingCount);
        // With no handlers at all, the same report has to pass without an exception.
        FileExtractManager.Instance.DescompressFile(_dir.PathOf("nowhere"), _dir.PathOf("out"), null, null, null, null);
    }

    [Fact]
    public void MessagesWithEmptySlotsAreDroppedAndTheRestRunInQueueOrder()
    {
        var seen = new List<string>();
        var manager = FileExtractManager.Instance;
        // Each job fills only two handler slots. Of the nine messages queued below, four meet an
        // empty slot (a's single progress and failure, b's completion and finish), which leaves
        // the five expected lines.
        var a = new ThreadUnCompress(manager) { onProgress = r => seen.Add($"a {r}"), onFinish = () => seen.Add("a finish") };
        var b = new ThreadUnCompress(manager) { onSingleFileProgress = r => seen.Add($"b {r}"), onFailure = (n, _) => seen.Add("b fail " + n) };

        a.progress(1);
        b.singleprogress(2);
        a.singleprogress(99);
        b.completefile("x");
        a.filefailure("lost", new IOException());
        b.filefailure("y", new IOException());
        a.progress(3);
        b.finish();
        a.finish();
        manager.ProcessMsg();

        Assert.Equal(["a 1", "b 2", "b fail y", "a 3", "a finish"], seen);
        Assert.Equal(0, FileExtractManager.PendingCount);
    }

    [Fact]
    public void AHandlerMayQueueMoreAndItsErrorLeavesTheRestQueuedAndTheLockFree()
    {
        var seen = new List<string>();
        var manager = FileExtractManager.Instance;
        var job = new ThreadUnCompress(manager) { onProgress = r => seen.Add($"{r}") };
        // This handler queues a message while the drain is running, and the single ProcessMsg call
        // below must deliver that one too.
        job.onFinish = () => job.progress(5);
        job.finish();
        manager.ProcessMsg();
        Assert.Equal(["5"], seen);

        var bad = new ThreadUnCompress(manager) { onFinish = () => throw new InvalidOperationException("boom") };
        bad.finish();
        job.progress(7);
        // The throwing message is used up and the 7 behind it stays queued. The next drain
        // therefore yields 7 and 8 instead of throwing again.
        Assert.Throws<InvalidOperationException>(manager.ProcessMsg);
        Assert.Equal(["5"], seen);

        // A second thread is needed for this check: a .NET monitor lets its owner enter again, so
        // the test thread would not notice a lock it had left held.
        var other = new Thread(() => job.progress(8));
        other.Start();
        Assert.True(other.Join(TimeSpan.FromSeconds(5)), "a job thread could not queue after the failed drain");
        manager.ProcessMsg();
        Assert.Equal(["5", "7", "8"], seen);
    }

    [Fact]
    public void JobsRunningAtOnceKeepTheOrderOfEachJob()
    {
        // The seeds i * 100 + k run over 0-19, 100-119 and 200-219, so no two files share their
        // content.
        var archives = Enumerable.Range(0, 3).Select(i => TestArchive.Write(_dir.PathOf($"j{i}.zip"),
            Enumerable.Range(0, 20).Select(k => new TestEntry($"f{k}.bin", TestArchive.Random(20_000, i * 100 + k))))).ToArray();
        var recs = archives.Select(_ => new JobRecorder()).ToArray();

        for (var i = 0; i < archives.Length; i++)
            FileExtractManager.Instance.DescompressFile(archives[i][..^4], _dir.PathOf($"out{i}") + "/", null, recs[i].OnFinish, recs[i].OnProgress, recs[i].OnFailure);
        // The queue is common to the three jobs, so draining for the first recorder also delivers
        // messages to the others. A later recorder may already be finished when its turn comes.
        foreach (var rec in recs) rec.DrainUntilFinished();

        foreach (var rec in recs)
        {
            Assert.Equal(0f, rec.Progress[0]);
            // Comparing the list with its sorted self allows repeated values but no step back.
            Assert.Equal(rec.Progress.Order(), rec.Progress);
            Assert.Equal(100f, rec.Progress[^1]);
            Assert.Equal("finish", rec.Events[^1]);
        }
        Assert.All(Enumerable.Range(0, 3), i => Assert.Equal(20, Directory.GetFiles(_dir.PathOf($"out{i}")).Length));
    }

    [Fact]
    public void ASingleEntryJobReportsToTheFileProgressHandlerOnly()
    {
        var archive = TestArchive.Write(_dir.PathOf("app.apk"), [new TestEntry("assets/flash/1.mp4", TestArchive.Random(40_000))]);
        var rec = new JobRecorder();

        // The entry is looked up by its full name in the archive but written under the shorter
        // output name, below "out".
        FileExtractManager.Instance.ExtractFileFromAPK(archive, "assets/flash/1.mp4", _dir.PathOf("out") + "/", "flash/1.mp4", null,
            rec.OnFinish, rec.OnSingle, rec.OnFailure);
        rec.DrainUntilFinished();

        Assert.Equal(0f, rec.SingleProgress[0]);
        Assert.Equal(100f, rec.SingleProgress[^1]);
        Assert.All(rec.SingleProgress, p => Assert.InRange(p, 0, 100));
        Assert.Empty(rec.Progress);
        // Distinct keeps the order of first arrival, so this also shows that progress came before
        // finish and that no failure was reported.
        Assert.Equal(["single", "finish"], rec.Events.Distinct());
        Assert.Equal(40_000, new FileInfo(_dir.PathOf("out/flash/1.mp4")).Length);
    }
}
