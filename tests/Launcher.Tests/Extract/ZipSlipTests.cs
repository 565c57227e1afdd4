using Corvane.Engine;
using Corvane.GameAssets;
using Corvane.Launcher.Tests.Support;

namespace Corvane.Launcher.Tests.Extract;

[Collection(LauncherStateCollection.Name)]
public sealed class ZipSlipTests : IDisposable
{
    private readonly ExtractScratch _dir = new();

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("../../evil.txt")]
    [InlineData("sub/../../evil.txt")]
    [InlineData("../outdir-x/f.txt")]
    [InlineData("./../outdir/../evil.txt")]
    [InlineData("../evildir/")]
    public void ClimbingNamesWriteNothingOutsideTheOutputDirectory(string hostile)
    {
        // Two levels deep, so even "../../" stays inside the scratch folder where the listing sees it.
        var outDir = _dir.PathOf("lvl/outdir");
        Directory.CreateDirectory(outDir);
        TestArchive.Write(_dir.PathOf("a.zip"), [
            hostile.EndsWith('/') ? TestEntry.Directory(hostile) : TestEntry.File(hostile, "bad"),
            TestEntry.File("good/ok.txt", "fine"),
        ]);
        Assert.Equal(hostile, TestArchive.Names(File.ReadAllBytes(_dir.PathOf("a.zip")))[0]);

        var rec = new JobRecorder();
        FileExtractManager.Instance.DescompressFile(_dir.PathOf("a"), outDir + "/", null, rec.OnFinish, rec.OnProgress, rec.OnFailure);
        rec.DrainUntilFinished();

        Assert.Equal(["a.zip", "lvl/", "lvl/outdir/", "lvl/outdir/good/", "lvl/outdir/good/ok.txt"], _dir.Listing());
        // Not written, so counted as a failure that keeps the unpacking from passing for complete.
        var failure = Assert.Single(rec.Failures);
        Assert.Equal(hostile, failure.Name);
        Assert.IsType<InvalidDataException>(failure.Error);
    }

    [Fact]
    public void AbsoluteNamesLandBelowTheOutputDirectory()
    {
        var outDir = _dir.PathOf("out");
        var absolute = _dir.PathOf("escaped/abs.txt").Replace('\\', '/');
        var bytes = TestArchive.Bytes([TestEntry.File(absolute, "abs"), TestEntry.File("/", "root only")]);
        Assert.Equal([absolute, "/"], TestArchive.Names(bytes));

        var rec = new JobRecorder();
        FileExtractManager.Instance.DecompressStreamFile(bytes, "mem", outDir, rec.OnFinish, rec.OnProgress, rec.OnFailure);
        rec.DrainUntilFinished();

        Assert.False(Directory.Exists(_dir.PathOf("escaped")));
        var landed = Path.Join(outDir, Path.GetRelativePath(Path.GetPathRoot(absolute)!, absolute));
        Assert.Equal("abs", File.ReadAllText(landed));
    }

    [Theory]
    [InlineData("bad\0name.txt")]
    [InlineData("")]
    public void InvalidNamesAreRefused(string name) => Assert.False(ThreadUnCompress.NameIsValid(name));

    [Theory]
    [InlineData("x\0y.txt")]
    [InlineData("/")]
    [InlineData("../up.txt")]
    public void AnUnsafeNameGivesOneErrorLineNamingItAndOneFailure(string name)
    {
        using var device = new TestDevice(RunningPlatform.Windows);
        var outDir = _dir.PathOf("lvl/out");
        var bytes = TestArchive.Bytes([TestEntry.File(name, "bad"), TestEntry.File("ok.txt", "fine")]);
        Assert.Equal(name, TestArchive.Names(bytes)[0]);

        var rec = new JobRecorder();
        FileExtractManager.Instance.DecompressStreamFile(bytes, "mem", outDir, rec.OnFinish, rec.OnProgress, rec.OnFailure);
        rec.DrainUntilFinished();

        Assert.Equal(["lvl/", "lvl/out/", "lvl/out/ok.txt"], _dir.Listing());
        Assert.Equal(name, Assert.Single(rec.Failures).Name);
        var line = Assert.Single(device.Lines, l => l.StartsWith("Error: unpacking: entry", StringComparison.Ordinal));
        Assert.Contains("\"" + name + "\" not written", line);
    }
}
