using System.Text.Json.Nodes;
using Corvane.EndToEnd.Tests.Launch;

namespace Corvane.EndToEnd.Tests.Faults;

/// <summary>
/// The release number a device stands on, from genuine releases: it moves on with a new one, an older
/// signed index is refused, and a profile that needs no signed release updates without an index.
/// Apart from the attacks so that both run side by side.
/// </summary>
public sealed class ReleaseNumberTests(DemoGameReleases releases) : IClassFixture<DemoGameReleases>
{
    [Fact]
    public void A_new_release_installs_moves_the_release_number_on_and_an_older_signed_index_is_refused_afterwards()
    {
        using var world = new DemoWorld(releases);
        using var server = world.StartServer();
        using (var first = world.Launch("android"))
        {
            first.WaitForSceneWithoutAlert("gamemain", 60);
            FaultWorld.AssertUpdated(world, first);
        }
        Assert.Equal("2", File.ReadAllText(ReleaseAttackTests.InstalledRelease(world)));

        // The next start finds the same release and downloads nothing.
        var before = server.Requests.Count;
        using (var second = world.Launch("android"))
        {
            second.WaitForSceneWithoutAlert("gamemain", 60);
            second.WaitUntil(() => second.Output.Contains("Star Catcher 2 started", StringComparison.Ordinal), "release 2 starting", 20);
            Assert.DoesNotContain(server.Requests.Skip(before), r => r.Contains("/cdn/android/", StringComparison.Ordinal) || r.Contains("/cdn/extra/", StringComparison.Ordinal));
        }

        // Rollback: an older release, correctly signed, with a hot-fix table of its own.
        var table = Path.Combine(world.Cdn, "hotfix", "inject.txt");
        var installedTable = File.ReadAllBytes(Path.Combine(world.CommonCache("android"), "hotfix", "inject.txt"));
        File.WriteAllText(table, "0       \n");
        DemoWorld.RunTool(["manifest", "build", world.Cdn, "-o", Path.Combine(world.Cdn, "FileVersionAndroid.json"),
            "--exclude", "ios/**", "--exclude", "FileVersion*.json", "--exclude", "Release*"], TimeSpan.FromMinutes(1));
        DemoWorld.RunTool(["release", "build", world.Cdn, "--platform", "android", "--release", "1", "--expires", "30d",
            "--key", Path.Combine(world.Keys, "demo-signing.pem"), "--force"], TimeSpan.FromMinutes(1));
        using (var third = world.Launch("android"))
        {
            third.WaitForSceneWithoutAlert("gamemain", 60);
            third.WaitUntil(() => third.Output.Contains("Star Catcher 2 started", StringComparison.Ordinal), "release 2 starting", 20);
            Assert.Contains($"{ReleaseAttackTests.RefusedLine} (older)", third.Output, StringComparison.Ordinal);
        }
        Assert.Equal(installedTable, File.ReadAllBytes(Path.Combine(world.CommonCache("android"), "hotfix", "inject.txt")));
        Assert.Equal("2", File.ReadAllText(ReleaseAttackTests.InstalledRelease(world)));
    }

    [Fact]
    public void A_profile_that_does_not_require_a_signed_release_updates_from_a_cdn_without_an_index()
    {
        using var world = new DemoWorld(releases);
        FaultWorld.SetSettings(world, "android", ("requireSignedRelease", JsonValue.Create(false)));
        File.Delete(ReleaseAttackTests.IndexPath(world));
        File.Delete(ReleaseAttackTests.IndexPath(world) + ".sig");
        using var server = world.StartServer();
        using var launch = world.Launch("android");

        launch.WaitForSceneWithoutAlert("gamemain", 60);
        FaultWorld.AssertUpdated(world, launch);
        Assert.DoesNotContain(server.Requests, r => r.Contains("ReleaseAndroid", StringComparison.Ordinal));
    }
}
