using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using GameAsset;

namespace Corvane.EndToEnd.Tests.Launch;

/// <summary>
/// Releases published with <c>corvane publish</c> and <c>corvane rollback</c> into a folder nginx serves,
/// while an Android device launches and updates from it again and again.
/// </summary>
public sealed class NginxPublishTests(DemoGameReleases releases, Xunit.Abstractions.ITestOutputHelper output) : IClassFixture<DemoGameReleases>
{
    private const int Launches = 5;

    [Fact]
    public void EveryLaunchDuringPublishesEndsWithOneWholeReleaseAndARollbackInstallsUnderANewNumber()
    {
        using var world = new DemoWorld(releases);
        var buildA = Path.Combine(world.Root, "build-a");
        var buildB = Path.Combine(world.Root, "build-b");
        CopyAndroidContent(world.Cdn, buildA);
        CopyAndroidContent(world.Cdn, buildB);
        // B changes two of the large files and adds one, so devices have something to fetch either way.
        foreach (var name in new[] { "extra/music/theme.bin", "extra/effects/stars.bin" })
        {
            var path = Path.Combine(buildB, name);
            var bytes = File.ReadAllBytes(path);
            for (var i = 0; i < 4096; i++) bytes[i] ^= 0xA5;
            File.WriteAllBytes(path, bytes);
        }
        File.WriteAllBytes(Path.Combine(buildB, "extra/new.bin"), Enumerable.Range(0, 200_000).Select(i => (byte)(i * 31)).ToArray());
        var origin = Path.Combine(world.ServerRoot, "origin");
        var key = Path.Combine(world.Keys, "demo-signing.pem");
        string[] Publish(string build) => ["publish", build, "--to", origin, "--platform", "android", "--key", key];
        string[] Rollback(long to) => ["rollback", "--origin", origin, "--to", to.ToString(CultureInfo.InvariantCulture), "--platform", "android", "--key", key];
        DemoWorld.RunTool(Publish(buildA), TimeSpan.FromMinutes(1));
        DemoWorld.RunTool(Publish(buildB), TimeSpan.FromMinutes(1));

        var replyFile = Path.Combine(world.Root, "nginx-preupdate-reply.json");
        var settings = JsonSerializer.Serialize(new Dictionary<string, string> { ["cdn"] = $"http://127.0.0.1:{world.Port}/origin" });
        File.WriteAllText(replyFile, JsonSerializer.Serialize(new Dictionary<string, string> { ["ErrorCode"] = "0", ["Data"] = settings }));
        using var nginx = NginxServer.Start(Path.Combine(world.Root, "nginx"), world.Port, world.ServerRoot, replyFile);

        // Releases 1 (A) and 2 (B) are in the history; each rollback serves one of them again under the next number.
        using var stop = new CancellationTokenSource();
        var published = 2;
        Exception? failed = null;
        var publisher = new Thread(() =>
        {
            try
            {
                for (var back = 1L; !stop.IsCancellationRequested; back = 3 - back)
                {
                    DemoWorld.RunTool(Rollback(back), TimeSpan.FromMinutes(1));
                    Interlocked.Increment(ref published);
                    stop.Token.WaitHandle.WaitOne(TimeSpan.FromMilliseconds(150));
                }
            }
            catch (Exception ex)
            {
                failed = ex;
            }
        });
        publisher.Start();

        var ended = new List<string>();
        try
        {
            for (var i = 0; i < Launches; i++)
            {
                int refused;
                using (var launch = world.Launch("android", "--auto-confirm-after", "0.5"))
                {
                    launch.WaitForScene("gamemain", seconds: 120);
                    // A file the origin changed under a device's feet is refused and fetched again.
                    refused = launch.Output.Split('\n').Count(l => l.Contains("下载失败重新加入", StringComparison.Ordinal));
                }
                ended.Add(WholeRelease(world, buildA, buildB) + $" ({refused} refused)");
                Assert.True(failed is null, "the publisher stopped: " + failed);
            }
        }
        finally
        {
            stop.Cancel();
            Assert.True(publisher.Join(TimeSpan.FromMinutes(1)), "the publisher did not stop");
        }
        Assert.True(failed is null, failed?.ToString());
        output.WriteLine($"{published} releases published; launches ended with: {string.Join(", ", ended)}");
        Assert.True(published > Launches, $"only {published} releases were published during {Launches} launches");

        // A rollback to release 1 after B: the device installs A's content under the newest number.
        DemoWorld.RunTool(Publish(buildB), TimeSpan.FromMinutes(1));
        DemoWorld.RunTool(Rollback(1), TimeSpan.FromMinutes(1));
        var newest = ReleaseNumber(origin);
        using (var launch = world.Launch("android"))
            launch.WaitForSceneWithoutAlert("gamemain");
        Assert.Equal("A", WholeRelease(world, buildA, buildB));
        Assert.Equal(newest.ToString(CultureInfo.InvariantCulture), File.ReadAllText(Path.Combine(world.Data("android"), "ReleaseAndroid.json.installed")).Trim());
        Assert.Contains("GET /origin/ReleaseAndroid.json", File.ReadAllText(nginx.AccessLog));

        // nginx's own log tells which app versions are out there: one device, one version, every launch.
        var fleet = JsonDocument.Parse(DemoWorld.RunTool(["fleet", nginx.AccessLog, "--json"], TimeSpan.FromMinutes(1))).RootElement;
        var app = Assert.Single(fleet.GetProperty("apps").EnumerateArray());
        Assert.Equal("com.corvane.demo", app.GetProperty("appid").GetString());
        var version = Assert.Single(app.GetProperty("versions").EnumerateArray());
        Assert.Equal(("1.0.0", 1), (version.GetProperty("appver").GetString(), version.GetProperty("clients").GetInt32()));
        Assert.True(version.GetProperty("requests").GetInt32() >= Launches + 1);
        Assert.Equal(0, fleet.GetProperty("unreadableLines").GetInt32());
    }

    /// <summary>Which build the device holds, "A" or "B"; fails when its manifest or any file it names is not one build's.</summary>
    private static string WholeRelease(DemoWorld world, string buildA, string buildB)
    {
        var cache = world.CommonCache("android");
        var manifest = File.ReadAllBytes(Path.Combine(cache, "FileVersionAndroid.json"));
        // An index and manifest read across a publish do not match: the device refuses them and keeps
        // the whole release it has, here still the one inside the app.
        if (manifest.AsSpan().SequenceEqual(Faults.FaultWorld.PackagedManifest(world))) return "packaged";
        var names = Utility.ReadFileVersion((byte[])manifest.Clone(), Utility.DefaultManifestKey).Keys.ToArray();
        var (label, build) = names.Contains("extra/new.bin") ? ("B", buildB) : ("A", buildA);
        var expected = Directory.EnumerateFiles(build, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(build, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(expected, names);
        foreach (var name in names)
            Assert.True(File.ReadAllBytes(Path.Combine(build, name)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(cache, name))),
                $"the device holds manifest {label} but its {name} is not {label}'s");
        return label;
    }

    private static long ReleaseNumber(string origin) =>
        JsonDocument.Parse(File.ReadAllBytes(Path.Combine(origin, "ReleaseAndroid.json"))).RootElement.GetProperty("release").GetInt64();

    private static void CopyAndroidContent(string cdn, string build)
    {
        foreach (var file in Directory.EnumerateFiles(cdn, "*", SearchOption.AllDirectories))
        {
            var name = Path.GetRelativePath(cdn, file).Replace('\\', '/');
            if (name.StartsWith("ios/", StringComparison.Ordinal) || name.StartsWith("FileVersion", StringComparison.Ordinal) || name.StartsWith("Release", StringComparison.Ordinal))
                continue;
            var target = Path.Combine(build, name);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
