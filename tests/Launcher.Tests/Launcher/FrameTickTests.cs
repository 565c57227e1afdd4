/*
 * Checks what the launcher does in its per-frame tick: timing the splash image, turning the
 * loading icon, pumping finished jobs, raising the download error and waiting for configuration
 * and network. Tests put the state machine into a state with a message, set the launcher's
 * counters or flags by hand and run frames of chosen length. Messages and trace then show what the
 * tick sent and in which frame.
 */
using Corvane.Engine;
using Corvane.GameAssets;
using Corvane.Launcher.Tests.Support;
using GamePreUpdate;

namespace Corvane.Launcher.Tests.Launcher;

[Collection(LauncherStateCollection.Name)]
public sealed class FrameTickTests : IDisposable
{
    private readonly LauncherHarness _h = new();

    public void Dispose() => _h.Dispose();

    private global::GamePreUpdate.GamePreUpdate L => _h.Launcher;

    [Fact]
    public void The_splash_image_stays_for_more_than_one_and_a_half_seconds()
    {
        _h.Send(PreUpdateType.PlaySplashImage);

        // The limit is strict: at exactly 1.5 s the image stays, and one more millisecond moves on
        // to the movie.
        _h.Device.RunFrames(1, 1.5);
        Assert.Equal(1.5f, _h.Engine.FrameTime);
        Assert.DoesNotContain((int)PreUpdateType.LoadSplashMovie, _h.Messages);

        _h.Device.RunFrames(1, 0.001);
        Assert.Equal([2, 3], _h.Messages.Take(2));
        Assert.Single(_h.Messages, m => m == (int)PreUpdateType.LoadSplashMovie);
    }

    [Fact]
    public void While_the_splash_image_shows_the_icon_rests_and_no_queue_is_pumped()
    {
        var zip = Path.Combine(_h.Device.Root, "one.zip");
        TestPackage.WriteNames(zip, "assets/flash/1.jpg");
        var finished = 0;
        _h.Send(PreUpdateType.PlaySplashImage);
        FileExtractManager.Instance.ExtractFileFromAPK(zip, "assets/flash/1.jpg", _h.Device.Root + "/out/", "1.jpg", null,
            () => finished++, null, null);
        var until = DateTime.UtcNow.AddSeconds(10);
        // Waits until the file is written and its callback is queued, so a callback count of 0
        // below means it was held back, not that the job was unfinished. The deadline keeps a
        // stuck job from hanging the test.
        while (!File.Exists(_h.Device.Root + "/out/1.jpg") || FileExtractManager.PendingCount == 0)
        {
            Assert.True(DateTime.UtcNow < until, "the extraction job did not report");
            Thread.Sleep(2);
        }

        // Seven frames of 0.2 s make 1.4 s, still within the splash time, yet each is longer than
        // the icon's 120 ms step.
        _h.Device.RunFrames(7, 0.2);
        Assert.Equal(0, finished);
        Assert.Equal(0f, L.m_loadingImage!.LocalEulerAngles.Z);

        _h.Device.RunUntil(() => finished > 0, "the extraction callback after the splash image");
        Assert.Equal(1, finished);
        Assert.NotEqual(0f, L.m_loadingImage.LocalEulerAngles.Z);
    }

    [Fact]
    public void The_icon_turns_one_step_only_after_more_than_120_ms()
    {
        // A step takes 30 degrees off, so the angle goes from 0 to 330 to 300. The time since the
        // last step starts again at each step.
        var angles = new List<float>();
        for (var i = 0; i < 7; i++)
        {
            _h.Device.RunFrames(1, 0.05);
            angles.Add(L.m_loadingImage!.LocalEulerAngles.Z);
        }

        // Frames at 50, 100, 150 (step), 200, 250, 300 (step), 350 ms.
        Assert.Equal([0f, 0f, 330f, 330f, 330f, 300f, 300f], angles);
    }

    /// <summary>
    /// The error needs three things: failures at or above the tolerated number, fewer files loaded
    /// than needed, and no earlier report. With 5 needed, 2 loaded and 10 tolerated, 10 failures
    /// raise it and 9 do not. With a total of 0 nothing is missing, so even 50 failures are
    /// ignored.
    /// </summary>
    public static TheoryData<int, int, int, int, bool, bool> DownloadErrorCases => new()
    {
        // total, loaded, failures, tolerated, already reported, raised
        { 5, 2, 10, 10, false, true },
        { 5, 2, 11, 10, false, true },
        { 5, 2, 9, 10, false, false },
        { 0, 0, 50, 10, false, false },
        { 5, 5, 10, 10, false, false },
        { 5, 2, 10, 10, true, false },
        { 3, 0, 1, 1, false, true },
    };

    [Theory]
    [MemberData(nameof(DownloadErrorCases))]
    public void The_download_error_is_raised_when_failures_ran_out_and_files_are_missing(
        int total, int loaded, int failures, int tolerated, bool reported, bool raised)
    {
        // This message leaves the alert hidden and the tick active, so an alert seen later comes
        // from the tick.
        _h.Send(PreUpdateType.UpdatePreTips);
        L.totalNeedUpdateNum = total;
        L.nowLoadedBundleNum = loaded;
        L.nowErrorNums = failures;
        L.maxErrorNums = tolerated;
        L.errorTag = reported;

        // Several frames are run so that an error raised again in each frame would show as a count
        // above 1.
        _h.Device.RunFrames(3);

        Assert.Equal(raised ? 1 : 0, _h.Messages.Count(m => m == (int)PreUpdateType.DownloadError));
        Assert.Equal(raised || reported, L.errorTag);
        Assert.Equal(raised, L.m_alertPanel!.Owner.ActiveSelf);
    }

    [Fact]
    public void The_download_error_waits_while_a_download_is_still_queued()
    {
        _h.Send(PreUpdateType.UpdatePreTips);
        L.totalNeedUpdateNum = 4;
        // The failure count alone would raise the error; the queued request is what holds it back.
        L.nowErrorNums = 10;
        var manager = L.m_downloadManager!;
        manager.MaxDownLoadNum = 0; // the worker takes nothing, so the request stays queued
        manager.AddDownFile("late.bin", "", Path.Combine(_h.Device.DataDirectory, "late.bin"), null, null);

        _h.Device.RunFrames(5);
        Assert.DoesNotContain((int)PreUpdateType.DownloadError, _h.Messages);

        // Once the worker has taken it (and failed it: there is no CDN here), the error shows.
        manager.MaxDownLoadNum = 1;
        // The number falls to 0 once the worker has taken the request, and the tick is then free
        // to raise the error.
        _h.Device.RunUntil(() => manager.GetNeedDownNum() == 0, "the queue to drain");
        _h.Device.RunFrames(5);
        Assert.Single(_h.Messages, m => m == (int)PreUpdateType.DownloadError);
    }

    [Fact]
    public void The_download_error_comes_again_only_after_StartGame()
    {
        _h.Send(PreUpdateType.UpdatePreTips);
        L.totalNeedUpdateNum = 4;
        L.nowErrorNums = 10;
        _h.Device.RunFrames(5);
        Assert.Single(_h.Messages, m => m == (int)PreUpdateType.DownloadError);

        // StartGame clears errorTag and the counters, so these must be set again. UpdatePreTips is
        // needed too, because the error is not raised while StartGame is current.
        _h.Send(PreUpdateType.StartGame);
        _h.Send(PreUpdateType.UpdatePreTips);
        L.totalNeedUpdateNum = 4;
        L.nowErrorNums = 10;
        _h.Device.RunFrames(5);

        Assert.Equal(2, _h.Messages.Count(m => m == (int)PreUpdateType.DownloadError));
    }

    /// <summary>
    /// Both conditions must hold, and a carrier network serves as well as a local one. Otherwise
    /// the check stays pending and SplashFinished remains the current message.
    /// </summary>
    [Theory]
    [InlineData(true, NetworkReachability.NotReachable, false)]
    [InlineData(false, NetworkReachability.ViaLocalAreaNetwork, false)]
    [InlineData(true, NetworkReachability.ViaLocalAreaNetwork, true)]
    [InlineData(true, NetworkReachability.ViaCarrierDataNetwork, true)]
    public void After_the_splash_the_launch_waits_for_the_configuration_and_the_network(bool loaded, NetworkReachability network, bool starts)
    {
        _h.Engine.App.Reachability = network;
        L.m_loadedTips = loaded;
        _h.Send(PreUpdateType.SplashFinished);

        _h.Device.RunFrames(30);

        Assert.Equal(starts, _h.Messages.Contains((int)PreUpdateType.GameInit));
        Assert.Equal(!starts, L.m_isCheckNetWork);
        if (!starts) Assert.Equal(PreUpdateType.SplashFinished, L.m_curMsgType);
    }

    [Fact]
    public void The_launch_goes_on_in_the_first_frame_the_network_is_back()
    {
        _h.Engine.App.Reachability = NetworkReachability.NotReachable;
        L.m_loadedTips = true;
        _h.Send(PreUpdateType.SplashFinished);
        // The icon keeps turning during the wait, so the player does not see a frozen screen.
        _h.Device.RunFrames(10, 0.5);
        Assert.NotEqual(0f, L.m_loadingImage!.LocalEulerAngles.Z);

        _h.Engine.App.Reachability = NetworkReachability.ViaCarrierDataNetwork;
        _h.Device.RunFrames(1);

        var init = Assert.Single(_h.Trace, t => t.Event == "message" && (int)t.Fields["value"]! == (int)PreUpdateType.GameInit);
        // Equal times prove that GameInit was sent in the very frame that first saw the network,
        // not one later.
        Assert.Equal(_h.Engine.FrameTime, init.Time);
    }
}
