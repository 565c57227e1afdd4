/*
 * Builds small zip archives in memory, makes them lie, runs them through ExtractionCheck and
 * asserts on the files left behind and the failures reported. Hostile names and passwords go into
 * TestArchive while the archive is built, false sizes are patched into the finished bytes by
 * ZipPatch, and truncation cuts those bytes short. xUnit creates a new instance for each test
 * case, so a case has its own _check, which Dispose releases, though loops inside a test reuse it.
 * The collection attribute keeps these tests from running in parallel with others of that
 * collection.
 */
using System.Text;
using Corvane.Robustness.Tests.Checks;
using Corvane.Robustness.Tests.Fuzz;
using Corvane.Robustness.Tests.Support;

namespace Corvane.Robustness.Tests.Crafted;

/// <summary>
/// Archives that lie on purpose. Every job ends with one Finish and writes nothing outside its
/// output directory (the check fails otherwise); these tests add what each lie must lead to.
/// </summary>
[Collection(LauncherStateCollection.Name)]
public sealed class CraftedArchiveTests : IDisposable
{
    private readonly ExtractionCheck _check = new();

    public void Dispose() => _check.Dispose();

    // The output directory is lvl/out; "../out-x/f" shares its name as a prefix.
    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("../../evil.txt")]
    [InlineData("../out-x/f")]
    [InlineData("../outx")]
    [InlineData("sub/../../evil.txt")]
    [InlineData("./../out/../evil.txt")]
    [InlineData("../evildir/")]
    [InlineData("..")]
    public void Climbing_names_are_skipped_and_the_rest_is_unpacked(string hostile)
    {
        // A trailing slash turns the name into a directory entry, so creating a folder outside is
        // covered too. "./../out/../evil.txt" climbs to lvl, enters out again and leaves it once
        // more, ending at lvl/evil.txt. The good entry comes second, so finding it proves that
        // extraction went on past the hostile one.
        var archive = TestArchive.Bytes([
            hostile.EndsWith('/') ? TestEntry.Directory(hostile) : TestEntry.File(hostile, "bad"),
            TestEntry.File("good/ok.txt", "fine"),
        ]);
        foreach (var kind in new[] { ExtractionKind.Stream, ExtractionKind.ArchiveFile })
        {
            var outcome = _check.Run(kind, archive);
            Assert.Equal(["good/ok.txt"], outcome.Files.Keys);
        }
    }

    [Theory]
    [InlineData("/tmp/corvane-abs/evil.txt", "tmp/corvane-abs/evil.txt")]
    [InlineData("//double/rooted.txt", "double/rooted.txt")]
    [InlineData("/", null)]
    public void Absolute_names_land_below_the_output_directory(string name, string? landed)
    {
        var outcome = _check.Run(ExtractionKind.Stream, TestArchive.Bytes([TestEntry.File(name, "abs")]));

        // Nothing is left of "/" without its leading slash, so null means that no file is
        // expected.
        Assert.Equal(landed is null ? [] : [landed], outcome.Files.Keys);
        // The name is also a real absolute path on the host. Comparing the content keeps an
        // unrelated file that already exists there from failing the test.
        Assert.False(File.Exists(name) && name.Length > 1 && File.ReadAllText(name) == "abs");
    }

    /// <summary>
    /// Every row says false for stored; the stored cases call the same test method from a theory of
    /// their own below.
    /// </summary>
    public static TheoryData<bool, uint, ExtractionKind> LyingSizes()
    {
        var data = new TheoryData<bool, uint, ExtractionKind>();
        foreach (var kind in Enum.GetValues<ExtractionKind>())
        {
            // Deflated entries: the uncompressed size in both headers, far above and far below the real 3000 bytes.
            data.Add(false, 0x7FFFFFFFu, kind);
            data.Add(false, 1u, kind);
            // An honest empty entry would declare 0, so this row makes 3000 bytes look like
            // nothing.
            data.Add(false, 0u, kind);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(LyingSizes))]
    public void A_declared_size_far_from_the_real_one_leaves_no_wrong_file(bool stored, uint declared, ExtractionKind kind)
    {
        var data = Samples.Pattern(3000, 9);
        // b.txt puts a further entry behind the lying one; what becomes of it is not asserted.
        var honest = TestArchive.Bytes([new TestEntry("a.txt", data, stored), TestEntry.File("b.txt", "second")]);
        // A stored entry has equal compressed and uncompressed sizes, so both must lie to agree
        // with each other. For a deflated entry the compressed size stays true and only the
        // unpacked length is wrong.
        var lying = ZipPatch.WithDeclaredSize(honest, declared, compressedToo: stored);

        var outcome = _check.Run(kind, lying);

        // A file that is there is whole; one that could not be read right is reported and gone.
        var target = kind == ExtractionKind.SingleEntry ? "copy.txt" : "a.txt";
        if (outcome.Files.TryGetValue(target, out var written)) Assert.Equal(data, written);
        else Assert.NotEmpty(outcome.Failures);
    }

    // Stored entries whose two size fields both lie: the reader takes that many bytes as the entry.
    [Theory]
    [InlineData(0xFFFFFFF0u, ExtractionKind.Stream)]
    [InlineData(0xFFFFFFF0u, ExtractionKind.ArchiveFile)]
    [InlineData(0xFFFFFFF0u, ExtractionKind.SingleEntry)]
    [InlineData(7u, ExtractionKind.Stream)]
    [InlineData(7u, ExtractionKind.ArchiveFile)]
    [InlineData(7u, ExtractionKind.SingleEntry)]
    public void A_stored_entry_with_lying_sizes_leaves_no_wrong_file(uint declared, ExtractionKind kind) =>
        A_declared_size_far_from_the_real_one_leaves_no_wrong_file(true, declared, kind);

    [Theory]
    [InlineData(false, ExtractionKind.ArchiveFile)]
    [InlineData(false, ExtractionKind.SingleEntry)]
    [InlineData(true, ExtractionKind.ArchiveFile)]
    [InlineData(true, ExtractionKind.SingleEntry)]
    public void A_wrong_password_is_reported_and_leaves_no_file(bool aes, ExtractionKind kind)
    {
        var archive = TestArchive.Bytes([TestEntry.File("a.txt", new string('s', 500))], Samples.ArchivePassword, aes);

        var outcome = _check.Run(kind, archive, password: "not-the-password");

        // The older zip encryption has only a short password check that a wrong password can pass
        // by chance, so the error may come after output has begun. Asserting on the files as well
        // covers that case.
        Assert.Empty(outcome.Files);
        Assert.NotEmpty(outcome.Failures);
    }

    [Fact]
    public void The_right_password_unpacks_both_kinds_of_encryption()
    {
        foreach (var aes in new[] { false, true })
        {
            var archive = TestArchive.Bytes([TestEntry.File("a.txt", "secret")], Samples.ArchivePassword, aes);
            // Run gets no password here, so the test can pass only if its default opens archives
            // made with Samples.ArchivePassword.
            Assert.Equal("secret", Encoding.UTF8.GetString(_check.Run(ExtractionKind.ArchiveFile, archive).Files["a.txt"]));
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    [InlineData(46)]
    [InlineData(60)]
    [InlineData(-10)]
    [InlineData(-1)]
    public void A_truncated_central_directory_is_reported_for_the_archive(int cutAfter)
    {
        var archive = TestArchive.Bytes([TestEntry.File("a.txt", "one"), TestEntry.File("b/c.txt", "two")]);
        var start = ZipPatch.CentralDirectoryOffset(archive);
        // Zero or more counts from the start of the central directory, a negative number from the
        // end of the archive. 0 removes the directory entirely, 10 cuts into the 46-byte fixed
        // part of its first header, 46 cuts right after that part, and -1 drops just the last byte
        // of the end record.
        var cut = archive.AsSpan(0, cutAfter >= 0 ? start + cutAfter : archive.Length + cutAfter).ToArray();

        // The local entries before the directory are still intact, so a reader going forward could
        // unpack them. The test demands that even then no file stays.
        foreach (var kind in new[] { ExtractionKind.Stream, ExtractionKind.ArchiveFile, ExtractionKind.SingleEntry })
        {
            var outcome = _check.Run(kind, cut);
            Assert.NotEmpty(outcome.Failures);
            Assert.Empty(outcome.Files);
        }
    }
}
