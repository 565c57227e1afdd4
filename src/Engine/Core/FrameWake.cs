namespace Corvane.Engine;

/// <summary>
/// Lets a worker thread cut the main loop's wait for the next frame short when it has handed the main
/// thread something to deliver, so a result does not sit out the rest of a frame. A loop that draws on a
/// fixed clock may ignore it; one that sleeps between frames waits here instead.
/// </summary>
public sealed class FrameWake
{
    private readonly ManualResetEventSlim _signal = new(false);

    /// <summary>Asks for the next frame to run now. Thread-safe.</summary>
    public void Set() => _signal.Set();

    /// <summary>Waits until <paramref name="limit"/> has passed or a worker asked for a frame, whichever comes first. Main thread.</summary>
    public void Wait(TimeSpan limit)
    {
        _signal.Wait(limit);
        _signal.Reset();
    }
}
