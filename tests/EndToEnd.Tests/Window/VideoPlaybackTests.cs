using Corvane.Component;
using Corvane.Engine;
using Corvane.Host;

namespace Corvane.EndToEnd.Tests.Window;

// The decoder plays in real time against frames a few milliseconds apart: launches starting meanwhile
// would starve it of the cores it needs.
[Collection(WindowCollection.Name)]
public sealed class VideoPlaybackTests : IDisposable
{
    private readonly TestDevice _device = WindowDevice.Create();

    // The decoder works in real time on its own threads, so each frame also gives it a few real milliseconds.
    private const int DecoderPause = 4;

    public VideoPlaybackTests() => VideoSetup.Install();

    public void Dispose() => _device.Dispose();

    private (VideoPlayer Player, RawImage Image, AudioSource Audio) MakePlayer(string url)
    {
        var obj = _device.Engine.CreateObject("Movie");
        var player = obj.AddComponent<VideoPlayer>();
        var audio = obj.AddComponent<AudioSource>();
        var image = obj.AddComponent<RawImage>();
        player.Url = url;
        return (player, image, audio);
    }

    [Fact]
    public void An_mp4_file_plays_into_the_texture_of_the_raw_image_and_reports_its_length()
    {
        var (player, image, audio) = MakePlayer(new Uri(RepoPaths.Media("red-blue-2s.mp4")).AbsoluteUri);
        audio.Volume = 0.4f;
        audio.Mute = true;
        var prepared = 0;
        var errors = new List<string>();
        player.Prepared += _ => prepared++;
        player.ErrorReceived += (_, m) => errors.Add(m);

        _device.RunFrames(1); // PlayOnAwake starts it
        _device.RunUntil(() => player.FramesShown >= 10 || errors.Count > 0, "ten frames on the texture", pauseMilliseconds: DecoderPause);

        Assert.Empty(errors);
        Assert.Equal(1, prepared);
        Assert.Equal(2.0, player.Length, 2);
        Assert.True(player.IsPlaying);
        var texture = Assert.IsType<Texture>(image.Texture);
        Assert.Same(player.TargetTexture, texture);
        Assert.Equal((320, 180), (texture.Width, texture.Height));
        AssertPixel(texture, 80, 90, 255, 0, 0);
        AssertPixel(texture, 240, 90, 0, 0, 255);
    }

    [Fact]
    public void A_splash_movie_runs_its_callback_once_the_reported_length_of_a_real_movie_has_passed()
    {
        var obj = _device.Engine.CreateObject("SplashMovie");
        var player = obj.AddComponent<VideoPlayer>();
        obj.AddComponent<AudioSource>();
        var movie = obj.AddComponent<SplashMovie>();
        _device.RunFrames(1);
        float? preparedAt = null, calledAt = null;
        player.Prepared += _ => preparedAt = _device.Engine.FrameTime;

        movie.PlayMovieUrl(new Uri(RepoPaths.Media("red-blue-2s.mp4")).AbsoluteUri, () => calledAt = _device.Engine.FrameTime);
        _device.RunUntil(() => calledAt is not null, "the movie's callback", pauseMilliseconds: DecoderPause);

        Assert.NotNull(preparedAt);
        Assert.InRange(calledAt!.Value - preparedAt!.Value, 2.0f, 2.0f + 2f / 60);
        Assert.True(player.FramesShown > 0, "the movie was playing while the element waited");
        Assert.Same(player.TargetTexture, movie.Texture);
    }

    public static TheoryData<string, string> BrokenMovies => new()
    {
        { "missing", "does not exist" },
        { "garbage", "cannot decode movie" },
        { "ftp", "only file, http and https" },
        { "empty", "no address" },
    };

    [Theory]
    [MemberData(nameof(BrokenMovies))]
    public void A_movie_that_cannot_play_becomes_an_error_event_and_is_never_prepared(string kind, string expected)
    {
        var url = kind switch
        {
            "missing" => "file://" + Path.Combine(_device.Root, "nothing-here.mp4"),
            "garbage" => _device.WriteFile("garbage.mp4", Enumerable.Range(0, 4096).Select(i => (byte)(i * 37 % 251)).ToArray()),
            "ftp" => "ftp://127.0.0.1/movie.mp4",
            _ => "",
        };
        var (player, _, _) = MakePlayer(url);
        var errors = new List<string>();
        player.ErrorReceived += (source, m) =>
        {
            Assert.Same(player, source);
            errors.Add(m);
        };

        player.Play();
        _device.RunUntil(() => errors.Count > 0, "an error event", pauseMilliseconds: DecoderPause);
        _device.RunFrames(10);

        Assert.Contains(expected, Assert.Single(errors));
        Assert.False(player.IsPrepared);
        Assert.Equal(0, player.FramesShown);
    }

    private static void AssertPixel(Texture t, int x, int y, int r, int g, int b)
    {
        var i = (y * t.Width + x) * 4;
        var actual = (t.Pixels[i], t.Pixels[i + 1], t.Pixels[i + 2], t.Pixels[i + 3]);
        Assert.True(Math.Abs(actual.Item1 - r) < 24 && Math.Abs(actual.Item2 - g) < 24 && Math.Abs(actual.Item3 - b) < 24 && actual.Item4 == 255,
            $"pixel ({x},{y}) is {actual}, expected about ({r},{g},{b},255)");
    }
}
