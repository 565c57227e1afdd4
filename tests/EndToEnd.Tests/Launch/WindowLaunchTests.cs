using System.Text.Json;
using Corvane.EndToEnd.Tests.Window;

namespace Corvane.EndToEnd.Tests.Launch;

/// <summary>
/// Launches in the window on a 20:9 phone, photographed on the trace events of each stage: the splash
/// on its own edge colour, the movie letterboxed, the progress bar by bytes, the game of release 2.
/// A click skips the movie only once this app version has been unpacked before.
/// </summary>
public sealed class WindowLaunchTests(DemoGameReleases releases) : IClassFixture<DemoGameReleases>
{
    // The playing field of release 2 (its scene sets #2A1240).
    private static readonly (int R, int G, int B) FieldOfRelease2 = (0x2A, 0x12, 0x40);
    // The demo splash's background, which is also the splash image's edge.
    private static readonly (int R, int G, int B) SplashNavy = (0x15, 0x23, 0x3A);
    private static readonly (int R, int G, int B) Black = (0, 0, 0);
    private static readonly (int R, int G, int B) BarFill = (0x4F, 0xA3, 0xF7);

    [Fact]
    public void EachShotShowsTheStageTheTraceSaysWasCurrentAndAFirstLaunchCannotSkipTheMovie()
    {
        using var world = new DemoWorld(releases);
        // Slow extra files keep the download progress on screen for several seconds, four at a time.
        using var server = world.StartServer("slow=80000@/cdn/extra/");
        string Shot(string name) => Path.Combine(world.Root, name + ".png");
        using var run = world.LaunchWindow("android",
            "--screenshot-on", "message=PlaySplashImage:" + Shot("splash"),
            "--screenshot-on", "message=PlaySplashMovie+1:" + Shot("movie"),
            "--screenshot-on", "status=必要资源校验中+0.5:" + Shot("progress"),
            "--screenshot-on", "scene=gamemain+0.5:" + Shot("game"),
            "--exit-after-screenshots", "--frame-stats");

        run.WaitFor(t => t.IsMessage("PlaySplashMovie"), "the movie");
        using (var pointer = new XTestPointer())
        {
            var (x, y) = pointer.ScreenCentre;
            pointer.ClickAt(x, y);
        }
        Assert.True(run.WaitForExit(120) == 0, run.Describe());

        var trace = run.Trace;
        int ShotAt(string name)
        {
            var i = trace.ToList().FindIndex(t => t.Event == "screenshot" && t.Raw.Contains(JsonSerializer.Serialize(Shot(name))[1..^1], StringComparison.Ordinal));
            Assert.True(i >= 0, $"no screenshot event for {name}.\n{run.Describe()}");
            return i;
        }
        TraceLine Last(string name, Func<TraceLine, bool> match) => trace.Take(ShotAt(name)).Last(match);
        Assert.Equal("PlaySplashImage", Last("splash", t => t.Event == "message").Name);
        Assert.Equal("PlaySplashMovie", Last("movie", t => t.Event == "message").Name);
        Assert.StartsWith("必要资源校验中", Last("progress", t => t.Event == "status").Text);
        Assert.Equal("UpdatePreTips", Last("progress", t => t.Event == "message").Name);
        Assert.Equal("gamemain", Last("game", t => t.Event == "scene").Name);

        // The click during a first showing changed nothing: the movie played its 3 s.
        Assert.DoesNotContain(trace, t => t.Event == "splashskip");
        var movieAt = trace.First(t => t.IsMessage("PlaySplashMovie")).Time;
        Assert.True(trace.First(t => t.IsMessage("SplashFinished")).Time - movieAt >= 2.9, run.Describe());

        // The phone's black went up before the launcher existed; the scene's own first frame came after it.
        var stats = System.Text.RegularExpressions.Regex.Match(run.Output, @"first frame drawn ([\d.]+) ms after process start, first scene frame [\d.]+ ms of work, drawn ([\d.]+) ms");
        Assert.True(stats.Success, run.Describe());
        Assert.True(double.Parse(stats.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)
            < double.Parse(stats.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture), stats.Value);

        var splash = Pixels.FromPng(Shot("splash"));
        Assert.Equal((2400, 1080), (splash.Width, splash.Height));
        // Beside the 16:9 image, and where the loading screen's status bar and spinner lie, only its edge colour.
        foreach (var (x, y) in new[] { (40, 540), (2360, 540), (2360, 1040), (1200, 1060), (40, 20) })
            splash.AssertNear(x, y, SplashNavy, "the splash backdrop");

        var movie = Pixels.FromPng(Shot("movie"));
        // 16:9 in a 2400 x 1080 screen: 1920 wide, centred, black at the sides.
        var row = Enumerable.Range(0, movie.Width).Where(x => !movie.IsNear(x, 100, Black, 6)).ToArray();
        Assert.InRange(row.First(), 236, 244);
        Assert.InRange(row.Last(), 2155, 2163);
        Assert.InRange((row.Last() - row.First() + 1) / (double)movie.Height, 16 / 9.0 - 0.01, 16 / 9.0 + 0.01);
        movie.AssertNear(300, 100, SplashNavy, "the movie's own background", tolerance: 16);

        // The bar's track spans x 360..2040 at y 1008; its fill is the share of bytes the trace gave for that frame.
        var progress = Pixels.FromPng(Shot("progress"));
        var fraction = Fraction(Last("progress", t => t.Event == "progress"));
        Assert.InRange(fraction, 0.001, 0.99);
        var filled = Enumerable.Range(360, 1680).Count(x => progress.IsNear(x, 1008, BarFill, 24));
        Assert.InRange(filled, fraction * 1680 - 6, fraction * 1680 + 6);
        Assert.True(progress.CountBright(900, 1030, 1500, 1075, threshold: 150) > 100, "no line of detail under the bar");
        Assert.Matches(@"^\d+\.\d MB / \d+\.\d MB · ", Last("progress", t => t.Event == "progress" && t.Text?.Length > 0).Text);

        var game = Pixels.FromPng(Shot("game"));
        var fieldPoints = new[] { (300, 700), (900, 850), (1500, 500) };
        Assert.True(fieldPoints.Count(pt => game.IsNear(pt.Item1, pt.Item2, FieldOfRelease2, 16)) >= 2, "the game shot does not show the field of release 2");
    }

    [Fact]
    public void OnALaterLaunchAClickSkipsTheMovie()
    {
        using var world = new DemoWorld(releases);
        using var server = world.StartServer();
        using (var first = world.Launch("android"))
        {
            first.WaitForSceneWithoutAlert("gamemain");
            first.Stop();
        }
        Assert.True(File.Exists(world.Marker("android")));

        using var run = world.LaunchWindow("android");
        var movieAt = run.WaitFor(t => t.IsMessage("PlaySplashMovie"), "the movie").Time;
        using (var pointer = new XTestPointer())
        {
            var (x, y) = pointer.ScreenCentre;
            pointer.ClickAt(x, y);
        }
        run.WaitFor(t => t.Event == "splashskip", "the skip", seconds: 10);
        run.WaitForSceneWithoutAlert("gamemain");

        var trace = run.Trace;
        Assert.Single(trace, t => t.IsMessage("SplashFinished"));
        Assert.True(trace.First(t => t.IsMessage("SplashFinished")).Time - movieAt < 2.5, run.Describe());
    }

    private static double Fraction(TraceLine line)
    {
        using var doc = JsonDocument.Parse(line.Raw);
        return doc.RootElement.GetProperty("fraction").GetDouble();
    }
}
