namespace Corvane.EndToEnd.Tests.Window;

public sealed class VideoLibraryMissingTests
{
    [Fact]
    public void Without_libvlc_a_movie_becomes_an_error_line_saying_what_to_install_and_the_app_keeps_running()
    {
        var movie = new Uri(RepoPaths.Media("red-blue-2s.mp4")).AbsoluteUri;
        using var run = new HostRun($$"""
            { "name": "movie", "objects": [
              { "name": "Movie", "components": [
                { "type": "Corvane.Engine.VideoPlayer", "properties": { "url": "{{movie}}", "playOnAwake": true } } ] } ] }
            """);

        var result = run.Play(["--headless", "--timeout", "2"],
            new Dictionary<string, string?> { ["CORVANE_LIBVLC_DIR"] = Path.Combine(run.Root, "no-vlc-here") });

        Assert.True(result.ExitCode == 3, result.ToString()); // ran into its time-out: no crash
        Assert.Contains("[warning] Video player \"Movie\": libvlc could not be loaded (install the Debian packages libvlc-dev and vlc-plugin-base)", result.Stdout);
    }
}
