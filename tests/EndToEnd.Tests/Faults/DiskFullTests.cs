using System.IO.Compression;
using Corvane.EndToEnd.Tests.Launch;

namespace Corvane.EndToEnd.Tests.Faults;

/// <summary>W on a small disk that fills up during a first Android launch; the space is freed afterwards.</summary>
public sealed class DiskFullTests(DemoGameReleases releases) : IClassFixture<DemoGameReleases>
{
    // Room for the log file and the directories beside the content.
    internal const long Slack = 96 * 1024;

    internal const long Plenty = 64L * 1024 * 1024;

    [DiskFullFact]
    public void AnUpdateThatDoesNotFitAsksForSpaceKeepsTheOldContentUsableAndCompletesOnceThereIsRoom()
    {
        using var world = new DemoWorld(releases);
        FaultWorld.SetSettings(world, "android", FaultWorld.QuickTimeouts);
        // The splash copies and the unpacked content fit; half of the update does not.
        var size = SplashCopies(world) + PackagedArchive(world) + Unpacked(world) + Slack + Downloads(world) / 2;
        using var disk = SmallDisk.Mount(world.Data("android"), size);
        var packaged = FaultWorld.PackagedManifest(world);
        var settings = File.ReadAllText(FaultWorld.PreUpdateFile(world));

        using (var server = world.StartServer())
        using (var first = world.Launch("android"))
        {
            var alert = first.WaitFor(t => t.IsAlertShown || t.IsScene("gamemain"), "the space alert", 60);
            Assert.True(alert.IsAlertShown, "the game started although the update could not be stored");
            // The player is asked for room, not told to check the network, before a byte is fetched.
            Assert.StartsWith("存储空间不足，本次更新需要", alert.Text, StringComparison.Ordinal);
            Assert.DoesNotContain(first.Trace, t => t.IsMessage("DownloadError"));
            Assert.Equal(packaged, FaultWorld.DeviceManifest(world));
        }
        FaultWorld.AssertNoStrayTemporaryFiles(world);

        // Still full, with no update on offer: what the device holds must still start the game.
        File.WriteAllText(FaultWorld.PreUpdateFile(world), "{}");
        using (var server = world.StartServer())
        using (var offline = world.Launch("android"))
        {
            offline.WaitForSceneWithoutAlert("gamemain", 60);
            offline.WaitUntil(() => offline.Output.Contains("Star Catcher", StringComparison.Ordinal), "the game starting", 20);
            Assert.Equal(packaged, FaultWorld.DeviceManifest(world));
        }

        disk.Grow(Plenty);
        File.WriteAllText(FaultWorld.PreUpdateFile(world), settings);
        using (var server = world.StartServer())
        using (var relaunch = world.Launch("android"))
        {
            relaunch.WaitForSceneWithoutAlert("gamemain", 60);
            FaultWorld.AssertUpdated(world, relaunch);
        }
    }

    [DiskFullFact]
    public void FullDuringUnpackingGivesTheUnpackAlertAndALaunchWithRoomCompletesWithEveryFileEqualToTheServers()
    {
        using var world = new DemoWorld(releases);
        FaultWorld.SetSettings(world, "android", FaultWorld.QuickTimeouts);
        using var disk = SmallDisk.Mount(world.Data("android"), UnpackingRoom(world));

        using (var server = world.StartServer())
        using (var first = world.Launch("android"))
        {
            var alert = first.WaitFor(t => t.IsAlertShown || t.IsScene("gamemain"), "the unpack alert", 60);
            Assert.True(alert.IsAlertShown, "the game started although the packaged content could not be unpacked");
            Assert.Equal("ExtractAsssets", LastMessageBefore(first, alert));
        }

        disk.Grow(Plenty);
        using (var server = world.StartServer())
        using (var relaunch = world.Launch("android"))
        {
            relaunch.WaitForSceneWithoutAlert("gamemain", 60);
            FaultWorld.AssertUpdated(world, relaunch);
        }
        Assert.False(File.Exists(Path.Combine(world.Data("android"), "Bundles", "android0.zip")), "the copied android0.zip was left behind");
    }

    [DiskFullFact]
    public void AFailedUnpackWritesNoVersionMarkerSoTheNextStartUnpacksAgain()
    {
        using var world = new DemoWorld(releases);
        FaultWorld.SetSettings(world, "android", FaultWorld.QuickTimeouts);
        using var disk = SmallDisk.Mount(world.Data("android"), UnpackingRoom(world));
        using (var launch = world.Launch("android", "--auto-confirm-after", "1"))
        {
            launch.WaitFor(t => t.IsAlertShown, "the unpack alert", 60);
            launch.WaitFor(t => t.Event == "message" && t.Name == "PreGetCDNInfo", "the server query once the alert is confirmed", 60);
            Assert.False(File.Exists(world.Marker("android")), "the version marker was written although unpacking failed");
            launch.Stop();
        }

        // With room again on the same disk, the next start unpacks once more and completes the update.
        disk.Grow(Plenty);
        using var server = world.StartServer();
        using var relaunch = world.Launch("android");
        relaunch.WaitForSceneWithoutAlert("gamemain", 90);
        Assert.Contains("ExtractAsssets", relaunch.Messages);
        FaultWorld.AssertUpdated(world, relaunch);
    }

    // The splash copies and the copied archive fit; half of what it unpacks to does not.
    private static long UnpackingRoom(DemoWorld world) => SplashCopies(world) + PackagedArchive(world) + 8 * 1024 + Unpacked(world) / 2;

    private static string? LastMessageBefore(HostLaunch launch, TraceLine line) =>
        launch.Trace.TakeWhile(t => !ReferenceEquals(t, line) && t.Raw != line.Raw)
            .Where(t => t.Event == "message" && t.Name is not "UpdateTips" and not "UpdatePreTips").LastOrDefault()?.Name;

    // The splash image and movie the launcher copies into W before anything else.
    internal static long SplashCopies(DemoWorld world) => Entries(world, e => e.FullName.StartsWith("assets/flash/", StringComparison.Ordinal));

    internal static long PackagedArchive(DemoWorld world) => Entries(world, e => e.FullName == "assets/android0.zip");

    internal static long Unpacked(DemoWorld world) =>
        Directory.EnumerateFiles(Path.Combine(world.Root, "stage", "android0"), "*", SearchOption.AllDirectories).Sum(f => SmallDisk.OnDisk(new FileInfo(f).Length));

    internal static long Downloads(DemoWorld world) =>
        world.AndroidCdnFiles().Sum(n => SmallDisk.OnDisk(new FileInfo(Path.Combine(world.Cdn, n)).Length));

    private static long Entries(DemoWorld world, Func<ZipArchiveEntry, bool> which)
    {
        using var apk = ZipFile.OpenRead(Path.Combine(world.Root, "android", "app.apk"));
        return apk.Entries.Where(which).Sum(e => SmallDisk.OnDisk(e.Length));
    }
}
