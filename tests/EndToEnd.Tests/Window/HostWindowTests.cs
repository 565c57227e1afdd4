namespace Corvane.EndToEnd.Tests.Window;

/// <summary>The real host process with its window under Xvfb: screenshots, options and the ways it refuses to start.</summary>
[Collection(WindowCollection.Name)]
public sealed class HostWindowTests
{
    private static readonly (int, int, int) Background = (32, 32, 32);

    private static string Scene(string movieUrl) => $$"""
        { "name": "window", "objects": [
          { "name": "Canvas", "components": [
            { "type": "Corvane.Engine.Canvas" },
            { "type": "Corvane.Engine.CanvasScaler", "properties": { "referenceResolution": [1280, 720], "matchWidthOrHeight": 0 } },
            { "type": "CanvasMathSize" } ] },
          { "name": "Background", "parent": "Canvas", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "size": [0, 0] },
            "components": [ { "type": "Corvane.Engine.Image", "properties": { "color": "#202020" } } ] },
          { "name": "Red", "parent": "Canvas", "rect": { "position": [-500, 0], "size": [200, 100] },
            "components": [ { "type": "Corvane.Engine.Image", "properties": { "color": "#FF0000" } } ] },
          { "name": "Title", "parent": "Canvas", "rect": { "position": [0, 200], "size": [600, 80] },
            "components": [ { "type": "Corvane.Engine.TextLabel", "properties": { "text": "启动器 Launcher", "fontSize": 48, "color": "#FFFFFF" } } ] },
          { "name": "Movie", "parent": "Canvas", "rect": { "position": [400, -100], "size": [320, 180] },
            "components": [
              { "type": "Corvane.Engine.RawImage" },
              { "type": "Corvane.Engine.AudioSource", "properties": { "volume": 0.5 } },
              { "type": "Corvane.Engine.VideoPlayer", "properties": { "url": "{{movieUrl}}", "playOnAwake": true } } ] } ] }
        """;

    [Fact]
    public void Screenshots_show_the_scene_scaled_for_a_wide_screen_with_text_and_a_playing_movie()
    {
        using var run = new HostRun(Scene(new Uri(RepoPaths.Media("red-blue-2s.mp4")).AbsoluteUri), width: 1800, height: 720);
        var early = run.PathOf("shots/early.png");
        var late = run.PathOf("shots/late.png");

        var result = run.Play(["--screenshot", late, "--at", "1.2", "--screenshot", early, "--at", "0.2", "--exit-after-screenshots",
            "--trace", run.PathOf("trace.jsonl"), "--timeout", "30", "--frame-stats"]);

        Assert.True(result.ExitCode == 0, result.ToString());
        // A scene from a file has no opening colour: its own first frame is the window's first.
        var stats = System.Text.RegularExpressions.Regex.Match(result.Stdout, @"first frame drawn ([\d.]+) ms after process start, first scene frame [\d.]+ ms of work, drawn ([\d.]+) ms");
        Assert.True(stats.Success, result.ToString());
        Assert.Equal(stats.Groups[1].Value, stats.Groups[2].Value);
        Assert.True(File.Exists(early), "the earlier screenshot was saved too");
        Assert.Contains("\"event\":\"quit\"", File.ReadAllText(run.PathOf("trace.jsonl")));
        var shot = Pixels.FromPng(late);
        Assert.Equal((1800, 720), (shot.Width, shot.Height));
        // A 2.5:1 screen makes the canvas follow the height: scale 1, so the red image sits at x 300..500.
        shot.AssertNear(400, 360, (255, 0, 0), "inside the red image");
        shot.AssertNear(310, 318, (255, 0, 0), "near the red image's corner");
        shot.AssertNear(290, 360, Background, "left of the red image");
        Assert.True(shot.CountBright(600, 120, 1200, 200) > 500, "glyph pixels where the title is");
        Assert.Equal(0, shot.CountBright(0, 0, 1800, 100));
        shot.AssertNear(1220, 460, (255, 0, 0), "the movie's red half", tolerance: 30);
        shot.AssertNear(1380, 460, (0, 0, 255), "the movie's blue half", tolerance: 30);
        shot.AssertNear(1100, 460, Background, "left of the movie");
    }

    public static TheoryData<string, string> Refusals => new()
    {
        { "no display", "xvfb-run" },
        { "missing font file", "does not exist" },
        { "text file as font", "is not a TrueType or OpenType font" },
        { "font cut short", "lies beyond the end of the file" },
        { "no Chinese font", "fonts-droid-fallback" },
        { "screenshot without a time", "needs --at" },
        // Found wrong only once the window's platform has started.
        { "profile of the wrong size", "bad device profile" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void The_window_refuses_to_start_with_exit_code_2_and_says_why(string situation, string expected)
    {
        using var run = new HostRun("""{ "name": "empty", "objects": [] }""");
        var args = new List<string>();
        var env = new Dictionary<string, string?>();
        switch (situation)
        {
            case "no display":
                env["DISPLAY"] = null;
                env["WAYLAND_DISPLAY"] = null;
                break;
            case "missing font file":
                args.AddRange(["--font", run.PathOf("no-such-font.ttf")]);
                break;
            case "text file as font":
                File.WriteAllText(run.PathOf("notes.ttf"), "these are notes, not glyphs");
                args.AddRange(["--font", run.PathOf("notes.ttf")]);
                break;
            case "font cut short":
                // A real font's directory whose tables lie past the end: the rasterizer would read beyond it.
                File.WriteAllBytes(run.PathOf("cut.ttf"), File.ReadAllBytes("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf")[..3000]);
                args.AddRange(["--font", run.PathOf("cut.ttf")]);
                break;
            case "no Chinese font":
                // A fontconfig that knows only the Latin fonts.
                File.WriteAllText(run.PathOf("fonts.conf"), $"""
                    <?xml version="1.0"?>
                    <fontconfig>
                      <dir>/usr/share/fonts/truetype/dejavu</dir>
                      <cachedir>{run.PathOf("fc-cache")}</cachedir>
                    </fontconfig>
                    """);
                env["FONTCONFIG_FILE"] = run.PathOf("fonts.conf");
                break;
            case "profile of the wrong size":
                File.WriteAllText(run.ProfilePath, File.ReadAllText(run.ProfilePath).Replace("1280", "99999", StringComparison.Ordinal));
                break;
            default:
                args.AddRange(["--screenshot", run.PathOf("x.png")]);
                break;
        }

        var result = run.Play(args, env);

        Assert.True(result.ExitCode == 2, result.ToString());
        var line = Assert.Single(result.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("error: ", line);
        Assert.Contains(expected, line);
    }
}
