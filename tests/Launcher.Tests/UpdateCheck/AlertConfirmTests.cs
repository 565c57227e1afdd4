/*
 * Checks what the confirm and cancel buttons of the launcher's alert panel do after a failed
 * download, after a failed server query and on two other alerts. Each test brings the launcher
 * into that state through its fields and messages, clicks, and reads panels, counters and recorded
 * messages. What is asserted before more frames are run is the work of the click itself.
 */
using Corvane.Launcher.Tests.Support;
using GameAsset;
using GamePreUpdate;

namespace Corvane.Launcher.Tests.UpdateCheck;

/// <summary>
/// xUnit does not run the classes of one collection in parallel. That matters here because tests
/// and fixture set static fields such as Utility.sCDNPath, which another test would overwrite.
/// </summary>
[Collection(LauncherStateCollection.Name)]
public sealed class AlertConfirmTests : IDisposable
{
    private readonly UpdateFixture _f = new();

    public void Dispose() => _f.Dispose();

    private global::GamePreUpdate.GamePreUpdate L => _f.Launcher;

    [Fact]
    public void Confirm_after_the_download_error_resumes_the_missing_files_in_order_to_completion()
    {
        // Only a.bin is served at first, so the other three get 404 until the failure limit brings
        // the download error.
        _f.File("a.bin", Body("a.bin"));
        L.m_preSvrVersions = UpdateFixture.Manifest(new[] { "a.bin", "b.bin", "c.bin", "d.bin" }.Select(n => UpdateFixture.Entry(n, Body(n))).ToArray());
        L.OnMsgArrived(PreUpdateType.PreCheckUpdate);
        _f.Device.RunUntil(() => _f.Count(PreUpdateType.DownloadError) == 1, "the download error");
        // The tries made before the alert are skipped in the later comparison, which must see only
        // what confirm asked for.
        var before = _f.Fetched().Count;
        foreach (var n in new[] { "b.bin", "c.bin", "d.bin" }) _f.File(n, Body(n));

        L.m_btnConfirm!.Click();

        Assert.False(L.m_alertPanel!.Owner.ActiveSelf);
        Assert.True(L.m_rectPanel!.Owner.ActiveSelf);
        Assert.Equal(0, L.nowErrorNums);
        Assert.False(L.errorTag);
        Assert.Equal((int)PreUpdateType.RestartDownLoad, _f.Harness.Messages[^1]);
        _f.Device.RunUntil(() => _f.Count(PreUpdateType.LoadAssembly) == 1, "LoadAssembly after the restart");

        Assert.Equal(new[] { "b.bin", "c.bin", "d.bin" }, _f.Fetched().Skip(before).Order(StringComparer.Ordinal));
        // a.bin still counts from before the alert: one file then and three after it make 4,
        // though only three were fetched again.
        Assert.Equal(4, L.nowLoadedBundleNum);
        Assert.Equal(new[] { "a.bin", "b.bin", "c.bin", "d.bin" },
            Utility.ReadFileVersion(File.ReadAllBytes(_f.LocalManifestPath)).Keys);
    }

    private static byte[] Body(string name) => System.Text.Encoding.ASCII.GetBytes(name);

    [Fact]
    public void Confirm_after_the_network_error_starts_the_server_query_again_with_a_fresh_count()
    {
        GamePreUpdate.GamePreUpdate.sGetUpdateUrl = _f.Server.BaseUrl + "/getPreUpdate.php";
        // One past the limit, so the maxTryTimes + 1 queries counted below can only come about if
        // confirm starts the count afresh.
        L.curTimes = L.maxTryTimes + 1;
        L.OnMsgArrived(PreUpdateType.NetWorkError);

        L.m_btnConfirm!.Click();
        Assert.False(L.m_alertPanel!.Owner.ActiveSelf);
        // The server has nothing to say: every allowed attempt is made again, then the alert returns.
        _f.Device.RunUntil(() => _f.Count(PreUpdateType.NetWorkError) == 2, "the second network error");

        Assert.Equal((int)L.maxTryTimes + 1, _f.Server.Requests.Count(r => r.StartsWith("/getPreUpdate.php?", StringComparison.Ordinal)));
        Assert.True(L.m_alertPanel.Owner.ActiveSelf);
    }

    // With no server manifest known, nothing can repair the hand-off, so its alert stays.
    [Theory]
    [InlineData(UpdateAlertType.UnZipFileError, false)]
    [InlineData(UpdateAlertType.AssetsLoadError, true)]
    public void Confirm_on_another_alert_hides_it_unless_it_can_lead_nowhere_and_cancel_still_quits(UpdateAlertType type, bool stays)
    {
        L.ShowAlert(type);
        var current = L.m_curMsgType;

        L.m_btnConfirm!.Click();
        Assert.Equal(stays, L.m_alertPanel!.Owner.ActiveSelf);
        Assert.Equal(current, L.m_curMsgType);
        Assert.False(_f.Harness.Engine.App.QuitRequested);

        // The first click may have hidden the panel, so the alert is raised again before cancel is
        // tried.
        L.ShowAlert(type);
        L.m_btnCancel!.Click();
        Assert.True(_f.Harness.Engine.App.QuitRequested);
    }
}
