using Corvane.Engine;
using Corvane.Host;

namespace Corvane.EndToEnd.Tests.Window;

public sealed class WindowOptionsTests
{
    [Fact]
    public void Screenshots_pair_with_their_times_and_are_taken_earliest_first_while_other_options_are_left_alone()
    {
        var o = WindowOptions.Parse(["--screenshot", "b.png", "--at", "2.5", "--server", "x", "--screenshot", "a.png", "--at", "0",
            "--exit-after-screenshots", "--font", "f.ttf"]);

        Assert.Equal(new[] { ("a.png", 0.0), ("b.png", 2.5) }, o.Screenshots.Select(s => (Path.GetFileName(s.File), s.AtSeconds)).ToArray());
        Assert.True(o.ExitAfterScreenshots);
        Assert.Equal(Path.GetFullPath("f.ttf"), o.FontFile);
    }

    [Theory]
    [InlineData("--screenshot a.png", "needs --at")]
    [InlineData("--screenshot a.png --screenshot b.png --at 1", "needs --at")]
    [InlineData("--at 1", "must follow --screenshot")]
    [InlineData("--screenshot a.png --at soon", "number of seconds")]
    [InlineData("--screenshot a.png --at -1", "number of seconds")]
    [InlineData("--exit-after-screenshots", "at least one --screenshot")]
    [InlineData("--font", "needs a value")]
    public void Wrong_window_options_are_usage_errors(string line, string expected)
    {
        var ex = Assert.Throws<UsageException>(() => WindowOptions.Parse(line.Split(' ')));
        Assert.Contains(expected, ex.Message);
    }

    [Theory]
    [InlineData(RunningPlatform.Android, 1080, 2400, 2400, 1080)]
    [InlineData(RunningPlatform.IOS, 1334, 750, 1334, 750)]
    [InlineData(RunningPlatform.Windows, 720, 1280, 720, 1280)]
    public void Phone_windows_open_in_landscape_and_desktop_ones_as_the_profile_says(RunningPlatform platform, int w, int h, int expectedW, int expectedH)
    {
        var profile = new DeviceProfile
        {
            Name = "p", Platform = platform, Identifier = "i", Version = "1", DataDirectory = "/tmp/d", AssetsDirectory = "/tmp/a",
            PackagePath = "/tmp/p", ScreenWidth = w, ScreenHeight = h,
        };

        Assert.Equal((expectedW, expectedH), WindowGame.WindowSize(profile));
    }
}
