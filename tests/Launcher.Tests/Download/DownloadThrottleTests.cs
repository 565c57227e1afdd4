using GamePreUpdate;

namespace Corvane.Launcher.Tests.Download;

public sealed class DownloadThrottleTests
{
    private sealed class FakeStopwatch : IThrottleStopwatch
    {
        public long ElapsedMilliseconds { get; set; }
        public bool Running { get; private set; }
        public int Resets { get; private set; }

        public void Start() => Running = true;

        public void Stop() => Running = false;

        public void Reset()
        {
            Running = false;
            ElapsedMilliseconds = 0;
            Resets++;
        }
    }

    private readonly FakeStopwatch _watch = new();
    private readonly List<int> _sleeps = new();

    private long _now;

    // Sleeping moves the clock on, as it does for a real worker.
    private DownloadThrottle NewThrottle() => new(_watch, ms =>
    {
        _sleeps.Add(ms);
        _now += ms;
    }, () => _now);

    // Feeds chunks, letting the given transfer time pass in the last one.
    private static void Feed(DownloadThrottle throttle, FakeStopwatch watch, long chunkSize, int chunks, long elapsedAtEnd)
    {
        for (var i = 0; i < chunks; i++)
        {
            throttle.BeginChunk();
            if (i == chunks - 1) watch.ElapsedMilliseconds = elapsedAtEnd;
            throttle.EndChunk(chunkSize);
        }
    }

    [Theory]
    // 70 KiB in 300 ms closes the first window (over 60 % of 102400): speed measured, rest of the second owed.
    [InlineData(10240, 7, 300, 71680L * 1000 / 300, 700)]
    // A window measured at 0 ms takes the budget as its speed and owes the whole second.
    [InlineData(10240, 7, 0, 2048000, 1000)]
    // A window that took a second or longer owes nothing.
    [InlineData(10240, 7, 1500, 71680L * 1000 / 1500, 0)]
    [InlineData(10240, 7, 1000, 71680, 0)]
    public void A_closing_window_measures_the_speed_and_its_pause_is_paid_before_the_next_read(long chunk, int chunks, long elapsed,
        long expectedSpeed, int expectedPause)
    {
        var throttle = NewThrottle();

        Feed(throttle, _watch, chunk, chunks, elapsed);

        Assert.Equal(expectedSpeed, throttle.lastSpeed);
        Assert.Equal(0, throttle.nowDownSIze);
        Assert.Equal(0, _watch.ElapsedMilliseconds);
        // Nothing is slept after the bytes that closed the window: a transfer ending here ends at once.
        Assert.Empty(_sleeps);
        throttle.BeginTransfer();
        throttle.BeginChunk();
        Assert.Equal(expectedPause == 0 ? Array.Empty<int>() : new[] { expectedPause }, _sleeps);
        throttle.BeginChunk();
        Assert.Equal(expectedPause == 0 ? 0 : 1, _sleeps.Count);
    }

    [Fact]
    public void Time_that_passed_since_the_window_closed_counts_toward_its_pause()
    {
        var now = 5000L;
        var throttle = new DownloadThrottle(_watch, _sleeps.Add, () => now);
        Feed(throttle, _watch, 10240, 7, 300);

        now += 450;
        throttle.BeginChunk();
        Assert.Equal(new[] { 250 }, _sleeps);
        throttle.EndChunk(10);

        now += 5000;
        throttle.BeginChunk();
        Assert.Single(_sleeps);
    }

    [Fact]
    public void A_window_stays_open_up_to_sixty_percent_of_the_last_speed()
    {
        var throttle = NewThrottle();

        // 6 × 10240 = 61440 is exactly 0.6 × 102400: not more, so the window stays open.
        Feed(throttle, _watch, 10240, 6, 250);

        Assert.Equal(61440, throttle.nowDownSIze);
        Assert.Equal(102400, throttle.lastSpeed);
        Assert.Empty(_sleeps);
        Assert.False(_watch.Running);
    }

    [Fact]
    public void The_budget_closes_a_window_even_when_the_last_speed_allows_more()
    {
        var throttle = NewThrottle();
        throttle.lastSpeed = 100_000_000;

        Feed(throttle, _watch, 10240, 200, 400);

        // 200 chunks = 2048000 bytes: equal to the budget, still open; the next chunk closes it.
        Assert.Empty(_sleeps);
        Feed(throttle, _watch, 10240, 1, 410);
        Assert.Equal((long)(float)(2058240L * 1000 / 410), throttle.lastSpeed);
        throttle.BeginChunk();
        Assert.Equal(new[] { 590 }, _sleeps);
    }

    [Fact]
    public void The_measured_speed_carries_into_the_next_window()
    {
        var throttle = NewThrottle();
        Feed(throttle, _watch, 10240, 7, 300);
        var speed = throttle.lastSpeed;
        throttle.BeginTransfer();

        // The next window closes only above 60 % of the speed just measured.
        var needed = (int)Math.Floor(0.6 * speed / 10240) + 1;
        Feed(throttle, _watch, 10240, needed - 1, 100);
        Assert.Single(_sleeps);
        Assert.Equal(speed, throttle.lastSpeed);
        Feed(throttle, _watch, 10240, 1, 200);
        throttle.BeginChunk();
        Assert.Equal(new[] { 700, 800 }, _sleeps);
    }

    [Fact]
    public void A_switched_off_throttle_never_sleeps()
    {
        var throttle = NewThrottle();
        throttle.Enabled = false;

        Feed(throttle, _watch, 10240, 1000, 5);

        Assert.Empty(_sleeps);
        Assert.Equal(102400, throttle.lastSpeed);
    }
}
