/*
 * Fills a small mounted disk during a download and checks that the failure is reported as lack of
 * space, with no retry offered and the old file kept. The two sizes run one after the other on the
 * same harness, so the recorded ends add up from one pass to the next.
 */
using Corvane.Launcher.Tests.Support;
using GamePreUpdate;

namespace Corvane.Launcher.Tests.Download;

[Collection(LauncherStateCollection.Name)]
public sealed class DownloadDiskFullTests : IDisposable
{
    private readonly DownloadHarness _h = new(s => s.Set(DownloadSettings.ThrottleSetting, false).Set(DownloadSettings.ConnectionsSetting, 1));

    public void Dispose() => _h.Dispose();

    [DiskFullFact]
    public void A_disk_that_fills_during_the_transfer_fails_it_as_no_space_and_keeps_the_old_file()
    {
        using var disk = SmallDisk.Mount(_h.SaveDir, 256 * 1024);
        File.WriteAllText(_h.SaveDir + "x.bin", "old");
        foreach (var size in new[] { 100_000, 2_000_000 })
        {
            // Held in memory or streamed to disk, the write runs out of room.
            var body = Replies.Bytes(size);
            // The filler takes 184320 of the 262144 bytes, which leaves at most 77824, too few
            // even for the smaller body of 100000.
            File.WriteAllBytes(_h.SaveDir + "filler", new byte[180 * 1024]);
            _h.Server.Reply(200, body);

            _h.Add("x.bin", expected: DownloadHarness.Expect(body));
            _h.RunUntilEnds(size == 100_000 ? 1 : 2);

            var e = Assert.IsType<DownloadException>(_h.Ends[^1].Error);
            Assert.True(e.noSpace);
            Assert.False(e.canReload);
            Assert.Equal("old", File.ReadAllText(_h.SaveDir + "x.bin"));
            Assert.Empty(_h.PartFiles());
            File.Delete(_h.SaveDir + "filler");
        }
        // One log line for each of the two sizes.
        Assert.Equal(2, _h.Device.Lines.Count(l => l.StartsWith("Error: 文件写入出错  " + _h.SaveDir + "x.bin", StringComparison.Ordinal)));
    }
}
