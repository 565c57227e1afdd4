/*
 * Takes one simulated install through unpacking and an update, then launches it again on the same
 * data. Each launch is judged by its messages, trace and output, the device's files are compared
 * with the CDN folder, and the server's log shows what was requested.
 */
namespace Corvane.EndToEnd.Tests.Launch;

/// <summary>The simulated Android phone against the dev server: a first launch, then a later one.</summary>
public sealed class AndroidLaunchTests(DemoGameReleases releases) : IClassFixture<DemoGameReleases>
{
    /// <summary>
    /// Compared by exact text and in this order, so the spelling "ExtractAsssets" has to stay the
    /// same as the message the host sends.
    /// </summary>
    private static readonly string[] FirstLaunchMessages =
    [
        "LoadSplashImage", "PlaySplashImage", "LoadSplashMovie", "PlaySplashMovie", "SplashFinished",
        "GameInit", "ExtractAsssets", "PreGetCDNInfo", "PreCheckUpdate", "LoadAssembly",
    ];

    [Fact]
    public void FirstLaunchUnpacksAndUpdatesToRelease2AndALaterLaunchOnlyAsksForTheReleaseIndexAndTheManifest()
    {
        using var world = new DemoWorld(releases);
        using var server = world.StartServer();

        // The block disposes of the first host before the second one starts on the same data
        // folder.
        using (var first = world.Launch("android"))
        {
            first.WaitForSceneWithoutAlert("gamemain");
            AssertInOrder(FirstLaunchMessages, first.Messages);
            // Unpacking reports progress on the status line; so do the downloads.
            Assert.Contains(first.Trace, t => t.Event == "status" && t.Text?.StartsWith("正在解压资源", StringComparison.Ordinal) == true);
            Assert.Contains(first.Trace, t => t.Event == "status" && t.Text == "必要资源校验中100%");
            first.WaitUntil(() => first.Output.Contains("Star Catcher 2 started", StringComparison.Ordinal), "the game of release 2 starting", 90);
        }

        Assert.True(File.Exists(world.Marker("android")), "the version marker is missing");
        Assert.False(File.Exists(Path.Combine(world.Data("android"), "Bundles", "android0.zip")), "the copied android0.zip was not deleted");
        world.AssertDeviceMatchesCdn();
        // Marks where the first launch's requests end, so that the later ones can be told apart.
        var firstRequests = server.Requests.Count;
        Assert.Contains(server.Requests, r => r.StartsWith("GET /cdn/android/gcode.pak", StringComparison.Ordinal));

        using (var second = world.Launch("android"))
        {
            second.WaitForSceneWithoutAlert("gamemain");
            Assert.DoesNotContain("ExtractAsssets", second.Messages);
            Assert.DoesNotContain(second.Trace, t => t.Event == "status" && t.Text?.StartsWith("必要资源校验中", StringComparison.Ordinal) == true);
            second.WaitUntil(() => second.Output.Contains("Star Catcher 2 started", StringComparison.Ordinal), "the game of release 2 starting", 90);
        }
        var later = server.Requests.Skip(firstRequests).Select(r => r.Split('?')[0]).ToArray();
        // The index and its signature are asked for side by side, both before the manifest.
        Assert.Equal(["GET /getPreUpdate.php", "GET /cdn/FileVersionAndroid.json"], [later[0], later[^1]]);
        // Sorted because the two may be logged in either order. With the fixed first and last
        // entries, this limits the later launch to four GET requests.
        Assert.Equal(["GET /cdn/ReleaseAndroid.json", "GET /cdn/ReleaseAndroid.json.sig"], later[1..^1].Order(StringComparer.Ordinal));
    }

    internal static void AssertInOrder(IReadOnlyList<string> expected, IReadOnlyList<string> actual)
    {
        // Counts the expected messages found so far; others in between are skipped. For expected
        // A, B, the messages A, X, B reach 2 and pass, while B, A stop at 1 and the failure names
        // B.
        var at = 0;
        foreach (var m in actual)
            if (at < expected.Count && m == expected[at]) at++;
        Assert.True(at == expected.Count,
            $"the messages do not pass through {string.Join(", ", expected)} in order; missing from \"{(at < expected.Count ? expected[at] : "")}\" on.\nactual: {string.Join(", ", actual.Where(m => m != "UpdateTips" && m != "UpdatePreTips"))}");
    }
}
