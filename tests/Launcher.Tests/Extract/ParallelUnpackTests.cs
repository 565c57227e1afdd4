/*
 * Checks what an archive job promises when several workers, or just one, unpack it: one report per
 * entry, rising progress, finish last and no stray or partial files. The main theory builds an
 * archive from Entries, may damage it, runs ThreadUnCompress.unCompress on a background thread and
 * drains its messages on the test thread until finish. It then compares the recorded reports with
 * the entry list and with the disk, first by rules common to the cases, then by the case itself.
 * Two further tests go through FileExtractManager, for repeated names and for quitting the app.
 */
using Corvane.GameAssets;
using Corvane.Launcher.Tests.Support;

namespace Corvane.Launcher.Tests.Extract;

/// <summary>What an archive-file job spread over several workers tells the main thread.</summary>
[Collection(LauncherStateCollection.Name)]
public sealed class ParallelUnpackTests : IDisposable
{
    private readonly ExtractScratch _dir = new();

    public void Dispose() => _dir.Dispose();

    public enum Case
    {
        ManySmallFiles,
        OneHugeFile,
        /// <summary>
        /// One byte of a single entry is changed, so that entry must fail and the others must still
        /// unpack.
        /// </summary>
        DamagedEntryInTheMiddle,
        /// <summary>
        /// An entry name climbs out of the output folder with "../" and must be refused.
        /// </summary>
        ZipSlipName,
        WrongPassword,
        CancelHalfWay,
    }

    [Theory]
    [InlineData(Case.ManySmallFiles, 8)]
    [InlineData(Case.OneHugeFile, 8)]
    [InlineData(Case.DamagedEntryInTheMiddle, 8)]
    [InlineData(Case.ZipSlipName, 8)]
    [InlineData(Case.WrongPassword, 8)]
    [InlineData(Case.CancelHalfWay, 8)]
    // One worker is the job's own thread alone: the same contract.
    [InlineData(Case.ManySmallFiles, 1)]
    [InlineData(Case.DamagedEntryInTheMiddle, 1)]
    [InlineData(Case.CancelHalfWay, 1)]
    public void EveryEntryIsReportedOnceProgressNeverGoesBackAndFinishComesLast(Case kase, int workers)
    {
        var entries = Entries(kase);
        var archive = _dir.PathOf("arch.zip");
        TestArchive.Write(archive, entries, password: kase == Case.WrongPassword ? "right" : null);
        string? damaged = null;
        // In ManyFiles(60) the stored entries are i = 2, 4, 8, 10, 14 and so on, so index 10 is i
        // = 32, file32.bin, with entries before and after it. The length limit guarantees the
        // bytes 20 to 35 that Damage searches for.
        if (kase == Case.DamagedEntryInTheMiddle) damaged = Damage(archive, entries.Where(e => e.Stored && e.Data is { Length: > 40 }).ElementAt(10));
        // The output lies two levels deep so that "../evil.txt" would land in "lvl/", still inside
        // the scratch folder, where the listing below would show it.
        var outDir = _dir.PathOf("lvl/out");

        var rec = new JobRecorder();
        // The job is built by hand because the test has to set the worker count and needs the
        // object itself for Cancel.
        var job = new ThreadUnCompress(FileExtractManager.Instance)
        {
            filePath = _dir.PathOf("arch"),
            rootPath = "",
            outPath = outDir + "/",
            password = kase == Case.WrongPassword ? "wrong" : null,
            onComplete = rec.OnComplete,
            onFailure = rec.OnFailure,
            onFinish = rec.OnFinish,
            workers = workers,
        };
        // This handler is set after construction because it refers to job. It runs on the draining
        // thread, and progress messages already queued can make it call Cancel more than once.
        job.onProgress = rate =>
        {
            rec.OnProgress(rate);
            if (kase == Case.CancelHalfWay && rate >= 50) job.Cancel();
        };
        new Thread(job.unCompress) { IsBackground = true }.Start();
        rec.DrainUntilFinished();

        // Each file entry is reported once, by a completion or by a failure of its path.
        var files = entries.Where(e => e.Data is not null).Select(e => e.Name).ToArray();
        // Completions carry entry names, while failures of files carry full paths, which Relative
        // turns back into entry names. The filter drops a failure that names the archive itself,
        // as after a cancel.
        var reported = rec.Completes.Concat(rec.Failures.Select(f => Relative(outDir, f.Name))).Where(files.Contains).ToList();
        Assert.Equal(reported.Distinct().Count(), reported.Count);
        // A cancelled job need not reach every entry, so for that case only the absence of double
        // reports is checked.
        if (kase != Case.CancelHalfWay) Assert.Equal(files.Order(StringComparer.Ordinal), reported.Order(StringComparer.Ordinal));

        Assert.Equal(0f, rec.Progress[0]);
        Assert.Equal(rec.Progress.Order(), rec.Progress);
        Assert.Equal("finish", rec.Events[^1]);
        Assert.Equal(1, rec.Finishes);

        // Nothing outside the output folder, and every file there whole and announced.
        Assert.All(_dir.Listing(), p => Assert.True(p is "arch.zip" or "lvl/" || p.StartsWith("lvl/out", StringComparison.Ordinal), p));
        var written = Directory.Exists(outDir)
            ? Directory.GetFiles(outDir, "*", SearchOption.AllDirectories).Select(f => Relative(outDir, f)).ToArray()
            : [];
        // Equal lists mean that failed or cancelled entries left no partial file behind, and that
        // no file was written without a completion.
        Assert.Equal(rec.Completes.Order(StringComparer.Ordinal), written.Order(StringComparer.Ordinal));
        foreach (var e in entries.Where(e => written.Contains(e.Name))) Assert.Equal(e.Data, File.ReadAllBytes(Path.Combine(outDir, e.Name)));

        switch (kase)
        {
            case Case.ManySmallFiles or Case.OneHugeFile:
                Assert.Empty(rec.Failures);
                Assert.Equal(100f, rec.Progress[^1]);
                break;
            case Case.DamagedEntryInTheMiddle:
                Assert.Equal(Path.GetFullPath(Path.Combine(outDir, damaged!)), Assert.Single(rec.Failures).Name);
                break;
            case Case.ZipSlipName:
                // The refused entry is reported under its raw name, not under a resolved path.
                Assert.Equal("../evil.txt", Assert.Single(rec.Failures).Name);
                break;
            case Case.WrongPassword:
                Assert.Empty(written);
                Assert.Equal(files.Length, rec.Failures.Count);
                break;
            case Case.CancelHalfWay:
                // At least one file was completed and at least one was not, so the cancel really
                // landed in the middle of the job.
                Assert.InRange(rec.Completes.Count, 1, files.Length - 1);
                Assert.IsType<OperationCanceledException>(rec.Failures.Single(f => f.Name == _dir.PathOf("arch.zip")).Error);
                Assert.DoesNotContain(100f, rec.Progress);
                break;
        }
    }

    [Fact]
    public void EntriesOfTheSameNameAreWrittenInArchiveOrderSoTheLastOneWins()
    {
        // Even numbers share the name same.txt, and the last of them is 38, so "version 38" must
        // remain even if workers finish out of order.
        var entries = Enumerable.Range(0, 40).Select(i => TestEntry.File(i % 2 == 0 ? "same.txt" : $"other{i}.txt", "version " + i)).ToList();
        var bytes = TestArchive.Bytes(entries);

        var rec = new JobRecorder();
        FileExtractManager.Instance.DecompressStreamFile(bytes, "mem", _dir.PathOf("out") + "/", rec.OnFinish, rec.OnProgress, rec.OnFailure);
        rec.DrainUntilFinished();

        Assert.Empty(rec.Failures);
        Assert.Equal("version 38", File.ReadAllText(_dir.PathOf("out/same.txt")));
    }

    [Fact]
    public void QuittingTheAppStopsARunningJobWhichReportsTheArchiveAndFinishes()
    {
        using var device = new TestDevice(Corvane.Engine.RunningPlatform.Windows);
        TestArchive.Write(_dir.PathOf("big.zip"), Entries(Case.CancelHalfWay));
        var rec = new JobRecorder();
        var quit = false;
        FileExtractManager.Instance.DescompressFile(_dir.PathOf("big"), _dir.PathOf("out") + "/", null, rec.OnFinish, rate =>
        {
            rec.OnProgress(rate);
            // Quits once, at the first progress of 10 or more; later messages are only recorded.
            if (rate < 10 || quit) return;
            quit = true;
            device.Engine.App.Quit();
        }, rec.OnFailure);
        rec.DrainUntilFinished();

        Assert.True(quit);
        Assert.IsType<OperationCanceledException>(rec.Failures.Single(f => f.Name == _dir.PathOf("big.zip")).Error);
        Assert.Equal("finish", rec.Events[^1]);
        Assert.DoesNotContain(100f, rec.Progress);
    }

    private static List<TestEntry> Entries(Case kase)
    {
        switch (kase)
        {
            case Case.OneHugeFile:
                // The huge entry is 24 << 20 = 25,165,824 bytes of random data, with a small file
                // on each side.
                return [new TestEntry("small-before.bin", TestArchive.Random(3000, 5)), new TestEntry("huge.bin", TestArchive.Random(24 << 20, 6)),
                    new TestEntry("small-after.txt", TestArchive.Compressible(5000))];
            case Case.ZipSlipName:
                var list = ManyFiles(60);
                // Index 0 is the "empty/" directory, so the bad name lands between file28 and
                // file29, with good entries on both sides.
                list.Insert(30, TestEntry.File("../evil.txt", "bad"));
                return list;
            case Case.CancelHalfWay:
                // Big enough that the workers are still busy when the cancel arrives.
                return Enumerable.Range(0, 64).Select(i => new TestEntry($"part{i % 4}/f{i}.bin", TestArchive.Random(1 << 20, i), Stored: true)).ToList();
            default:
                return ManyFiles(kase == Case.ManySmallFiles ? 400 : 60);
        }
    }

    private static List<TestEntry> ManyFiles(int count)
    {
        var list = new List<TestEntry> { TestEntry.Directory("empty/") };
        for (var i = 0; i < count; i++)
        {
            // For example, i = 8 gives set1/g2/file8.bin with 50 + 8 * 53 = 474 random bytes,
            // stored; i = 9 gives set2/g0/file9.txt with 100 + 9 * 37 = 433 compressible bytes.
            var name = $"set{i % 7}/g{i % 3}/file{i}.{(i % 3 == 0 ? "txt" : "bin")}";
            list.Add(i % 3 == 0
                ? new TestEntry(name, TestArchive.Compressible(100 + i * 37))
                : new TestEntry(name, TestArchive.Random(50 + i * 53, i), Stored: i % 2 == 0));
        }
        return list;
    }

    // Flips a byte inside the stored data of one entry, so only its CRC can tell.
    private static string Damage(string archive, TestEntry victim)
    {
        var bytes = File.ReadAllBytes(archive);
        // Sixteen bytes of the entry's data serve as a search key to find where that data lies in
        // the archive. This works only for stored entries, since compressed data would not appear
        // as it is.
        var probe = victim.Data!.AsSpan(20, 16);
        var at = bytes.AsSpan().IndexOf(probe);
        Assert.True(at > 0, "the victim's data is stored as it is");
        // XOR with 0xFF inverts all eight bits, so the byte is sure to change, here at offset 24
        // of the entry's data.
        bytes[at + 4] ^= 0xFF;
        File.WriteAllBytes(archive, bytes);
        return victim.Name;
    }

    /// <summary>
    /// A path outside the output folder comes back unchanged, which keeps entry names and the
    /// archive's path comparable.
    /// </summary>
    private static string Relative(string outDir, string path) =>
        path.StartsWith(Path.GetFullPath(outDir), StringComparison.Ordinal) ? Path.GetRelativePath(outDir, path).Replace('\\', '/') : path;
}
