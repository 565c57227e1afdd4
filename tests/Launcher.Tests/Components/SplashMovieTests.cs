/*
 * Steps a splash movie frame by frame to fix when it plays, when its completion callback runs and
 * how errors reach it. The constructor replaces the static VideoBackends.Factory with one that
 * makes ScriptedVideoBackend objects, and Dispose puts the previous factory back. A test sets the
 * polls and length first, calls MakeMovie, starts the movie, then drives the scripted backend
 * while the device runs frames. Further tests cover the movie's colour, position and visibility.
 */
using Corvane.Component;
using Corvane.Engine;
using Corvane.Launcher.Tests.Support;

namespace Corvane.Launcher.Tests.Components;

/// <summary>
/// The factory is static, so a class replacing it must not run beside others that use it; sharing a
/// collection prevents that.
/// </summary>
[Collection(LauncherStateCollection.Name)]
public sealed class SplashMovieTests : IDisposable
{
    private readonly TestDevice _device = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the factory before it
    /// is replaced.
    /// </summary>
    private readonly Func<IVideoBackend>? _previousFactory = VideoBackends.Factory;
    private readonly List<ScriptedVideoBackend> _backends = new();

    public SplashMovieTests()
    {
        // The two settings are read when a backend is created, not when the factory is installed.
        // Changing them afterwards does not affect a backend that already exists.
        VideoBackends.Factory = () =>
        {
            var b = new ScriptedVideoBackend { PollsToPrepare = PollsToPrepare, LengthSeconds = Length };
            _backends.Add(b);
            return b;
        };
    }

    private int PollsToPrepare { get; set; } = 2;
    private double Length { get; set; } = 1.25;

    /// <summary>
    /// The newest backend. It throws while none has been created, so it can be used only after the
    /// player has asked for one.
    /// </summary>
    private ScriptedVideoBackend Backend => _backends[^1];

    public void Dispose()
    {
        VideoBackends.Factory = _previousFactory;
        _device.Dispose();
    }

    private (SplashMovie Movie, VideoPlayer Player) MakeMovie()
    {
        var obj = _device.Engine.CreateObject("SplashMovie");
        var player = obj.AddComponent<VideoPlayer>();
        obj.AddComponent<AudioSource>();
        var movie = obj.AddComponent<SplashMovie>();
        // One frame lets the movie's startup code run, which is what switches PlayOnAwake off,
        // before a test uses the movie.
        _device.RunFrames(1);
        return (movie, player);
    }

    [Fact]
    public void Start_switches_off_play_on_start_so_a_scene_url_does_not_play_by_itself()
    {
        var (_, player) = MakeMovie();

        Assert.False(player.PlayOnAwake);
    }

    [Fact]
    public void Callback_runs_once_the_reported_length_has_passed_after_preparation()
    {
        var (movie, player) = MakeMovie();
        var calls = 0;
        float? calledAt = null;
        // Starts fully transparent, so the alpha of 1 checked below must come from PlayMovieUrl,
        // and before any frame has run.
        movie.Color = new Color(1, 1, 1, 0);

        movie.PlayMovieUrl("file:///movies/1.mp4", () =>
        {
            calls++;
            calledAt = _device.Engine.FrameTime;
        });

        Assert.Equal(1f, movie.alpha);
        Assert.Equal("file:///movies/1.mp4", Backend.OpenedUrl);
        _device.RunUntil(() => player.IsPrepared, "movie prepared");
        var preparedAt = _device.Engine.FrameTime;
        _device.RunFrames(1);
        Assert.True(Backend.Playing, "a prepared movie starts playing");

        _device.RunUntil(() => calls > 0, "callback", withinVirtualSeconds: 5);
        // The length counts from preparation, not from the call to PlayMovieUrl. Three frames at
        // 60 per second are allowed on top, so the window is 1.25 to 1.30 seconds.
        Assert.InRange(calledAt!.Value - preparedAt, 1.25f, 1.25f + 3f / 60);
        // Two more seconds of frames show that the callback does not repeat and that its routine
        // has ended.
        _device.RunFrames(120);
        Assert.Equal(1, calls);
        Assert.Equal(0, _device.Engine.Routines.Count);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(-1.0)]
    public void A_movie_without_a_known_length_runs_the_callback_when_it_stops_playing(double length)
    {
        Length = length;
        var (movie, player) = MakeMovie();
        var calls = 0;

        movie.PlayMovieUrl("file:///m.mp4", () => calls++);
        _device.RunUntil(() => player.IsPrepared, "movie prepared");
        // About five seconds pass without a callback: a length of zero or less means unknown, not
        // already over.
        _device.RunFrames(300);
        Assert.Equal(0, calls);
        Assert.True(player.IsPlaying);

        // End only clears the backend's playing state, so the callback here follows from the movie
        // no longer playing.
        Backend.End();
        _device.RunFrames(2);
        Assert.Equal(1, calls);
        Assert.Equal(0, _device.Engine.Routines.Count);
    }

    [Fact]
    public void Without_a_callback_a_prepared_movie_plays_and_the_routine_ends_at_once()
    {
        var (movie, player) = MakeMovie();

        movie.PlayMovieUrl("file:///m.mp4", null);
        _device.RunUntil(() => player.IsPrepared, "movie prepared");
        _device.RunFrames(1);

        Assert.True(Backend.Playing);
        // With nobody to notify, the routine does not wait for the movie's length, although the
        // movie plays on.
        Assert.Equal(0, _device.Engine.Routines.Count);
    }

    [Fact]
    public void An_error_while_waiting_for_the_length_runs_the_callback_at_once_and_again_at_the_end()
    {
        var (movie, player) = MakeMovie();
        var calls = new List<float>();
        movie.PlayMovieUrl("file:///m.mp4", () => calls.Add(_device.Engine.FrameTime));
        _device.RunUntil(() => player.IsPrepared, "movie prepared");
        var preparedAt = _device.Engine.FrameTime;
        // Ten frames are about 0.17 seconds, well inside the 1.25 second length, so the first
        // callback can only come from the error.
        _device.RunFrames(10);

        Backend.Fail("decoder broke");
        _device.RunFrames(1);
        Assert.Single(calls);

        // The error does not cancel the routine that waits for the length, so the callback runs a
        // second time. Code passed to PlayMovieUrl must cope with being called twice.
        _device.RunUntil(() => calls.Count == 2, "second callback at the end of the length", withinVirtualSeconds: 5);
        Assert.True(calls[1] - preparedAt > 1.25f);
    }

    [Fact]
    public void An_error_during_preparation_runs_the_callback_and_the_routine_keeps_waiting_for_preparation()
    {
        // A negative number keeps the backend from ever reporting itself prepared, so the movie
        // stays in its preparation phase.
        PollsToPrepare = -1;
        var (movie, _) = MakeMovie();
        var calls = 0;
        string? reported = null;
        movie.AddErrorCallback((_, message) => reported = message);

        movie.PlayMovieUrl("file:///broken.mp4", () => calls++);
        _device.RunFrames(2);
        Backend.Fail("cannot decode");
        _device.RunFrames(2);

        Assert.Equal(1, calls);
        Assert.Equal("cannot decode", reported);
        // The routine is still alive after the error, because it waits for a preparation that
        // never comes.
        Assert.Equal(1, _device.Engine.Routines.Count);
    }

    [Fact]
    public void A_second_PlayMovie_adds_a_second_error_listener_so_one_error_runs_both_callbacks()
    {
        PollsToPrepare = -1;
        var (movie, _) = MakeMovie();
        int first = 0, second = 0;

        movie.PlayMovieUrl("file:///a.mp4", () => first++);
        movie.PlayMovieUrl("file:///b.mp4", () => second++);
        _device.RunFrames(1);
        Backend.Fail("broken");
        _device.RunFrames(1);

        // The first movie's error listener stays on the player when the second starts, so a single
        // failure notifies both callers.
        Assert.Equal((1, 1), (first, second));
    }

    [Fact]
    public void Without_a_video_library_playing_reports_an_error_instead_of_crashing()
    {
        // A null factory stands for a machine with no video decoder. The failure must arrive
        // through the same error path as a decoding error, callback included.
        VideoBackends.Factory = null;
        var (movie, _) = MakeMovie();
        var calls = 0;
        string? reported = null;
        movie.AddErrorCallback((_, message) => reported = message);

        movie.PlayMovieUrl("file:///m.mp4", () => calls++);
        _device.RunFrames(2);

        Assert.Equal(1, calls);
        Assert.Contains("not available", reported);
    }

    [Fact]
    public void Fail_events_and_error_handlers_added_twice_are_registered_once()
    {
        VideoBackends.Factory = null;
        var (movie, player) = MakeMovie();
        int failEvents = 0, errorHandlerCalls = 0;
        // Held in a variable so that the same delegate is added twice. Two separately written
        // lambdas would count as different handlers.
        Action onFail = () => failEvents++;
        VideoErrorHandler onError = (source, _) =>
        {
            Assert.Same(player, source);
            errorHandlerCalls++;
        };

        movie.AddPlayFailEvent(onFail);
        movie.AddPlayFailEvent(onFail);
        movie.AddErrorCallback(onError);
        movie.AddErrorCallback(onError);
        // Preparing the player directly, without PlayMovieUrl, fails for lack of a backend, which
        // triggers both kinds of handler.
        player.Prepare();
        _device.RunFrames(1);

        Assert.Equal((1, 1), (failEvents, errorHandlerCalls));
    }

    [Theory]
    [InlineData("alpha")]
    [InlineData("x")]
    [InlineData("y")]
    public void Writing_the_current_value_changes_nothing_and_a_new_value_changes_only_that_part(string member)
    {
        var (movie, _) = MakeMovie();
        // Alpha, x and y all start at positive zero, which the negative zero check below needs.
        // The three colour parts differ, so a write that disturbed them would show.
        movie.Color = new Color(0.2f, 0.4f, 0.6f, 0f);
        movie.position = new System.Numerics.Vector2(0f, 0f);

        // -0 equals 0, so a write that was not skipped would leave the sign bit behind.
        Write(movie, member, -0f);
        // A comparison of 0 with -0 would not notice an unwanted write, so the sign bit is tested.
        Assert.False(float.IsNegative(Read(movie, member)), $"{member} was written although the value was equal");

        Write(movie, member, 0.5f);
        Assert.Equal(0.5f, Read(movie, member));
        Assert.Equal(member == "alpha" ? new Color(0.2f, 0.4f, 0.6f, 0.5f) : new Color(0.2f, 0.4f, 0.6f, 0f), movie.Color);
        Assert.Equal(member == "x" ? new System.Numerics.Vector2(0.5f, 0f)
            : member == "y" ? new System.Numerics.Vector2(0f, 0.5f) : System.Numerics.Vector2.Zero, movie.position);
    }

    [Fact]
    public void SetVisible_shows_and_hides_the_object_and_does_nothing_once_it_is_gone()
    {
        var (movie, _) = MakeMovie();

        movie.SetVisible(false);
        Assert.False(movie.IsVisible);
        movie.SetVisible(true);
        Assert.True(movie.IsVisible);

        _device.Engine.Destroy(movie.Owner);
        movie.SetVisible(false);
        // The last effective call left the object active. Had SetVisible(false) still acted on the
        // destroyed object, this would be false.
        Assert.True(movie.Owner.ActiveSelf);
    }

    /// <summary>
    /// Names other than alpha and x fall through to y, so a new member in the theory needs its own
    /// branch here and in Read.
    /// </summary>
    private static void Write(SplashMovie m, string member, float v)
    {
        switch (member)
        {
            case "alpha": m.alpha = v; break;
            case "x": m.x = v; break;
            default: m.y = v; break;
        }
    }

    private static float Read(SplashMovie m, string member) => member switch
    {
        "alpha" => m.alpha,
        "x" => m.x,
        _ => m.y,
    };

}
