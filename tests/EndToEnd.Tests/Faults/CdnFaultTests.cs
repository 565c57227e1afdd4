using Corvane.EndToEnd.Tests.Launch;

namespace Corvane.EndToEnd.Tests.Faults;

/// <summary>A first Android launch while the dev server misbehaves on CDN files.</summary>
public sealed class CdnFaultTests(DemoGameReleases releases) : IClassFixture<DemoGameReleases>
{
    // #N: the fault hits that many requests, then the server behaves. Ten failures are the
    // launcher's limit before its download alert.
    private static readonly FaultCase[] Faults =
    [
        new("drop=65536@/cdn/extra/music/theme.bin#3", LaunchEnd.Updated),
        new("drop=4096@/cdn/extra/voice/cn.bin#10", LaunchEnd.UpdatedAfterConfirm),
        new("stall=65536@/cdn/extra/music/stage1.bin#2", LaunchEnd.Updated),
        new("status=500@/cdn/extra/#4", LaunchEnd.Updated),
        new("status=503@/cdn/android/gcode.pak#10", LaunchEnd.UpdatedAfterConfirm),
        new("short=1000@/cdn/android/gcode.pak#2", LaunchEnd.Updated),
        new("short=100000@/cdn/extra/effects/stars.bin#10", LaunchEnd.UpdatedAfterConfirm),
        new("slow=300000@/cdn/extra/", LaunchEnd.Updated),
        // The manifest itself failing leaves no update to make: the game runs on what it has.
        new("status=500@/cdn/FileVersionAndroid.json", LaunchEnd.OldContent),
        new("short=100@/cdn/FileVersionAndroid.json", LaunchEnd.OldContent),
    ];

    [Fact]
    public void UnderEachFaultTheLaunchEndsInADefinedStateWithNothingLost() => CaseRunner.RunAll(Faults, c => Run(c.Fault, c.End));

    private void Run(string fault, LaunchEnd end)
    {
        using var world = new DemoWorld(releases);
        FaultWorld.SetSettings(world, "android", FaultWorld.QuickTimeouts);
        var packaged = FaultWorld.PackagedManifest(world);
        using var server = world.StartServer(fault);
        using var launch = world.Launch("android", "--auto-confirm-after", "1");

        if (end == LaunchEnd.UpdatedAfterConfirm)
        {
            var alert = launch.WaitFor(t => t.IsAlertShown || t.IsScene("gamemain"), "the download alert", 60);
            Assert.True(alert.IsAlertShown, "the game started although a file kept failing");
            // Until every file has arrived the device keeps the manifest it had.
            Assert.Equal(packaged, FaultWorld.DeviceManifest(world));
            launch.WaitFor(t => t.Event == "autoconfirm", "the press of the confirm button", 10);
            launch.WaitForScene("gamemain", 60);
        }
        else
        {
            launch.WaitForSceneWithoutAlert("gamemain", 60);
        }

        server.WaitForLog("fault=" + fault, 10);
        if (end == LaunchEnd.OldContent) FaultWorld.AssertOldContentRan(world, launch);
        else FaultWorld.AssertUpdated(world, launch);
    }
}
