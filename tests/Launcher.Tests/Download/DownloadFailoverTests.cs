/*
 * Checks how a download moves through the main CDN address and its backups. The tests set the
 * static CDN paths and then compare the recorded ends with the requests each server saw. However
 * many addresses are tried, the caller gets a single end, either a success or one error.
 */
using Corvane.Launcher.Tests.Support;
using GameAsset;
using GamePreUpdate;

namespace Corvane.Launcher.Tests.Download;

[Collection(LauncherStateCollection.Name)]
public sealed class DownloadFailoverTests : IDisposable
{
    private readonly DownloadHarness _h = new(s => s.Set(DownloadSettings.ThrottleSetting, false).Set(DownloadSettings.ConnectionsSetting, 1));
    private readonly TestHttpServer _backup = new();

    public void Dispose()
    {
        _backup.Dispose();
        _h.Dispose();
    }

    [Fact]
    public void A_file_the_first_cdn_cannot_serve_comes_from_the_next_as_one_transfer()
    {
        var body = Replies.Bytes(5000);
        _h.Server.Reply(200, body);
        _backup.Reply(200, body);
        // The CDN path refuses connections, the first backup has a damaged copy, the second has the file.
        var damaged = (byte[])body.Clone();
        // The damaged copy has the right length, so only the checksum in the expected record can
        // reject it.
        damaged[0] ^= 1;
        using var third = new TestHttpServer();
        third.Reply(200, damaged);
        // Replaces the address the harness set to its own server, which is why that server must
        // see no request at the end.
        Utility.sCDNPath = "http://127.0.0.1:1/cdn/";
        Utility.sCDNBackupPaths = [third.BaseUrl + "/", _backup.BaseUrl + "/"];

        _h.Add("x.bin", expected: DownloadHarness.Expect(body));
        _h.RunUntilEnds(1);

        var end = Assert.Single(_h.Ends);
        Assert.Null(end.Error);
        Assert.Equal(body, File.ReadAllBytes(_h.SaveDir + "x.bin"));
        Assert.Equal(new[] { "/x.bin?" }, third.Requests);
        Assert.Equal(new[] { "/x.bin?" }, _backup.Requests);
        Assert.Empty(_h.Server.Requests);
    }

    [Fact]
    public void A_file_no_cdn_can_serve_fails_once_under_the_first_address()
    {
        _h.Server.Reply(404, []);
        _backup.Reply(503, []);
        Utility.sCDNBackupPaths = [_backup.BaseUrl + "/"];

        _h.Add("x.bin");
        _h.RunUntilEnds(1);

        var e = Assert.IsType<DownloadException>(Assert.Single(_h.Ends).Error);
        // The error carries the main address even though the backup was the last to fail.
        Assert.Equal(_h.Server.BaseUrl + "/x.bin", e.msg);
        // Each address that fails writes its own log line, so there are two lines for the single
        // end.
        Assert.Equal(2, _h.Device.Lines.Count(l => l.StartsWith("Error: 下载网络出错  ", StringComparison.Ordinal)));
        Assert.Single(_h.Server.Requests);
        Assert.Single(_backup.Requests);
    }
}
