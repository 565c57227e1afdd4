/*
 * Runs updates against a small disk mounted at the cache path and checks that a lack of room leads
 * to an alert, not a failed update. Serve registers a file with the fixture's server and returns
 * its manifest entry; the tests send PreCheckUpdate, run frames and answer the alert with its
 * confirm button. In one test the room is missing from the start, in the other it vanishes midway.
 * Both then make room, confirm again and wait for LoadAssembly.
 */
using Corvane.Launcher.Tests.Support;
using GameAsset;
using GamePreUpdate;

namespace Corvane.Launcher.Tests.UpdateCheck;

[Collection(LauncherStateCollection.Name)]
public sealed class UpdateSpaceTests : IDisposable
{
    private const long Mb = 1024 * 1024;

    // A margin of 1 MB beyond the files.
    private readonly UpdateFixture _f = new(s => s.Set(DownloadSettings.SpaceMarginSetting, Mb));
    private SmallDisk? _disk;

    // The download manager reads its settings when it starts, in the first frame.
    public UpdateSpaceTests() => _f.Device.RunFrames(1);

    public void Dispose()
    {
        // The fixture goes first, so the launcher is shut down before the disk under its cache is
        // taken away.
        _f.Dispose();
        _disk?.Dispose();
    }

    private global::GamePreUpdate.GamePreUpdate L => _f.Launcher;

    /// <summary>
    /// The bytes depend only on the size and the length of the name, so a handler can build the
    /// same body again and still match the checksum in this entry.
    /// </summary>
    private (string, uint, uint) Serve(string name, int size)
    {
        var body = Download.Replies.Bytes(size, name.Length);
        _f.File(name, body);
        return UpdateFixture.Entry(name, body);
    }

    [DiskFullFact]
    public void An_update_that_does_not_fit_asks_for_space_and_the_confirm_checks_again()
    {
        // The files alone would fit: 1,500,000 of 2,097,152 bytes. The margin raises the need to
        // 2,548,576, about 2.4 MB, which the alert rounds up to 3.
        _disk = SmallDisk.Mount(Utility.CACHE_PATH, 2 * Mb);
        L.m_preSvrVersions = UpdateFixture.Manifest(Serve("a.bin", 1_000_000), Serve("b.bin", 500_000));

        L.OnMsgArrived(PreUpdateType.PreCheckUpdate);
        _f.Device.RunFrames(10);

        // 1.5 MB of files and 1 MB of margin: 3 MB in whole MB, asked before anything is fetched.
        Assert.True(L.m_alertPanel!.Owner.ActiveSelf);
        Assert.Equal(GamePreUpdate.GamePreUpdate.DefaultNoSpaceText.Replace("{0}", "3", StringComparison.Ordinal), L.m_alertMsg!.Text);
        Assert.Empty(_f.Fetched());

        L.m_btnConfirm!.Click();
        _f.Device.RunFrames(10);
        Assert.True(L.m_alertPanel.Owner.ActiveSelf);
        Assert.Empty(_f.Fetched());

        _disk.Grow(8 * Mb);
        L.m_btnConfirm.Click();
        // No frame has run since the click, so the click itself closes the alert. The alert still
        // open after the first confirm was therefore raised anew by the second check.
        Assert.False(L.m_alertPanel.Owner.ActiveSelf);
        _f.Device.RunUntil(() => _f.Count(PreUpdateType.LoadAssembly) == 1, "LoadAssembly once there is room");
        // Sorted because the two downloads run side by side and may arrive in either order.
        Assert.Equal(new[] { "a.bin", "b.bin" }, _f.Fetched().Order(StringComparer.Ordinal));
        Assert.Equal(0, _f.Count(PreUpdateType.DownloadError));
    }

    [DiskFullFact]
    public void A_disk_that_fills_during_the_update_gives_the_space_alert_with_the_configured_text_and_loses_nothing()
    {
        // The first check passes, as 1,600,000 bytes and the margin stay below 4,194,304. The 3 MB
        // filler and the small file later leave about 950,000 bytes, too few for the large one.
        _disk = SmallDisk.Mount(Utility.CACHE_PATH, 4 * Mb);
        L.m_loadTipsDict["error"] = new Dictionary<int, string> { [(int)UpdateAlertType.NoSpaceError] = "空间不足 {0}MB" };
        var small = Serve("small.bin", 100_000);
        var large = Serve("large.bin", 1_500_000);
        var filler = Utility.CACHE_PATH + "filler";
        var filled = 0;
        var smallIn = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _f.Server.Handle(async ctx =>
        {
            var name = ctx.Request.Path.Value!.TrimStart('/');
            // Something else takes the room once the check has passed, and after the small file is in
            // (both are fetched side by side, so the large one waits for it).
            if (name == "large.bin" && Interlocked.Exchange(ref filled, 1) == 0)
            {
                await smallIn.Task.WaitAsync(TimeSpan.FromSeconds(20));
                File.WriteAllBytes(filler, new byte[3 * Mb]);
            }
            var body = Download.Replies.Bytes(name == "large.bin" ? 1_500_000 : 100_000, name.Length);
            ctx.Response.ContentLength = body.Length;
            await ctx.Response.Body.WriteAsync(body);
            // Not awaited, so the handler can finish while the poll waits for the launcher to
            // store the file.
            if (name == "small.bin") _ = WhenStored(Utility.CACHE_PATH + "small.bin", smallIn);
        });
        L.m_preSvrVersions = UpdateFixture.Manifest(small, large);

        L.OnMsgArrived(PreUpdateType.PreCheckUpdate);
        _f.Device.RunUntil(() => L.m_alertPanel!.Owner.ActiveSelf && L.nowLoadedBundleNum == 1, "the space alert with the small file in");

        // Only the large file is missing: 1.5 MB and the margin.
        Assert.Equal("空间不足 3MB", L.m_alertMsg!.Text);
        // Running out of room is not counted as a download error, and the local manifest is not
        // written while a file is missing.
        Assert.Equal(0, L.nowErrorNums);
        Assert.Equal(0, _f.Count(PreUpdateType.DownloadError));
        Assert.False(File.Exists(_f.LocalManifestPath));
        Assert.True(File.Exists(Utility.CACHE_PATH + "small.bin"));

        File.Delete(filler);
        L.m_btnConfirm!.Click();
        _f.Device.RunUntil(() => _f.Count(PreUpdateType.LoadAssembly) == 1, "LoadAssembly after space was freed");
        // One fetch over both passes shows that the confirm resumes with the missing file and
        // keeps the one already stored.
        Assert.Equal(1, _f.Fetched().Count(n => n == "small.bin"));
        Assert.Equal(new[] { "small.bin", "large.bin" }, Utility.ReadFileVersion(File.ReadAllBytes(_f.LocalManifestPath)).Keys);
    }

    // Completes once the file is in place on the device.
    private static async Task WhenStored(string path, TaskCompletionSource done)
    {
        // Gives up after 2000 waits of 10 ms, at least 20 s, and completes regardless.
        for (var i = 0; i < 2000 && !File.Exists(path); i++) await Task.Delay(10);
        done.TrySetResult();
    }
}
