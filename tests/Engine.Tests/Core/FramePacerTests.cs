using System.Collections;
using System.Diagnostics;
using Corvane.Engine.Tests.Support;
using Corvane.Testing;

namespace Corvane.Engine.Tests.Core;

public sealed class FramePacerTests : IDisposable
{
    private readonly TestEngine _t = new();

    public void Dispose() => _t.Dispose();

    [Theory]
    [InlineData("wake")]
    [InlineData("post")]
    [InlineData("web reply")]
    public async Task A_worker_with_a_result_for_the_main_thread_cuts_the_wait_for_the_next_frame_short(string how)
    {
        await using var server = new TestHttpServer();
        server.Serve("/reply", 200, "done"u8.ToArray());
        // A request sent from the engine's flow wakes that engine.
        _t.Tick();
        // Frames ten seconds apart: only the worker's signal can end the wait within the test's time.
        var pacer = new FramePacer(_t.Engine, framesPerSecond: 0.1);
        var watch = Stopwatch.StartNew();
        for (var frame = 0; frame < 2; frame++)
        {
            using var request = WebRequest.Get(server.BaseUrl + "/reply");
            var worker = new Thread(() =>
            {
                if (how == "wake") _t.Engine.Wake.Set();
                else if (how == "post") _t.Engine.MainThread.Post(() => { });
            });
            if (how == "web reply") request.Send();
            worker.Start();
            pacer.WaitForNextFrame();
            Assert.True(worker.Join(TimeSpan.FromSeconds(5)));
        }
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), $"two early frames took {watch.Elapsed.TotalSeconds:0.0} s");
    }

    [Fact]
    public void Without_a_worker_the_next_frame_comes_at_its_time()
    {
        var pacer = new FramePacer(_t.Engine, framesPerSecond: 20);
        var watch = Stopwatch.StartNew();
        for (var frame = 0; frame < 5; frame++) pacer.WaitForNextFrame();
        // The first call ends the frame that ran at the start; four more follow, 50 ms apart.
        Assert.InRange(watch.Elapsed.TotalSeconds, 0.2, 2);
    }

    [Theory]
    [InlineData("routine", 1f, true)]
    [InlineData("frame request", 1f, true)]
    [InlineData("routine", 2f, true)]
    // Time that stands still ends no wait: the regular frame comes.
    [InlineData("routine", 0f, false)]
    [InlineData("frame request", 0f, false)]
    public void A_timed_wait_that_ends_before_the_next_frame_gets_a_frame_at_its_end(string how, float timeScale, bool early)
    {
        const double wait = 0.15;
        _t.Tick();
        _t.Engine.TimeScale = timeScale;
        var waiter = _t.Object("waiter").AddComponent<Probe>();
        if (how == "routine") waiter.StartRoutine(Wait((float)(wait * Math.Max(1, timeScale))));
        else _t.Engine.RequestFrameAfter(_t.Engine.ScaledTime + wait * Math.Max(1, timeScale));
        // Frames a second apart; the timed frame comes after the wait (in real seconds) and long before that.
        var pacer = new FramePacer(_t.Engine, framesPerSecond: 1);
        var due = _t.Engine.UntilTimedFrame()?.TotalSeconds ?? 0;
        var watch = Stopwatch.StartNew();
        pacer.WaitForNextFrame();
        var seconds = watch.Elapsed.TotalSeconds;
        if (early)
        {
            // Not a moment short of the wait's end either: a frame before it would see the wait still running.
            // The end is half a millisecond before the time asked for, which leaves that much to land after it.
            Assert.InRange(due, wait - 0.01, wait + 0.01);
            Assert.InRange(seconds, due - 0.0005, 0.8);
        }
        else Assert.InRange(seconds, 0.8, 5);
    }

    [Fact]
    public void A_passed_frame_request_or_a_resumed_routine_asks_for_no_more_frames()
    {
        var waiter = _t.Object("waiter").AddComponent<Probe>();
        _t.Tick();
        _t.Engine.RequestFrameAfter(_t.Engine.ScaledTime + 0.01);
        waiter.StartRoutine(Wait(0.02f));
        Assert.NotNull(_t.Engine.UntilTimedFrame());
        _t.Tick(0.05);
        Assert.Null(_t.Engine.UntilTimedFrame());
    }

    [Fact]
    public void A_scene_switch_asks_for_its_frame_at_once()
    {
        _t.Engine.Scenes.RegisterBuilder("next", _ => { });
        _t.Tick();
        Assert.Null(_t.Engine.UntilTimedFrame());
        _t.Engine.Scenes.LoadScene("next");
        Assert.True(_t.Engine.UntilTimedFrame() < TimeSpan.FromMilliseconds(5));
        _t.Tick();
        Assert.Equal("next", _t.Engine.Scenes.CurrentSceneName);
        Assert.Null(_t.Engine.UntilTimedFrame());
    }

    private static IEnumerator Wait(float seconds)
    {
        yield return new WaitSeconds(seconds);
    }
}
