/*
 * Runs one first launch with nginx in place of the dev server: a prepared reply file answers the
 * pre-update request, and the content comes from the world's server folder. The device's files and
 * nginx's access log then show that the update went through it.
 */
using System.Text.Json;

namespace Corvane.EndToEnd.Tests.Launch;

/// <summary>The demo content deployed on nginx instead of the dev server.</summary>
public sealed class NginxLaunchTests(DemoGameReleases releases) : IClassFixture<DemoGameReleases>
{
    [Fact]
    public void AFirstLaunchAgainstNginxUpdatesAndStartsTheGame()
    {
        using var world = new DemoWorld(releases);
        // The reply the pre-update endpoint must give: "Data" is the settings object as JSON text.
        var settings = new Dictionary<string, string>
        {
            ["cdn"] = $"http://127.0.0.1:{world.Port}/cdn",
            ["loginhost"] = "login.nginx.test",
            ["ptid"] = "7",
        };
        // The inner Serialize makes Data a string with escaped quotes; passing the dictionary
        // itself would give a nested object instead.
        var reply = JsonSerializer.Serialize(new Dictionary<string, string> { ["ErrorCode"] = "0", ["Data"] = JsonSerializer.Serialize(settings) });
        var replyFile = Path.Combine(world.Root, "nginx-preupdate-reply.json");
        File.WriteAllText(replyFile, reply);

        using var nginx = NginxServer.Start(Path.Combine(world.Root, "nginx"), world.Port, world.ServerRoot, replyFile);
        using var launch = world.Launch("android");

        launch.WaitForSceneWithoutAlert("gamemain");
        world.AssertDeviceMatchesCdn();
        var log = File.ReadAllText(nginx.AccessLog);
        Assert.Contains("GET /getPreUpdate.php?appid=com.corvane.demo&appver=1.0.0", log);
        Assert.Contains("GET /cdn/android/gcode.pak?", log);
    }
}
