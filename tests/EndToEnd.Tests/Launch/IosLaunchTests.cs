/*
 * Runs one first launch on the iOS profile against a dev server, then checks it from three sides:
 * the host's trace and output, the requests the server recorded, and the certificates in the
 * device profiles. The world is declared first and so disposed last, after the server and the
 * launch that use its ports and folders.
 */
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;

namespace Corvane.EndToEnd.Tests.Launch;

/// <summary>The simulated iOS phone, which asks over HTTPS, against the dev server's HTTPS port.</summary>
public sealed class IosLaunchTests(DemoGameReleases releases) : IClassFixture<DemoGameReleases>
{
    [Fact]
    public void FirstLaunchShowsTheSplashImageAndUpdatesOverHttpsTrustingTheDemoAuthority()
    {
        using var world = new DemoWorld(releases);
        using var server = world.StartServer();

        using (var first = world.Launch("ios"))
        {
            first.WaitForSceneWithoutAlert("gamemain");
            // Messages traced before the scene event have been read by now, so their order can be
            // asserted without more waiting.
            AndroidLaunchTests.AssertInOrder(
                ["LoadSplashImage", "PlaySplashImage", "LoadSplashMovie", "PlaySplashMovie", "SplashFinished",
                 "GameInit", "PreGetCDNInfo", "PreCheckUpdate", "LoadAssembly"], first.Messages);
            // Host output arrives through a pipe, apart from the trace file, so the game's line
            // may come after the scene event and has to be polled for.
            first.WaitUntil(() => first.Output.Contains("Star Catcher 2 started", StringComparison.Ordinal), "the game of release 2 starting", 90);
            var https = $"https://127.0.0.1:{world.HttpsPort}";
            Assert.Contains($"CDN地址:{https}/getPreUpdate.php", first.Output);
            // The reply names the CDN the way the question came: over HTTPS.
            Assert.Contains($"CDNPath = {https}/cdn/", first.Output);
        }

        Assert.Contains(server.Requests, r => r.StartsWith("GET /cdn/ios/gcode.pak", StringComparison.Ordinal));
        Assert.True(File.Exists(world.Marker("ios")), "the version marker is missing");

        // What the device trusts is the demo's own authority, which issued the server's certificate.
        using var profile = JsonDocument.Parse(File.ReadAllText(world.Profile("ios")));
        // The entry holds the PEM text itself, not a path, as CreateFromPem parses what it is
        // given.
        var trusted = profile.RootElement.GetProperty("settings").GetProperty("trustedCertificates")[0].GetString()!;
        using var authority = X509Certificate2.CreateFromPem(trusted);
        using var serverCert = X509Certificate2.CreateFromPem(File.ReadAllText(Path.Combine(world.Keys, "demo-server.crt")));
        Assert.Equal(authority.Subject, serverCert.Issuer);
        using var android = JsonDocument.Parse(File.ReadAllText(world.Profile("android")));
        Assert.False(android.RootElement.GetProperty("settings").TryGetProperty("trustedCertificates", out _), "Android asks over HTTP and needs no authority");
    }
}
