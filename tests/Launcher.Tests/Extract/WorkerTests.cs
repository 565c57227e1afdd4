/*
 * Tests the extraction worker itself: its Copy loop, the progress it reports, passwords,
 * unreadable archives, blocked output paths and the companion entries of the packaged archive.
 * Copy is called directly on the test thread. The other tests start a job through
 * FileExtractManager, often by way of ExtractOne or UnpackStream, which return the recorder once
 * finish has arrived, so assertions can read its lists and the output folder straight away. Output
 * goes to "out" in the scratch folder.
 */
using Corvane.GameAssets;
using Corvane.Launcher.Tests.Support;

namespace Corvane.Launcher.Tests.Extract;

[Collection(LauncherStateCollection.Name)]
public sealed class WorkerTests : IDisposable
{
    private readonly ExtractScratch _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Extracts one named entry without a password. The progress slot gets OnSingle, so the values
    /// land in SingleProgress and not in Progress.
    /// </summary>
    private JobRecorder ExtractOne(string archive, string entry, string outName)
    {
        var rec = new JobRecorder();
        FileExtractManager.Instance.ExtractFileFromAPK(archive, entry, _dir.PathOf("out") + "/", outName, null,
            rec.OnFinish, rec.OnSingle, rec.OnFailure);
        rec.DrainUntilFinished();
        return rec;
    }

    /// <summary>
    /// Unpacks a whole archive held in memory, with progress going to Progress. "mem" is the name a
    /// failure carries when the bytes cannot be read as an archive.
    /// </summary>
    private JobRecorder UnpackStream(byte[] bytes)
    {
        var rec = new JobRecorder();
        FileExtractManager.Instance.DecompressStreamFile(bytes, "mem", _dir.PathOf("out") + "/", rec.OnFinish, rec.OnProgress, rec.OnFailure);
        rec.DrainUntilFinished();
        return rec;
    }

    [Theory]
    [InlineData(127, false)]
    [InlineData(128, true)]
    public void CopyNeedsABufferOfAtLeast128Bytes(int size, bool accepted)
    {
        var job = new ThreadUnCompress(FileExtractManager.Instance);
        var data = TestArchive.Random(1000);
        var dest = new MemoryStream();
        // Both branches share this call, so only the buffer size differs between the accepted and
        // the refused case.
        void Run() => job.Copy(new MemoryStream(data), dest, new byte[size], _ => { }, TimeSpan.FromTicks(16), false, 0);

        if (accepted)
        {
            Run();
            Assert.Equal(data, dest.ToArray());
            // The running total must equal the bytes copied, also across several reads: 1000 bytes
            // through a 128-byte buffer take seven full blocks and one of 104.
            Assert.Equal(1000, job.totalproceed);
        }
        else
        {
            var e = Assert.Throws<ArgumentException>(Run);
            Assert.Equal("buffer", e.ParamName);
            Assert.StartsWith("Buffer is too small", e.Message);
        }
    }

    [Theory]
    [InlineData("source")]
    [InlineData("destination")]
    [InlineData("buffer")]
    [InlineData("progressHandler")]
    public void CopyNamesTheFirstMissingArgument(string missing)
    {
        var job = new ThreadUnCompress(FileExtractManager.Instance);
        // Only the argument under test is null. The others are valid, with the buffer at its
        // smallest accepted size, so no other check can fire first.
        var e = Assert.Throws<ArgumentNullException>(() => job.Copy(
            missing == "source" ? null : new MemoryStream(),
            missing == "destination" ? null : new MemoryStream(),
            missing == "buffer" ? null : new byte[128],
            missing == "progressHandler" ? null : _ => { },
            TimeSpan.Zero, false, 0));
        Assert.Equal(missing, e.ParamName);
    }

    [Fact]
    public void AStoredEntryReportsItsShareOfTheKnownLength()
    {
        var archive = TestArchive.Write(_dir.PathOf("p.zip"), [new TestEntry("big.bin", TestArchive.Random(4096 * 10), Stored: true)]);

        var rec = ExtractOne(archive, "big.bin", "copy.bin");

        // The entry is 40,960 bytes, so each 4096 bytes add 10. The leading 0 is the start report
        // and the second 100 is the closing one.
        Assert.Equal([0f, 10, 20, 30, 40, 50, 60, 70, 80, 90, 100, 100], rec.SingleProgress);
        Assert.Empty(rec.Progress);
        Assert.Equal(4096 * 10, new FileInfo(_dir.PathOf("out/copy.bin")).Length);
    }

    [Fact]
    public void AWellCompressedEntryReaches100EarlyAndStaysThere()
    {
        var data = TestArchive.Compressible(200_000);
        var archive = TestArchive.Write(_dir.PathOf("p.zip"), [new TestEntry("text.txt", data)]);

        var rec = ExtractOne(archive, "text.txt", "text.txt");

        // Just three reports for 200,000 bytes: once the value has reached 100, no further steps
        // follow until the closing 100.
        Assert.Equal([0f, 100, 100], rec.SingleProgress);
        Assert.Equal(data, File.ReadAllBytes(_dir.PathOf("out/text.txt")));
    }

    [Fact]
    public void AMissingNamedEntryStillFinishes()
    {
        var archive = TestArchive.Write(_dir.PathOf("p.zip"), [TestEntry.File("other.txt", "x")]);

        var rec = ExtractOne(archive, "assets/flash/1.jpg", "flash/1.jpg");

        // An entry that is not in the archive is no failure: there is no progress and no error,
        // only finish. The output folder is not created either.
        Assert.Equal(["finish"], rec.Events);
        Assert.False(Directory.Exists(_dir.PathOf("out")));
    }

    [Fact]
    public void UnpackingReportsZeroFirstAndHundredLastThenFinishes()
    {
        var bytes = TestArchive.Bytes([
            new TestEntry("a.bin", TestArchive.Random(50_000)),
            TestEntry.Directory("empty/"),
            new TestEntry("dir/b.bin", TestArchive.Random(30_000, seed: 2), Stored: true),
        ]);

        var rec = UnpackStream(bytes);

        Assert.Equal(0f, rec.Progress[0]);
        Assert.Equal(100f, rec.Progress[^1]);
        Assert.Equal(rec.Progress.Order(), rec.Progress);
        Assert.Equal("finish", rec.Events[^1]);
        Assert.Empty(rec.SingleProgress);
        // The directory entry must produce a folder even though no file lies in it. The archive
        // exists only in memory, so the listing holds nothing but output.
        Assert.Equal(["out/", "out/a.bin", "out/dir/", "out/dir/b.bin", "out/empty/"], _dir.Listing());
    }

    [Fact]
    public void AnExistingFileIsReplacedNotAppended()
    {
        Directory.CreateDirectory(_dir.PathOf("out"));
        // The old content is far longer than the new, so opening the file without truncating it
        // would leave an old tail that the check below would see.
        File.WriteAllText(_dir.PathOf("out/a.txt"), new string('o', 10_000));

        UnpackStream(TestArchive.Bytes([TestEntry.File("a.txt", "new")]));

        Assert.Equal("new", File.ReadAllText(_dir.PathOf("out/a.txt")));
    }

    [Theory]
    [InlineData("dir-in-the-way.txt/", "dir-in-the-way.txt")]
    [InlineData("file-in-the-way", "file-in-the-way/inner.txt")]
    public void AnEntryThatCannotBeWrittenFailsAloneAndTheRestUnpacks(string obstacle, string entry)
    {
        Directory.CreateDirectory(_dir.PathOf("out"));
        // One case puts a directory where the file should go, the other a file where a parent
        // folder is needed.
        if (obstacle.EndsWith('/')) Directory.CreateDirectory(_dir.PathOf("out/" + obstacle));
        else File.WriteAllText(_dir.PathOf("out/" + obstacle), "keep");

        // The blocked entry comes first, so after.txt can only appear if the job goes on past the
        // failure.
        var rec = UnpackStream(TestArchive.Bytes([TestEntry.File(entry, "blocked"), TestEntry.File("after.txt", "fine")]));

        var failure = Assert.Single(rec.Failures);
        Assert.Equal(Path.GetFullPath(_dir.PathOf("out/" + entry)), failure.Name);
        Assert.Equal("fine", File.ReadAllText(_dir.PathOf("out/after.txt")));
        Assert.Equal("finish", rec.Events[^1]);
        // The file in the way must survive the failed entry untouched.
        if (!obstacle.EndsWith('/')) Assert.Equal("keep", File.ReadAllText(_dir.PathOf("out/" + obstacle)));
    }

    public static TheoryData<string, bool> Passwords => new() { { "zipcrypto", false }, { "aes", true } };

    [Theory]
    [MemberData(nameof(Passwords))]
    public void PasswordProtectedArchivesUnpackWithTheirPassword(string kind, bool aes)
    {
        // The kind only labels the case in the test results; the aes flag is what selects the
        // encryption.
        _ = kind;
        var data = TestArchive.Random(20_000);
        var archive = TestArchive.Write(_dir.PathOf("p.zip"), [new TestEntry("secret.bin", data)], password: "s3cret", aes: aes);

        var rec = new JobRecorder();
        FileExtractManager.Instance.ExtractFileFromAPK(archive, "secret.bin", _dir.PathOf("out") + "/", "secret.bin", "s3cret",
            rec.OnFinish, rec.OnSingle, rec.OnFailure);
        rec.DrainUntilFinished();

        Assert.Empty(rec.Failures);
        Assert.Equal(data, File.ReadAllBytes(_dir.PathOf("out/secret.bin")));
    }

    [Theory]
    [MemberData(nameof(Passwords))]
    public void AWrongPasswordFailsEveryEntryThenFinishesAndLeavesNoFile(string kind, bool aes)
    {
        _ = kind;
        var archive = TestArchive.Write(_dir.PathOf("arch.zip"),
            [new TestEntry("a.bin", TestArchive.Random(5000)), new TestEntry("b.bin", TestArchive.Random(5000, 3))], password: "right", aes: aes);

        var rec = new JobRecorder();
        FileExtractManager.Instance.DescompressFile(_dir.PathOf("arch"), _dir.PathOf("out") + "/", "wrong", rec.OnFinish, rec.OnProgress, rec.OnFailure);
        rec.DrainUntilFinished();

        // Each of the two entries fails on its own; the job does not stop at the first wrong
        // password.
        Assert.Equal(2, rec.Failures.Count);
        Assert.Equal("finish", rec.Events[^1]);
        Assert.Equal(1, rec.Finishes);
        // The output folder exists but is empty, so the failed entries left no partial files.
        Assert.Equal(["arch.zip", "out/"], _dir.Listing());
    }

    public enum Damage
    {
        Missing,
        NotAZip,
        /// <summary>
        /// The archive's tail is cut off, so the directory that lists its entries cannot be found.
        /// </summary>
        TruncatedDirectory,
    }

    [Theory]
    [InlineData(Damage.Missing)]
    [InlineData(Damage.NotAZip)]
    [InlineData(Damage.TruncatedDirectory)]
    public void AnArchiveThatCannotBeReadGivesOneFailureOfItsPathThenFinish(Damage damage)
    {
        var archive = _dir.PathOf("pkg.apk");
        if (damage != Damage.Missing)
        {
            var good = TestArchive.Bytes([new TestEntry("assets/flash/1.jpg", TestArchive.Random(3000))]);
            // A ZIP ends with a record of at least 22 bytes that points to its directory. Dropping
            // the last 30 bytes removes that record and leaves the entry data in front in place.
            File.WriteAllBytes(archive, damage == Damage.NotAZip ? TestArchive.Random(3000) : good[..^30]);
        }

        var rec = ExtractOne(archive, "assets/flash/1.jpg", "flash/1.jpg");

        // No progress comes before the failure, because the archive has to open before any entry
        // can be copied.
        Assert.Equal(["failure", "finish"], rec.Events);
        Assert.Equal(archive, rec.Failures[0].Name);
        Assert.False(Directory.Exists(_dir.PathOf("out")));
    }

    [Fact]
    public void DamagedBytesInMemoryAlsoEndWithFailureThenFinish()
    {
        // Random bytes have no path on disk, so the failure must carry the name given to the call.
        var rec = UnpackStream(TestArchive.Random(500));

        Assert.Equal(["failure", "finish"], rec.Events);
        Assert.Equal("mem", rec.Failures[0].Name);
    }

    /// <summary>
    /// Row one: 0_0 and 3_3 are written first, android0 replaces them, and 5_5 is ignored because
    /// it comes later. Row two has no android0: 19_19 is the last accepted companion, while 1_2
    /// (unequal numbers) and 20_20 do not count. Row three: once android0 is written, the 0_0
    /// behind it changes nothing.
    /// </summary>
    public static TheoryData<string[], string> Companions => new()
    {
        // entries in archive order, expected content of the output
        { ["assets/0_0.zip", "assets/3_3.zip", "assets/android0.zip", "assets/5_5.zip"], "assets/android0.zip" },
        { ["assets/0_0.zip", "assets/19_19.zip", "assets/1_2.zip", "assets/20_20.zip"], "assets/19_19.zip" },
        { ["assets/android0.zip", "assets/0_0.zip"], "assets/android0.zip" },
    };

    [Theory]
    [MemberData(nameof(Companions))]
    public void CompanionArchivesBeforeThePackagedOneAreWrittenUnderTheSameName(string[] names, string winner)
    {
        var archive = TestArchive.Write(_dir.PathOf("app.apk"), names.Select(n => TestEntry.File(n, "content of " + n)));

        var rec = ExtractOne(archive, "assets/android0.zip", "android0.zip");

        Assert.Equal("content of " + winner, File.ReadAllText(_dir.PathOf("out/android0.zip")));
        // The filter leaves out app.apk, which lies in the same scratch folder. Companions must
        // not appear under their own names.
        Assert.Equal(["out/", "out/android0.zip"], _dir.Listing().Where(p => p.StartsWith("out", StringComparison.Ordinal)));
        Assert.Empty(rec.Failures);
    }

    [Fact]
    public void CompanionNamesCountOnlyForThePackagedArchive()
    {
        // The archive holds only a name that would count as a companion if android0.zip were
        // requested. Here another entry is asked for, so nothing may be written.
        var archive = TestArchive.Write(_dir.PathOf("app.apk"), [TestEntry.File("assets/0_0.zip", "companion")]);

        ExtractOne(archive, "assets/flash/1.jpg", "flash/1.jpg");

        Assert.False(Directory.Exists(_dir.PathOf("out")));
    }
}
