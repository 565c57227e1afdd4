/*
 * Forwards to one private Stopwatch, whose time adds up across Start and Stop until Reset.
 */
using System.Diagnostics;

namespace GamePreUpdate;

/// <summary>The real stopwatch behind the throttle.</summary>
public sealed class SystemThrottleStopwatch : IThrottleStopwatch
{
    private readonly Stopwatch _watch = new();

    public long ElapsedMilliseconds => _watch.ElapsedMilliseconds;

    public void Start() => _watch.Start();

    public void Stop() => _watch.Stop();

    /// <summary>
    /// Also stops the watch, so measuring again needs Start.
    /// </summary>
    public void Reset() => _watch.Reset();
}
