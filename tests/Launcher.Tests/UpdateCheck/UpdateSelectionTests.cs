/*
 * Checks how the launcher picks the files to download. The selection tests put a server manifest,
 * and where needed a local one and files under the cache path, into the fixture's launcher and
 * send PreCheckUpdate through OnMsgArrived; they then read the queue, the message counts or the
 * device log. The last two tests call PreLoadVersion instead, which fills the local manifest from
 * disk. Queue comparisons are ordered, so they also hold the launcher to the order of the server
 * manifest.
 */
using Corvane.Launcher.Tests.Support;
using GameAsset;
using GamePreUpdate;

namespace Corvane.Launcher.Tests.UpdateCheck;

/// <summary>
/// The tests set static fields of Utility, and xUnit does not run the tests of one collection in
/// parallel, so they cannot overwrite each other's values.
/// </summary>
[Collection(LauncherStateCollection.Name)]
public sealed class UpdateSelectionTests : IDisposable
{
    private readonly UpdateFixture _f = new();

    public UpdateSelectionTests()
    {
        // Nothing is fetched: the tests look at what was queued.
        _f.Manager.MaxDownLoadNum = 0;
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// An image that carries an author or logo name is taken only if its whole name fits this
    /// build, by bundle id with underscores (com.a.b gives com_a_b) or by number. So
    /// "ui/author_7.png" is refused for build 7 because of its folder, while "author_notes.txt"
    /// passes since it is no image. The rows with 0 show that 0 counts as a number like the others.
    /// </summary>
    [Theory]
    [InlineData("author_com_a_b.png", 7, true)]
    [InlineData("author_7.png", 7, true)]
    [InlineData("gamelogo_com_a_b_hd.png", 7, true)]
    [InlineData("gamelogo_7.png", 7, true)]
    [InlineData("ui/author_7.png", 7, false)]
    [InlineData("author_8.png", 7, false)]
    [InlineData("gamelogo_x.png", 7, false)]
    [InlineData("author_notes.txt", 7, true)]
    [InlineData("ui/main.bin", 7, true)]
    [InlineData("author_0.png", 0, true)]
    [InlineData("gamelogo_0.png", 0, true)]
    public void Author_and_logo_images_of_other_builds_are_not_fetched(string name, int ptid, bool selected)
    {
        Utility.sBundleId = "com.a.b";
        Utility.DevOpsPtId = ptid;
        // The second entry is wanted in each row, so a refused name is seen to be skipped without
        // ending the selection.
        _f.Launcher.m_preSvrVersions = UpdateFixture.Manifest((name, 1, 1), ("always.bin", 2, 2));

        _f.Launcher.OnMsgArrived(PreUpdateType.PreCheckUpdate);

        var expected = selected ? new[] { name, "always.bin" } : new[] { "always.bin" };
        Assert.Equal(expected, _f.Queued());
        Assert.Equal(expected.Length, _f.Launcher.totalNeedUpdateNum);
    }

    /// <summary>
    /// The checksum of same.bin is 5 on both sides, so the server's size of 999 does not cause a
    /// fetch; changed.bin goes from 5 to 6 at an equal size and is fetched. The entry found only in
    /// the local manifest is neither queued nor deleted.
    /// </summary>
    [Fact]
    public void Files_are_compared_by_checksum_alone_and_local_only_files_are_left_alone()
    {
        Directory.CreateDirectory(Utility.CACHE_PATH);
        System.IO.File.WriteAllText(Utility.CACHE_PATH + "gone.bin", "old");
        // The length must be the 100 bytes of the local manifest, because a file of another size
        // on the device is fetched again even if its checksum entry agrees.
        System.IO.File.WriteAllBytes(Utility.CACHE_PATH + "same.bin", new byte[100]);
        _f.Launcher.m_preLocalVersions = UpdateFixture.Manifest(("same.bin", 5, 100), ("changed.bin", 5, 100), ("gone.bin", 1, 3));
        _f.Launcher.m_preSvrVersions = UpdateFixture.Manifest(("changed.bin", 6, 100), ("same.bin", 5, 999), ("new.bin", 1, 1));

        _f.Launcher.OnMsgArrived(PreUpdateType.PreCheckUpdate);

        Assert.Equal(new[] { "changed.bin", "new.bin" }, _f.Queued());
        Assert.Contains(_f.Device.Lines, l => l.StartsWith("Info: needDown 2---->", StringComparison.Ordinal));
        Assert.True(System.IO.File.Exists(Utility.CACHE_PATH + "gone.bin"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Nothing_to_fetch_goes_straight_to_the_code(bool emptyServerManifest)
    {
        Directory.CreateDirectory(Utility.CACHE_PATH);
        System.IO.File.WriteAllBytes(Utility.CACHE_PATH + "a.bin", [1]);
        _f.Launcher.m_preLocalVersions = UpdateFixture.Manifest(("a.bin", 5, 1));
        _f.Launcher.m_preSvrVersions = emptyServerManifest ? UpdateFixture.Manifest() : UpdateFixture.Manifest(("a.bin", 5, 1));

        _f.Launcher.OnMsgArrived(PreUpdateType.PreCheckUpdate);

        Assert.Equal(1, _f.Count(PreUpdateType.LoadAssembly));
        Assert.Empty(_f.Queued());
        // Both cases move on to LoadAssembly, but the log line is expected only when the server
        // manifest had entries to compare.
        Assert.Equal(!emptyServerManifest, _f.Device.Lines.Any(l => l.StartsWith("Info: no needDown ---->", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_file_missing_or_of_another_size_on_the_device_is_fetched_again_though_the_manifests_agree()
    {
        Directory.CreateDirectory(Utility.CACHE_PATH + "sub");
        System.IO.File.WriteAllBytes(Utility.CACHE_PATH + "intact.bin", new byte[10]);
        System.IO.File.WriteAllBytes(Utility.CACHE_PATH + "short.bin", new byte[9]);
        System.IO.File.WriteAllBytes(Utility.CACHE_PATH + "long.bin", new byte[11]);
        // A folder where the file should be is no file.
        Directory.CreateDirectory(Utility.CACHE_PATH + "sub/folder.bin");
        var same = UpdateFixture.Manifest(("intact.bin", 1, 10), ("short.bin", 2, 10), ("missing.bin", 3, 10), ("long.bin", 4, 10), ("sub/folder.bin", 5, 10));
        _f.Launcher.m_preLocalVersions = same;
        // Built again from the same names, checksums and sizes, so the launcher compares two equal
        // maps and not one shared object. Only the state of the disk can then put a file into the
        // queue.
        _f.Launcher.m_preSvrVersions = UpdateFixture.Manifest([.. same.Select(e => (e.Key, e.Value.crc, e.Value.size))]);

        _f.Launcher.OnMsgArrived(PreUpdateType.PreCheckUpdate);

        Assert.Equal(new[] { "short.bin", "missing.bin", "long.bin", "sub/folder.bin" }, _f.Queued());
    }

    /// <summary>
    /// The names cover parent steps, a rooted path, backslashes, a drive prefix, a URL and a NUL
    /// character. In "ok/../../outside.bin" the first ".." only cancels "ok"; the second climbs out
    /// of the cache.
    /// </summary>
    [Theory]
    [InlineData("../outside.bin")]
    [InlineData("ok/../../outside.bin")]
    [InlineData("/tmp/outside.bin")]
    [InlineData("sub\\..\\..\\outside.bin")]
    [InlineData("c:outside.bin")]
    [InlineData("http://elsewhere/outside.bin")]
    [InlineData("name\0.bin")]
    public void A_name_that_would_leave_the_cache_is_refused_and_the_update_goes_on(string bad)
    {
        // The bad name stands between two good ones, so the queue shows that the refusal neither
        // stops the loop nor counts towards the total, which is 2 and not 3.
        _f.Launcher.m_preSvrVersions = UpdateFixture.Manifest(("first.bin", 1, 1), (bad, 1, 1), ("last.bin", 1, 1));

        _f.Launcher.OnMsgArrived(PreUpdateType.PreCheckUpdate);

        Assert.Equal(new[] { "first.bin", "last.bin" }, _f.Queued());
        Assert.Equal(2, _f.Launcher.totalNeedUpdateNum);
        Assert.Single(_f.Device.Lines, l => l.StartsWith("Error: ", StringComparison.Ordinal) && l.Contains(bad, StringComparison.Ordinal));
    }

    [Fact]
    public void A_damaged_local_manifest_counts_as_none()
    {
        Directory.CreateDirectory(Utility.CACHE_PATH);
        // A signature and a count of 3 with no records: what an interrupted write leaves.
        System.IO.File.WriteAllBytes(_f.LocalManifestPath, [.. "GCODEDATA"u8, 3, 0]);
        // An entry is put in beforehand, so the empty map below proves that PreLoadVersion cleared
        // it and did not just leave it alone.
        _f.Launcher.m_preLocalVersions = UpdateFixture.Manifest(("stale.bin", 1, 1));

        _f.Launcher.PreLoadVersion();

        Assert.Empty(_f.Launcher.m_preLocalVersions);
        // The last message shows that the launcher carries on with the update after logging the
        // damage.
        Assert.Equal((int)PreUpdateType.UpdatePreTips, _f.Harness.Messages[^1]);
        Assert.Contains(_f.Device.Lines, l => l.StartsWith("Error: 本地版本文件损坏", StringComparison.Ordinal));
    }

    [Fact]
    public void The_local_manifest_is_read_from_the_cache()
    {
        Directory.CreateDirectory(Utility.CACHE_PATH);
        Utility.WriteFileVersion(_f.LocalManifestPath, UpdateFixture.Manifest(("a.bin", 9, 4), ("b/c.bin", 8, 3)));

        _f.Launcher.PreLoadVersion();

        Assert.Equal(new[] { "a.bin", "b/c.bin" }, _f.Launcher.m_preLocalVersions.Keys);
        Assert.Equal(9u, _f.Launcher.m_preLocalVersions["a.bin"].crc);
    }
}
