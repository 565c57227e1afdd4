/*
 * Checks how host settings turn into what a window run uses: screenshots taken at set times,
 * screenshots taken on events, and the size of the window. The event tests follow a spec from its
 * text through EventScreenshot.Parse into ScreenshotTriggers, which hears of events through Write
 * and hands over shots through TakeDue. The times passed to both are plain numbers in seconds, so
 * no test here waits on a clock.
 */
using Corvane.Engine;
using Corvane.Host;

namespace Corvane.EndToEnd.Tests.Window;

public sealed class WindowOptionsTests
{
    [Fact]
    public void Screenshots_pair_with_their_times_in_order_given_and_are_taken_earliest_first()
    {
        // Files and times pair by index before the sort: b.png goes with 2.5 and a.png with 0, so
        // a.png comes out first although it was given second.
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

    // Each spec against the same events; the delay is read off the end of the trigger only when it is a number.
    [Theory]
    [InlineData("message:a.png", "message", null, 0, "a.png")]
    [InlineData("message=PlaySplash:shots/b.png", "message", "PlaySplash", 0, "shots/b.png")]
    [InlineData("status=必要资源校验中+1.5:c.png", "status", "必要资源校验中", 1.5, "c.png")]
    [InlineData("status=a+b:d.png", "status", "a+b", 0, "d.png")]
    [InlineData("scene=gamemain:C:/x.png", "scene", "gamemain", 0, "C:/x.png")]
    public void An_event_screenshot_names_its_event_prefix_delay_and_file(string spec, string ev, string? prefix, double delay, string file)
    {
        // The split falls on the first colon, so the file C:/x.png keeps its own. In a+b the part
        // after the plus is no number, so it stays in the prefix and the delay is 0.
        var shot = EventScreenshot.Parse(spec);

        Assert.Equal((ev, prefix, delay, Path.GetFullPath(file)), (shot.Event, shot.Prefix, shot.DelaySeconds, shot.File));
    }

    [Fact]
    public void Event_screenshots_arm_on_a_matching_name_or_text_and_one_left_waiting_is_passed_by_when_a_later_one_is_taken()
    {
        var shots = new[] { "message=PlaySplash:1.png", "status=解压:2.png", "status=必要:3.png", "scene=gamemain+2:4.png" }
            .Select(EventScreenshot.Parse).ToArray();
        var seen = new List<string>();
        var triggers = new ScreenshotTriggers(shots, new ListSink(seen));
        // TakeDue hands a shot over once: 1.png comes out at time 2 and is not returned again at
        // 3.
        string[] Due(float t) => triggers.TakeDue(t).Select(s => Path.GetFileName(s.File)).ToArray();

        triggers.Write("message", 1, [("name", "LoadSplashImage")]);
        Assert.Empty(Due(1));
        triggers.Write("message", 2, [("name", "PlaySplashImage")]);
        // A second event with the same prefix before the shot is taken must not yield a second
        // picture.
        triggers.Write("message", 2, [("name", "PlaySplashMovie")]);
        Assert.Equal(["1.png"], Due(2));
        Assert.Empty(Due(3));
        // A later launch: no unpacking; the downloads' status arms its shot, which passes the unpacking one by.
        triggers.Write("status", 4, [("text", "必要资源校验中50%")]);
        // 2.png was passed by, but 4.png still waits for its scene, so the set is not done.
        Assert.False(triggers.AllDone);
        Assert.Equal(["3.png"], Due(4));
        triggers.Write("scene", 5, [("name", "gamemain")]);
        // The scene came at 5 and the spec adds 2 seconds, so nothing is due at 6.9 and the shot
        // is due at 7.
        Assert.Empty(Due(6.9f));
        Assert.Equal(["4.png"], Due(7));
        Assert.True(triggers.AllDone);
        // Events reach the inner sink whether or not they arm a shot: five writes, five names.
        Assert.Equal(5, seen.Count);
    }

    private sealed class ListSink(List<string> events) : ITraceSink
    {
        public void Write(string eventName, float frameTime, IReadOnlyList<(string Key, object? Value)> fields) => events.Add(eventName);
    }

    [Theory]
    [InlineData(RunningPlatform.Android, 1080, 2400, 2400, 1080)]
    [InlineData(RunningPlatform.IOS, 1334, 750, 1334, 750)]
    [InlineData(RunningPlatform.Windows, 720, 1280, 720, 1280)]
    public void Phone_windows_open_in_landscape_and_desktop_ones_as_the_profile_says(RunningPlatform platform, int w, int h, int expectedW, int expectedH)
    {
        // The size is swapped only for the upright phone, 1080x2400 to 2400x1080. The phone
        // profile that is already wide and the upright desktop one keep their numbers.
        var profile = new DeviceProfile
        {
            Name = "p", Platform = platform, Identifier = "i", Version = "1", DataDirectory = "/tmp/d", AssetsDirectory = "/tmp/a",
            PackagePath = "/tmp/p", ScreenWidth = w, ScreenHeight = h,
        };

        Assert.Equal((expectedW, expectedH), WindowGame.WindowSize(profile));
    }
}
