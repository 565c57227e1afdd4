/*
 * Checks the services an engine offers its app: facts from the device profile, network
 * reachability, quitting, opening addresses and time. Each test gets a fresh TestEngine, since
 * xUnit builds the class anew for every test, and moves it on with RunFrames. Only the last test
 * depends on the real clock.
 */
using Corvane.Engine.Tests.Support;

namespace Corvane.Engine.Tests.App;

public sealed class AppServicesTests : IDisposable
{
    private readonly TestEngine _t = new(RunningPlatform.Android, "com.corvane.app");

    public void Dispose() => _t.Dispose();

    [Fact]
    public void The_services_come_from_the_device_profile()
    {
        var app = _t.Engine.App;

        Assert.Equal(_t.Profile.DataDirectory, app.DataDirectory);
        Assert.Equal(_t.Profile.PackagePath, app.PackagePath);
        Assert.StartsWith("jar:file://", app.AssetsDirectory);
        Assert.Equal("com.corvane.app", app.Identifier);
        Assert.Equal("1.0.0", app.Version);
        Assert.Equal(RunningPlatform.Android, app.Platform);
        Assert.Equal(NetworkReachability.ViaLocalAreaNetwork, app.Reachability);
        Assert.Equal((1280, 720), (_t.Engine.Screen.Width, _t.Engine.Screen.Height));
    }

    [Fact]
    public void Reachability_set_on_another_thread_is_seen_by_the_next_frame()
    {
        var seen = new List<NetworkReachability>();
        // The watcher notes the reachability once per frame, so the list holds one entry for each
        // frame run.
        _t.Object("watch").AddComponent<Watcher>().Seen = seen;

        _t.RunFrames(1);
        var worker = new Thread(() => _t.Engine.App.Reachability = NetworkReachability.NotReachable);
        worker.Start();
        // Joining the worker makes sure the value is set before the second frame starts; without
        // it the result would depend on timing.
        Assert.True(worker.Join(TimeSpan.FromSeconds(5)));
        _t.RunFrames(1);

        Assert.Equal([NetworkReachability.ViaLocalAreaNetwork, NetworkReachability.NotReachable], seen);
    }

    [Fact]
    public void Quitting_notifies_once_even_when_a_handler_throws()
    {
        var calls = 0;
        _t.Engine.App.Quitting += () => calls++;
        // The counting handler is added before the one that throws. The exception must end up in
        // the log and not come out of Quit, and the second Quit must not call the handlers again.
        _t.Engine.App.Quitting += () => throw new InvalidOperationException("handler broke");

        _t.Engine.App.Quit();
        _t.Engine.App.Quit();

        Assert.True(_t.Engine.App.QuitRequested);
        Assert.Equal(1, calls);
        Assert.Contains(_t.LinesOf(LogSeverity.Exception), l => l.Text.Contains("handler broke"));
    }

    [Fact]
    public void Opening_an_address_is_recorded_and_announced()
    {
        var announced = new List<string>();
        _t.Engine.App.UrlOpened += announced.Add;

        // The address must show up both in the kept list and in the event, once in each.
        _t.Engine.App.OpenUrl("https://example.invalid/a");

        Assert.Equal(["https://example.invalid/a"], _t.Engine.App.OpenedUrls);
        Assert.Equal(["https://example.invalid/a"], announced);
    }

    [Fact]
    public void Frame_time_is_seconds_since_start_and_follows_the_time_scale()
    {
        // Four steps of 0.25 make 1 second. With the time scale at 0, two more frames leave
        // FrameTime at 1 while RealTime goes on to 1.5.
        _t.RunFrames(4, step: 0.25);
        Assert.Equal(1f, _t.Engine.FrameTime);
        Assert.Equal(4, _t.Engine.FrameCount);

        _t.Engine.TimeScale = 0;
        _t.RunFrames(2, step: 0.25);
        Assert.Equal(1f, _t.Engine.FrameTime);
        Assert.Equal(1.5, _t.Engine.RealTime, 6);
    }

    [Fact]
    public void The_real_clock_moves_on_its_own()
    {
        var clock = new RealClock();
        var before = clock.Now;
        Thread.Sleep(20);
        Assert.True(clock.Now > before);
        // The virtual clock refuses a negative step, so its time cannot be turned back.
        Assert.Throws<ArgumentOutOfRangeException>(() => new VirtualClock().Advance(-1));
    }

    private sealed class Watcher : Component
    {
        public List<NetworkReachability> Seen { get; set; } = new();

        protected internal override void Update() => Seen.Add(Engine.App.Reachability);
    }
}
