using System.Globalization;
using Corvane.EndToEnd.Tests.Window;

namespace Corvane.EndToEnd.Tests.Launch;

/// <summary>A first Android launch in the window, photographed at the splash, the downloads and the game.</summary>
[Collection(LaunchCollection.Name)]
public sealed class WindowLaunchTests(DemoGameReleases releases)
{
    // The playing field of release 2 (its scene sets #2A1240).
    private static readonly (int R, int G, int B) FieldOfRelease2 = (0x2A, 0x12, 0x40);

    private const double SplashAt = 1.0;
    private const double ProgressAt = 9.0;
    private const double GameAt = 24.0;

    [Fact]
    public void TheWindowShowsTheSplashThenTheDownloadProgressThenTheGameOfRelease2()
    {
        using var world = new DemoWorld(releases);
        // Slow extra files keep the download progress on screen for several seconds, four at a time.
        using var server = world.StartServer("slow=80000@/cdn/extra/");
        var splash = Path.Combine(world.Root, "1-splash.png");
        var progress = Path.Combine(world.Root, "2-progress.png");
        var game = Path.Combine(world.Root, "3-game.png");
        using var run = world.LaunchWindow("android",
            "--screenshot", splash, "--at", Seconds(SplashAt),
            "--screenshot", progress, "--at", Seconds(ProgressAt),
            "--screenshot", game, "--at", Seconds(GameAt),
            "--exit-after-screenshots");

        Assert.True(run.WaitForExit(120) == 0, run.Describe());

        // The trace says which stage each moment fell in, so a slow machine fails here and says so.
        var trace = run.Trace;
        double At(Func<TraceLine, bool> match, string what) =>
            trace.FirstOrDefault(match)?.Time ?? throw new Xunit.Sdk.XunitException($"no {what} in the trace.\n{run.Describe()}");
        Assert.InRange(SplashAt, At(t => t.IsMessage("PlaySplashImage"), "splash image"), At(t => t.IsMessage("LoadSplashMovie"), "splash movie"));
        Assert.InRange(ProgressAt,
            At(t => t.Event == "status" && t.Text?.StartsWith("必要资源校验中", StringComparison.Ordinal) == true, "download progress"),
            At(t => t.IsMessage("LoadAssembly"), "hand-off"));
        Assert.True(At(t => t.IsScene("gamemain"), "game scene") < GameAt, "the game was not on screen at the last screenshot");

        var s = Pixels.FromPng(splash);
        var p = Pixels.FromPng(progress);
        var g = Pixels.FromPng(game);
        Assert.Equal((2400, 1080), (g.Width, g.Height));
        // The game's field fills the left of the screen; neither launcher picture has that colour there.
        var fieldPoints = new[] { (300, 700), (900, 850), (1500, 500) };
        Assert.True(fieldPoints.Count(pt => g.IsNear(pt.Item1, pt.Item2, FieldOfRelease2, 16)) >= 2, "the game shot does not show the field of release 2");
        Assert.DoesNotContain(fieldPoints, pt => p.IsNear(pt.Item1, pt.Item2, FieldOfRelease2, 16));
        Assert.DoesNotContain(fieldPoints, pt => s.IsNear(pt.Item1, pt.Item2, FieldOfRelease2, 16));
        // The progress shot has the status text at the bottom; the splash covers the loading screen.
        Assert.True(p.CountBright(600, 990, 1800, 1075) > 100, "no status text on the progress shot");
        Assert.True(Difference(s, p) > 20, "the splash and the progress shots look the same");
        // The game's settings panel shows text (the version, the server's settings).
        Assert.True(g.CountBright(1700, 0, 2400, 1080) > 500, "no text in the game's settings panel");
    }

    private static string Seconds(double s) => s.ToString(CultureInfo.InvariantCulture);

    // Mean absolute difference per channel over a coarse grid.
    private static double Difference(Pixels a, Pixels b)
    {
        long sum = 0;
        var n = 0;
        for (var y = 20; y < a.Height; y += 40)
        for (var x = 20; x < a.Width; x += 40)
        {
            var (r1, g1, b1) = a.At(x, y);
            var (r2, g2, b2) = b.At(x, y);
            sum += Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2);
            n += 3;
        }
        return (double)sum / n;
    }
}
