using System.Globalization;
using System.Text.Json.Nodes;
using Corvane.EndToEnd.Tests.Launch;

namespace Corvane.EndToEnd.Tests.Faults;

/// <summary>A first Android launch killed outright (SIGKILL), then launched again.</summary>
public sealed class KillTests(DemoGameReleases releases, Xunit.Abstractions.ITestOutputHelper output) : IClassFixture<DemoGameReleases>
{
    private const int Seed = 20261223;
    private const int Worlds = 5;
    private const int TrialsPerWorld = 2;

    // Points are counted from the end of the splash (fixed waits that write only its copies): the
    // game comes 2 to 3 s later, after the unpacking, the server query, the downloads and the hand-off.
    private const double EarliestKill = 0.0;
    private const double LatestKill = 2.5;

    [Fact]
    public void AfterAKillAtTenSeededRandomPointsTheRelaunchCompletesWithEveryFileEqualToTheServersAndNoTemporaryFile()
    {
        var random = new Random(Seed);
        var points = Enumerable.Range(0, Worlds * TrialsPerWorld)
            .Select(_ => EarliestKill + random.NextDouble() * (LatestKill - EarliestKill)).ToArray();
        // The worlds run side by side, each its trials one after another, to keep the test short.
        var groups = Enumerable.Range(0, Worlds).Select(w => new KillPoints(points.Skip(w * TrialsPerWorld).Take(TrialsPerWorld).ToArray())).ToArray();
        CaseRunner.RunAll(groups, RunTrials);
    }

    private void RunTrials(KillPoints group)
    {
        var failures = new List<string>();
        using var world = new DemoWorld(releases);
        using var server = world.StartServer();
        foreach (var point in group.Seconds)
        {
            var at = point.ToString("0.000", CultureInfo.InvariantCulture);
            // Every trial is a first launch: the device starts with an empty W.
            if (Directory.Exists(world.Data("android"))) Directory.Delete(world.Data("android"), recursive: true);
            var killedAfter = "";
            try
            {
                using (var first = world.Launch("android"))
                {
                    first.WaitFor(t => t.IsMessage("SplashFinished"), "the end of the splash", 30);
                    Thread.Sleep(TimeSpan.FromSeconds(point));
                    killedAfter = string.Join(", ", first.Messages.Where(m => m is not "UpdateTips" and not "UpdatePreTips").TakeLast(3));
                    first.Stop();
                }
                output.WriteLine($"killed {at} s after the splash, after: {killedAfter}");
                using var relaunch = world.Launch("android");
                relaunch.WaitForSceneWithoutAlert("gamemain", 60);
                FaultWorld.AssertUpdated(world, relaunch);
                Assert.True(File.Exists(world.Marker("android")), "the version marker is missing");
                Assert.False(File.Exists(Path.Combine(world.Data("android"), "Bundles", "android0.zip")), "the copied android0.zip was left behind");
            }
            catch (Exception ex) when (ex is Xunit.Sdk.XunitException or IOException)
            {
                failures.Add($"killed {at} s after the splash (last messages: {killedAfter}): {ex.Message}");
            }
        }
        if (failures.Count > 0) throw new Xunit.Sdk.XunitException(string.Join("\n", failures));
    }

    [Fact]
    public void APartialFileOfADownloadKilledMidwayIsGoneAfterTheRelaunch()
    {
        using var world = new DemoWorld(releases);
        // Every body goes to its temporary file as it arrives, so the kill finds one half written.
        FaultWorld.SetSettings(world, "android", [.. FaultWorld.QuickTimeouts, ("downloadStreamThresholdBytes", JsonValue.Create(1))]);
        using (var server = world.StartServer("stall=65536@/cdn/extra/music/theme.bin"))
        using (var first = world.Launch("android"))
        {
            // Temporary names do not repeat the file's name; the stalled file's is the one left beside it.
            first.WaitUntil(() => FaultWorld.StrayTemporaryFiles(world).Any(f => f.Contains("extra/music/", StringComparison.Ordinal)),
                "a partial file of the stalled download");
            first.Stop();
        }
        Assert.NotEmpty(FaultWorld.StrayTemporaryFiles(world));

        using var again = world.StartServer();
        using var relaunch = world.Launch("android");
        relaunch.WaitForSceneWithoutAlert("gamemain", 60);
        FaultWorld.AssertUpdated(world, relaunch);
    }
}
