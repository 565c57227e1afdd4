using System.Text.Json.Nodes;
using Corvane.EndToEnd.Tests.Launch;

namespace Corvane.EndToEnd.Tests.Faults;

/// <summary>A first Android launch while the pre-update server answers something unusable.</summary>
public sealed class PreUpdateFaultTests(DemoGameReleases releases) : IClassFixture<DemoGameReleases>
{
    private const string Endpoint = "/getPreUpdate.php";

    /// <summary>A server fault on the endpoint (or none), and the settings text sent as Data (or the demo's).</summary>
    private static readonly PreUpdateCase[] Replies =
    [
        // Garbage that arrives whole: settings that are no JSON, JSON cut short, an error page. The
        // launcher reads an error status's body as a reply too.
        new("", "<html><body>502 Bad Gateway</body></html>", LaunchEnd.OldContent),
        new("", "{\"cdn\": ", LaunchEnd.OldContent),
        new("status=502@" + Endpoint, null, LaunchEnd.OldContent),
        // A reply cut in the middle and an empty body (declared and never sent, or the connection
        // dropped after the headers), six times: every pass of the query before the network alert,
        // whose confirm asks again.
        new("short=20@" + Endpoint + "#6", null, LaunchEnd.UpdatedAfterConfirm),
        new("short=0@" + Endpoint + "#6", null, LaunchEnd.UpdatedAfterConfirm),
        new("drop=0@" + Endpoint + "#6", null, LaunchEnd.UpdatedAfterConfirm),
    ];

    [Fact]
    public void UnderEachBadReplyTheLaunchEndsInADefinedStateWithNothingLost() => CaseRunner.RunAll(Replies, c =>
    {
        using var world = new DemoWorld(releases);
        if (c.Data is not null) FaultWorld.SetPreUpdateValue(world, JsonValue.Create(c.Data));
        Run(world, c.Fault, c.End);
    });

    [Fact]
    public void AHugeReplyIsReadAndTheUpdateCompletes()
    {
        using var world = new DemoWorld(releases);
        FaultWorld.SetPreUpdateValue(world, HugeSettings(world));
        Assert.True(new FileInfo(FaultWorld.PreUpdateFile(world)).Length > 24_000_000);
        Run(world, "", LaunchEnd.Updated);
    }

    private static void Run(DemoWorld world, string fault, LaunchEnd end)
    {
        FaultWorld.SetSettings(world, "android", FaultWorld.QuickTimeouts);
        var packaged = FaultWorld.PackagedManifest(world);
        using var server = fault.Length > 0 ? world.StartServer(fault) : world.StartServer();
        using var launch = world.Launch("android", "--auto-confirm-after", "1");

        if (end == LaunchEnd.UpdatedAfterConfirm)
        {
            var alert = launch.WaitFor(t => t.IsAlertShown || t.IsScene("gamemain"), "the network alert", 60);
            Assert.True(alert.IsAlertShown, "the game started although no reply was usable");
            Assert.Contains(launch.Trace, t => t.IsMessage("NetWorkError"));
            Assert.Equal(packaged, FaultWorld.DeviceManifest(world));
            launch.WaitFor(t => t.Event == "autoconfirm", "the press of the confirm button", 10);
            launch.WaitForScene("gamemain", 60);
        }
        else
        {
            launch.WaitForSceneWithoutAlert("gamemain", 60);
        }

        Assert.Contains(server.Requests, r => r.StartsWith("GET " + Endpoint, StringComparison.Ordinal));
        if (end == LaunchEnd.OldContent)
        {
            FaultWorld.AssertOldContentRan(world, launch);
            // A bad reply must not send the launcher to the CDN with settings it could not read.
            Assert.DoesNotContain(server.Requests, r => r.StartsWith("GET /cdn/", StringComparison.Ordinal));
        }
        else
        {
            FaultWorld.AssertUpdated(world, launch);
        }
    }

    // The demo's settings plus keys the launcher does not know, long enough to make the reply huge.
    private static JsonObject HugeSettings(DemoWorld world)
    {
        var settings = JsonNode.Parse(File.ReadAllText(FaultWorld.PreUpdateFile(world)))!.AsObject().Single().Value!.AsObject().DeepClone().AsObject();
        var filler = new string('x', 1024 * 1024);
        for (var i = 0; i < 24; i++) settings["padding" + i] = filler;
        return settings;
    }
}
