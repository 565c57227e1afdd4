using Corvane.Engine;
using Corvane.Host;

namespace Corvane.EndToEnd.Tests.Window;

public sealed class WindowOptionsTests
{
    [Fact]
    public void Screenshots_pair_with_their_times_in_order_given_and_are_taken_earliest_first()
    {
        var settings = new HostSettings
        {
            DeviceProfile = "d.json",
            ScreenshotFiles = ["b.png", "a.png"],
            ScreenshotTimes = ["2.5", "0"],
            ExitAfterScreenshots = true,
            FontFile = "f.ttf",
        };

        Assert.True(settings.Validate().Successful);
        var o = new WindowOptions(settings);

        Assert.Equal(new[] { ("a.png", 0.0), ("b.png", 2.5) }, o.Screenshots.Select(s => (Path.GetFileName(s.File), s.AtSeconds)).ToArray());
        Assert.True(o.ExitAfterScreenshots);
        Assert.Equal(Path.GetFullPath("f.ttf"), o.FontFile);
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
