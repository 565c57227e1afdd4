using System.Diagnostics;

namespace Corvane.Engine;

/// <summary>
/// Paces a main loop that sleeps between frames: a frame every 1/60 s, one at once when a worker asks
/// for it through <see cref="GameEngine.Wake"/>, and one as soon as a timed wait is over
/// (<see cref="GameEngine.UntilTimedFrame"/>). A frame that came early does not move the schedule.
/// </summary>
public sealed class FramePacer
{
    private readonly GameEngine _engine;
    private readonly FrameWake _wake;
    private readonly TimeSpan _frame;
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private TimeSpan _next;
    private bool _early;

    public FramePacer(GameEngine engine, double framesPerSecond = 60)
    {
        _engine = engine;
        _wake = engine.Wake;
        _frame = TimeSpan.FromSeconds(1.0 / framesPerSecond);
    }

    /// <summary>Call after each frame: returns when the next one is due. Main thread.</summary>
    public void WaitForNextFrame()
    {
        // Only the frame that was due moves the schedule on, not one that a worker asked for early.
        if (!_early) _next += _frame;
        var wait = _next - _watch.Elapsed;
        if (wait > TimeSpan.Zero)
        {
            // A wait that ends before the frame that is due gets a frame of its own, so it is not overrun by up to a frame.
            if (_engine.UntilTimedFrame() is { } timed && timed < wait)
            {
                // The wait counts whole milliseconds and would end short of the time, then spin frames up to it.
                _wake.Wait(TimeSpan.FromMilliseconds(Math.Ceiling(timed.TotalMilliseconds)));
                _early = true;
                return;
            }
            _early = _wake.Wait(wait);
            return;
        }
        // A frame that ran late starts the schedule again from now, so late frames are not made up in a burst.
        _next = _watch.Elapsed;
        _early = false;
    }
}
