/*
 * Downloads over HTTPS from a server whose certificate comes from a test authority, and checks
 * which certificates the client accepts. Each case chooses the host names in the certificate and
 * whether the device settings list the authority as trusted. A further test reads the settings
 * alone, without a server.
 */
using Corvane.Engine;
using Corvane.Launcher.Tests.Support;
using GamePreUpdate;

namespace Corvane.Launcher.Tests.Download;

/// <summary>Downloads from an HTTPS CDN whose certificate a test authority issued, with and without the device trusting it.</summary>
[Collection(LauncherStateCollection.Name)]
public sealed class DownloadHttpsTests : IDisposable
{
    private readonly TestAuthority _authority = new();
    private DownloadHarness? _h;

    public void Dispose()
    {
        _h?.Dispose();
        _authority.Dispose();
    }

    public static TheoryData<string, string[], bool> Cases => new()
    {
        { "authority not trusted", ["127.0.0.1"], false },
        { "authority trusted", ["127.0.0.1"], true },
        // Trust in the authority does not stretch to a certificate for another host.
        { "authority trusted, wrong host name", ["cdn.corvane.test"], false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_file_comes_over_https_only_from_a_trusted_server_of_the_right_name(string trust, string[] names, bool works)
    {
        using var cert = _authority.IssueServer(names);
        _h = new DownloadHarness(s =>
        {
            // The authority has to be in the settings before the harness is built, as its
            // constructor creates the device and starts the manager.
            s.Set(DownloadSettings.ThrottleSetting, false);
            if (trust.StartsWith("authority trusted", StringComparison.Ordinal)) s.Set(CertificateTrust.SettingName, new[] { _authority.Pem });
        }, cert);
        Assert.StartsWith("https://", _h.Server.BaseUrl, StringComparison.Ordinal);
        var body = Replies.Bytes(30000);
        _h.Server.Reply(200, body);

        _h.Add("sub/x.bin");
        _h.RunUntilEnds(1);

        var target = _h.SaveDir + "sub/x.bin";
        if (works)
        {
            Assert.Null(_h.Ends[0].Error);
            Assert.Equal(body, File.ReadAllBytes(target));
        }
        else
        {
            var e = Assert.IsType<DownloadException>(_h.Ends[0].Error);
            // The refusal is reported like any other network error, so the caller may offer
            // another try.
            Assert.True(e.canReload, "a refused server is a network failure, worth a retry");
            Assert.False(File.Exists(target));
            Assert.Contains(_h.Device.Lines, l => l.Contains("下载网络出错", StringComparison.Ordinal));
        }
        Assert.Empty(_h.PartFiles());
    }

    [Fact]
    public void The_trusted_authorities_are_read_with_the_download_settings()
    {
        // This entry is bare Base64 while the download test passes PEM text, so both forms have to
        // be readable.
        var settings = new DeviceSettingsBuilder().Set(CertificateTrust.SettingName, new[] { _authority.Base64Der }).Build();

        var read = DownloadSettings.Read(settings);

        Assert.Equal(_authority.Certificate.Thumbprint, Assert.Single(read.Trust.Roots).Thumbprint);
        // Without the setting, the shared SystemOnly instance is returned, not merely an equal
        // one. An entry that is no certificate makes the whole read throw instead of being
        // skipped.
        Assert.Same(CertificateTrust.SystemOnly, DownloadSettings.Read(new DeviceSettings()).Trust);
        Assert.Throws<FormatException>(() => DownloadSettings.Read(new DeviceSettingsBuilder().Set(CertificateTrust.SettingName, new[] { "junk" }).Build()));
    }
}
