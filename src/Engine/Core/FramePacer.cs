using System.Diagnostics;

namespace Corvane.Engine;

/// <summary>
/// Paces a main loop that sleeps between frames: a frame every 1/60 s, and one at once when a worker asks
/// for it through <see cref="GameEngine.Wake"/>. A frame that was asked for early does not move the schedule.
/// </summary>
public sealed class FramePacer
{
    private readonly FrameWake _wake;
    private readonly TimeSpan _frame;
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private TimeSpan _next;
    private bool _early;

    public FramePacer(GameEngine engine, double framesPerSecond = 60)
    {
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
            _early = _wake.Wait(wait);
            return;
        }
        // A frame that ran late starts the schedule again from now, so late frames are not made up in a burst.
        _next = _watch.Elapsed;
        _early = false;
    }
}
