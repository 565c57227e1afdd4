using System.Diagnostics;

namespace Corvane.Engine;

/// <summary>
/// Lets a worker thread cut the main loop's wait for the next frame short when it has handed the main
/// thread something to deliver, so a result does not sit out the rest of a frame. A loop that draws on a
/// fixed clock may ignore it; one that sleeps between frames waits here instead.
/// </summary>
public sealed class FrameWake
{
    // A frame is milliseconds away: spinning before the wait would only burn a core.
    private readonly ManualResetEventSlim _signal = new(false, spinCount: 0);

    /// <summary>Asks for the next frame to run now. Thread-safe.</summary>
    public void Set() => _signal.Set();

    /// <summary>
    /// Waits until <paramref name="limit"/> has passed or a worker asked for a frame, whichever comes first;
    /// true when a worker asked. Main thread.
    /// </summary>
    public bool Wait(TimeSpan limit)
    {
        // The event counts its time-out on the system's coarse tick and may give up a tick before the limit;
        // a frame that comes that early finds the wait it was timed for still running, so the rest is waited too.
        var end = Stopwatch.GetTimestamp() + (long)(limit.TotalSeconds * Stopwatch.Frequency);
        var asked = _signal.Wait(limit);
        while (!asked)
        {
            var left = end - Stopwatch.GetTimestamp();
            if (left <= 0) break;
            // Whole milliseconds, rounded up: a rest below one would be a wait of none, again and again.
            asked = _signal.Wait(TimeSpan.FromMilliseconds(Math.Ceiling(left * 1000.0 / Stopwatch.Frequency)));
        }
        _signal.Reset();
        return asked;
    }
}
