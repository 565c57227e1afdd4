namespace Corvane.EndToEnd.Tests.Launch;

/// <summary>A first Android launch when the server or its content lets the launcher down.</summary>
public sealed class FailureLaunchTests(DemoGameReleases releases) : IClassFixture<DemoGameReleases>
{
    [Fact]
    public void ServerDownGivesTheNetworkAlertAfterSixPassesAndConfirmRetriesOnceItIsBack()
    {
        using var world = new DemoWorld(releases);
        // The presser confirms two seconds after the alert shows, and again each time it comes back.
        using var launch = world.Launch("android", "--auto-confirm-after", "2");

        launch.WaitFor(t => t.IsMessage("NetWorkError"), "the network error");
        launch.WaitFor(t => t.IsAlertShown, "the network alert");
        launch.WaitUntil(() => Count(launch.Output, "开始获取CDN") >= 6, "the log lines of six passes", 10);
        Assert.Equal(6, Count(launch.Output, "开始获取CDN"));

        using var server = world.StartServer();
        launch.WaitFor(t => t.Event == "autoconfirm", "press of the confirm button (is --auto-confirm-after wired into the host?)", 20);
        launch.WaitForScene("gamemain");
        Assert.Contains(server.Requests, r => r.StartsWith("GET /getPreUpdate.php", StringComparison.Ordinal));
        world.AssertDeviceMatchesCdn();
    }

    [Fact]
    public void TamperedCodePackageOnTheCdnGivesTheLoadAlertAndTheGameNeverStarts()
    {
        using var world = new DemoWorld(releases);
        // One byte changed after signing: the signature no longer matches the package. The release
        // index is signed again over the changed file, so the code signature is the check that stops it;
        // the download's CRC check would refuse the file before it is stored, so it is off here (as for a
        // manifest whose crc is another checksum).
        Faults.FaultWorld.SetSettings(world, "android", ("downloadCheckCrc", false));
        var package = Path.Combine(world.Cdn, "android", "gcode.pak");
        var bytes = File.ReadAllBytes(package);
        bytes[bytes.Length / 2] ^= 0x01;
        File.WriteAllBytes(package, bytes);
        DemoWorld.RunTool(["release", "build", world.Cdn, "--release", "2", "--key", Path.Combine(world.Keys, "demo-signing.pem"), "--force"],
            TimeSpan.FromMinutes(1));
        using var server = world.StartServer();
        using var launch = world.Launch("android");

        var alert = launch.WaitFor(t => t.IsAlertShown || t.IsScene("gamemain"), "the load alert");
        Assert.True(alert.IsAlertShown, "the game scene was entered with a tampered code package");
        Assert.Equal("游戏代码加载失败，请重新安装游戏。", alert.Text);
        Assert.Contains(launch.Trace, t => t.IsMessage("LoadAssembly"));
        Assert.DoesNotContain("Load assembly name = 100", launch.Output);
        Assert.DoesNotContain(launch.Trace, t => t.IsScene("gamemain"));
    }

    [Fact]
    public void ServerKilledDuringTheDownloadsThenANewLaunchCompletesWithEveryFileEqualToTheServers()
    {
        using var world = new DemoWorld(releases);
        var manifest = Path.Combine(world.CommonCache("android"), "FileVersionAndroid.json");
        var v1Manifest = (byte[]?)null;
        // The largest file hangs after its first 64 KiB, so the kill lands in the middle of the downloads.
        using (var server = world.StartServer("stall=65536@/cdn/extra/music/theme.bin"))
        using (var launch = world.Launch("android"))
        {
            launch.WaitFor(t => t.Event == "status" && t.Text?.StartsWith("必要资源校验中", StringComparison.Ordinal) == true, "the first finished download");
            v1Manifest = File.ReadAllBytes(manifest);
            launch.WaitUntil(() => server.Requests.Any(r => r.Contains("stage1.bin", StringComparison.Ordinal)), "the downloads to reach the stalled file");
            server.Kill();
            // Cut off, the launcher runs out of retries; the old manifest stays until every file has arrived.
            launch.WaitFor(t => t.IsAlertShown, "the download alert");
            Assert.DoesNotContain(launch.Trace, t => t.IsScene("gamemain"));
            Assert.Equal(v1Manifest, File.ReadAllBytes(manifest));
        }

        using var again = world.StartServer();
        using var relaunch = world.Launch("android");
        relaunch.WaitForSceneWithoutAlert("gamemain");
        Assert.DoesNotContain("ExtractAsssets", relaunch.Messages);
        world.AssertDeviceMatchesCdn();
        Assert.NotEqual(v1Manifest, File.ReadAllBytes(manifest));
    }

    private static int Count(string text, string what)
    {
        var n = 0;
        for (var i = text.IndexOf(what, StringComparison.Ordinal); i >= 0; i = text.IndexOf(what, i + what.Length, StringComparison.Ordinal)) n++;
        return n;
    }
}
