/*
 * Checks the launcher's alert panel, its two buttons, the status line and the timer on a
 * LauncherHarness. Tests send messages or call launcher methods directly, run frames where the
 * effect comes later, and then read the components or the captured trace. The harness has stopped
 * the configuration load, so a test that needs the launch to go on sets m_loadedTips itself.
 */
using Corvane.Engine;
using Corvane.Launcher.Tests.Support;
using GamePreUpdate;

namespace Corvane.Launcher.Tests.Launcher;

[Collection(LauncherStateCollection.Name)]
public sealed class AlertTests : IDisposable
{
    private readonly LauncherHarness _h = new();

    public void Dispose() => _h.Dispose();

    private global::GamePreUpdate.GamePreUpdate L => _h.Launcher;

    [Fact]
    public void InitComponents_twice_leaves_one_listener_on_each_button()
    {
        // This foreign listener must be gone afterwards: a count of 1 shows that InitComponents
        // clears a button before adding its own.
        L.m_btnConfirm!.OnClick.AddListener(() => { });

        L.InitComponents();
        L.InitComponents();

        Assert.Equal(1, L.m_btnConfirm.OnClick.ListenerCount);
        Assert.Equal(1, L.m_btnCancel!.OnClick.ListenerCount);
    }

    [Fact]
    public void SplashFinished_twice_wires_the_buttons_once_and_starts_the_launch_once()
    {
        L.m_loadedTips = true;

        _h.Send(PreUpdateType.SplashFinished);
        _h.Device.RunFrames(2);
        // By now the launch has gone on to GameInit, so the repeated message must neither add
        // listeners nor send GameInit again.
        _h.Send(PreUpdateType.SplashFinished);
        _h.Device.RunFrames(5);

        Assert.Equal(1, L.m_btnConfirm!.OnClick.ListenerCount);
        Assert.Equal(1, L.m_btnCancel!.OnClick.ListenerCount);
        Assert.Single(_h.Messages, m => m == (int)PreUpdateType.GameInit);
        Assert.False(L.m_isCheckNetWork);
    }

    [Fact]
    public void Cancel_quits_and_confirm_does_not()
    {
        _h.Send(PreUpdateType.SplashFinished);
        _h.Send(PreUpdateType.NetWorkError);

        L.m_btnConfirm!.Click();
        Assert.False(_h.Engine.App.QuitRequested);

        // Confirm put the alert away to retry; cancel on the next alert quits.
        _h.Send(PreUpdateType.NetWorkError);
        L.m_btnCancel!.Click();
        Assert.True(_h.Engine.App.QuitRequested);
    }

    [Theory]
    [InlineData(UpdateAlertType.UnZipFileError)]
    [InlineData(UpdateAlertType.AssetsLoadError)]
    public void ShowAlert_shows_the_configured_text_and_keeps_the_status_line(UpdateAlertType type)
    {
        // The preset text shows that ShowAlert writes to the alert alone. Called directly it also
        // leaves the status panel visible, which the NetWorkError message does not.
        L.m_rectMsg!.Text = "正在解压资源37%";

        L.ShowAlert(type);

        Assert.Equal(type, L.m_alertType);
        Assert.True(L.m_alertPanel!.Owner.ActiveSelf);
        Assert.Equal(L.GetLoadingTips("error", (int)type), L.m_alertMsg!.Text);
        Assert.Equal("正在解压资源37%", L.m_rectMsg.Text);
        Assert.True(L.m_rectPanel!.Owner.ActiveSelf);
    }

    [Fact]
    public void The_trace_follows_the_alert_and_the_status_line()
    {
        // Repeating the same text adds no second status record, so three calls give two records.
        L.ShowTipsMsg("一");
        L.ShowTipsMsg("一");
        L.ShowTipsMsg("二");
        _h.Send(PreUpdateType.NetWorkError);
        _h.Send(PreUpdateType.UpdatePreTips);
        // A stage that hides the panel itself is still traced, at the next frame.
        _h.Send(PreUpdateType.DownloadError);
        L.m_alertPanel!.Owner.SetActive(false);
        _h.Device.RunFrames(1);

        // The order matters: UpdatePreTips writes its default text before it hides the alert, so
        // the status record precedes "alert:False". A hide record carries the text of the alert
        // being hidden.
        var events = _h.Trace.Where(t => t.Event is "status" or "alert")
            .Select(t => t.Event == "status" ? "status:" + t.Fields["text"] : $"alert:{t.Fields["shown"]}:{t.Fields["text"]}")
            .ToList();
        Assert.Equal(
        [
            "status:一",
            "status:二",
            "alert:True:请检查您的网络",
            "status:游戏初始化中",
            "alert:False:请检查您的网络",
            "alert:True:请检查您的网络，继续下载",
            "alert:False:请检查您的网络，继续下载",
        ], events);
    }

    [Fact]
    public void VantorTimer_calls_back_after_the_scaled_wait()
    {
        var calls = 0;
        var handle = L.VantorTimer(0.5f, () => calls++);
        // A timer without a callback must run out without disturbing the frames.
        L.VantorTimer(0.1f, null);

        Assert.True(handle.IsRunning);
        // Four frames of 0.1 s reach 0.4 s, short of the 0.5 s wait; two more pass it at 0.6 s.
        // The last five frames show that the timer fires once.
        _h.Device.RunFrames(4, 0.1);
        Assert.Equal(0, calls);
        _h.Device.RunFrames(2, 0.1);
        Assert.Equal(1, calls);
        Assert.False(handle.IsRunning);
        _h.Device.RunFrames(5, 0.1);
        Assert.Equal(1, calls);
    }
}
