/*
 * Checks what the launcher does with each message passed to OnMsgArrived: which panels it shows or
 * hides, which texts it writes and which further messages it sends. A message becomes current and
 * is traced before its handler runs, and a handler may send others within the same call. Tests
 * often set the opposite state first, so that a handler that did nothing would fail.
 */
using Corvane.Engine;
using Corvane.Launcher.Tests.Support;
using GamePreUpdate;

namespace Corvane.Launcher.Tests.Launcher;

[Collection(LauncherStateCollection.Name)]
public sealed class MessageDispatchTests : IDisposable
{
    private readonly LauncherHarness _h = new();

    public void Dispose() => _h.Dispose();

    private global::GamePreUpdate.GamePreUpdate L => _h.Launcher;

    /// <summary>
    /// Reads the object's own flag, not whether its parents are active too.
    /// </summary>
    private bool Shown(Corvane.Engine.Component? c) => c!.Owner.ActiveSelf;

    [Theory]
    [InlineData(0)]
    [InlineData(8)]
    [InlineData(14)]
    [InlineData(17)]
    [InlineData(19)]
    [InlineData(22)]
    [InlineData(-1)]
    [InlineData(1000)]
    public void Values_without_a_handler_only_become_current_and_the_tick_goes_on(int value)
    {
        // The preset text would reveal a handler that wrote to the status line.
        L.m_rectMsg!.Text = "kept";

        _h.Send((PreUpdateType)value);

        Assert.Equal((PreUpdateType)value, L.m_curMsgType);
        Assert.Equal([value], _h.Messages);
        Assert.Equal("kept", L.m_rectMsg.Text);
        Assert.False(Shown(L.m_alertPanel));
        Assert.True(Shown(L.m_rectPanel));
        Assert.False(Shown(L.m_splashImage));
        Assert.False(Shown(L.m_splashMovie));

        // One frame of 0.2 s exceeds the icon's 120 ms step, so the turn from 0 to 330 degrees
        // shows that the tick still runs.
        _h.Device.RunFrames(1, 0.2);
        Assert.Equal(330f, L.m_loadingImage!.LocalEulerAngles.Z);
        Assert.Equal((PreUpdateType)value, L.m_curMsgType);
    }

    [Fact]
    public void The_message_trace_names_each_value()
    {
        _h.Send(PreUpdateType.EnterGame);
        // The cast lets any integer through; for 99 the test asks for the number in the trace and
        // leaves the name open.
        _h.Send((PreUpdateType)99);

        var records = _h.Trace.Where(t => t.Event == "message").ToList();
        Assert.Equal("EnterGame", records[0].Fields["name"]);
        Assert.Equal(19, records[0].Fields["value"]);
        Assert.Equal(99, records[1].Fields["value"]);
    }

    [Fact]
    public void Splash_messages_show_and_hide_the_splash_elements()
    {
        // Three frames of 0.25 s bring the clock to 0.75 s, which the splash message must store as
        // its start time. A start at 0 could not be told from a field that was never set.
        _h.Device.RunFrames(3, 0.25);

        _h.Send(PreUpdateType.PlaySplashImage);
        Assert.Equal(0.75f, L.m_splashShowtime);
        Assert.True(Shown(L.m_splashImage));

        _h.Send(PreUpdateType.PlaySplashMovie);
        Assert.False(Shown(L.m_splashImage));
        Assert.True(Shown(L.m_splashMovie));
    }

    /// <summary>
    /// Without arguments the default text is shown, and an argument that is no string is converted,
    /// so 42 becomes "42".
    /// </summary>
    [Theory]
    [InlineData(new object[0], "游戏初始化中")]
    [InlineData(new object[] { "正在下载 3/9" }, "正在下载 3/9")]
    [InlineData(new object[] { 42 }, "42")]
    public void UpdatePreTips_shows_the_status_line_with_its_text_and_hides_the_alert(object[] args, string expected)
    {
        // Panel hidden and alert shown is the reverse of the expected outcome, so the message has
        // to change both.
        L.m_rectPanel!.Owner.SetActive(false);
        L.ShowAlert(UpdateAlertType.NetWorkError);

        _h.Send(PreUpdateType.UpdatePreTips, args);

        Assert.Equal(expected, L.m_rectMsg!.Text);
        Assert.True(Shown(L.m_rectPanel));
        Assert.False(Shown(L.m_alertPanel));
    }

    /// <summary>
    /// The size is shown with two decimals and never below 0.01: 0, -5 and 0.004 give 0.01, while
    /// 1536.256 rounds to 1536.26.
    /// </summary>
    [Theory]
    [InlineData(0f, "本次需要更新0.01M,是否下载?")]
    [InlineData(-5f, "本次需要更新0.01M,是否下载?")]
    [InlineData(0.004f, "本次需要更新0.01M,是否下载?")]
    [InlineData(12.5f, "本次需要更新12.50M,是否下载?")]
    [InlineData(1536.256f, "本次需要更新1536.26M,是否下载?")]
    public void DownWarning_hides_everything_states_the_size_and_leaves_BeginDownload_current(float size, string text)
    {
        L.ShowAlert(UpdateAlertType.NetWorkError);

        _h.Send(PreUpdateType.DownWarning, size);

        Assert.Equal(text, L.m_alertMsg!.Text);
        // The handler sends BeginDownload itself, so the trace holds 13 and then 14. The size text
        // is written to the alert, but the panel stays hidden.
        Assert.Equal(PreUpdateType.BeginDownload, L.m_curMsgType);
        Assert.Equal([13, 14], _h.Messages);
        Assert.False(Shown(L.m_rectPanel));
        Assert.False(Shown(L.m_alertPanel));
    }

    [Theory]
    [InlineData(PreUpdateType.DownloadError, "请检查您的网络，继续下载")]
    [InlineData(PreUpdateType.NetWorkError, "请检查您的网络")]
    public void Network_failures_show_the_alert_instead_of_the_status_line(PreUpdateType type, string text)
    {
        // The status line is hidden, not cleared: its text must still be there after the alert.
        L.m_rectMsg!.Text = "下载中";

        _h.Send(type);

        Assert.True(Shown(L.m_alertPanel));
        Assert.False(Shown(L.m_rectPanel));
        Assert.Equal(text, L.m_alertMsg!.Text);
        Assert.Equal("下载中", L.m_rectMsg.Text);
        var alert = Assert.Single(_h.Trace, t => t.Event == "alert");
        Assert.Equal(true, alert.Fields["shown"]);
        Assert.Equal(text, alert.Fields["text"]);
    }

    [Fact]
    public void UpdateTips_joins_caption_percentage_and_sign()
    {
        // The first argument is the caption and the second the percentage; the handler adds the
        // sign.
        _h.Send(PreUpdateType.UpdateTips, "正在解压资源", 37);

        Assert.Equal("正在解压资源37%", L.m_rectMsg!.Text);
        Assert.Contains(_h.Trace, t => t.Event == "status" && (string?)t.Fields["text"] == "正在解压资源37%");
    }

    [Fact]
    public void UpdateTips_without_its_percentage_fails_to_the_sender()
    {
        // The handler reads its second argument without a length check, and the exception passes
        // through Send. The message was made current before that, so it stays current.
        Assert.Throws<IndexOutOfRangeException>(() => _h.Send(PreUpdateType.UpdateTips, "caption"));
        Assert.Equal(PreUpdateType.UpdateTips, L.m_curMsgType);
    }

    [Fact]
    public void StartGame_resets_the_flags_and_stops_the_tick_after_the_pumps()
    {
        // Each value differs from the one StartGame is to restore, so a field left out of the
        // reset would be noticed.
        L.errorTag = true;
        L.maxTryTimes = 5;
        L.curTimes = 3;
        L.maxErrorNums = 4;
        L.nowErrorNums = 20;
        L.totalNeedUpdateNum = 9;
        L.nowLoadedBundleNum = 1;

        _h.Send(PreUpdateType.StartGame);

        Assert.False(L.errorTag);
        Assert.Equal(2u, L.maxTryTimes);
        Assert.Equal(0u, L.curTimes);
        Assert.Equal(10, L.maxErrorNums);
        Assert.Equal(0, L.nowErrorNums);
        Assert.Equal(0, L.totalNeedUpdateNum);
        Assert.Equal(0, L.nowLoadedBundleNum);
        Assert.Null(L.wwwGetServerInfo);

        // Even a failure count that would raise the download error is ignored while StartGame is current.
        L.totalNeedUpdateNum = 3;
        L.nowErrorNums = 10;
        // Each frame of 0.2 s turns the icon by one step, 3 * 30 = 90 degrees, so it stands at
        // 270. The tick still gets that far, and just the error check after it is skipped.
        _h.Device.RunFrames(3, 0.2);
        Assert.Equal(PreUpdateType.StartGame, L.m_curMsgType);
        Assert.Equal(270f, L.m_loadingImage!.LocalEulerAngles.Z);
    }

    [Fact]
    public void Desktop_GameInit_goes_straight_to_the_server_step_without_the_marker()
    {
        L.m_rectMsg!.Text = "old";

        _h.Send(PreUpdateType.GameInit);

        // GameInit is 6, and the server step 9 follows within the same Send. Later steps may add
        // more messages, so only two are compared.
        Assert.Equal([6, 9], _h.Messages.Take(2));
        // Nested sends: the last message sent is the current one.
        Assert.Equal(_h.Messages[^1], (int)L.m_curMsgType);
        Assert.Equal(L.GetLoadingTips("loading", 1), L.m_rectMsg.Text);
        // Neither the extraction nor the first-run line may be logged, although no version marker
        // was written.
        Assert.DoesNotContain(_h.Device.Lines, l => l.Contains("解压"));
        Assert.DoesNotContain(_h.Device.Lines, l => l.Contains("第一次进游戏"));
    }
}
