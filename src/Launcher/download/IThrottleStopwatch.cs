namespace GamePreUpdate;

/// <summary>The millisecond stopwatch the throttle measures transfer time with; tests substitute their own.</summary>
public interface IThrottleStopwatch
{
    long ElapsedMilliseconds { get; }

    void Start();

    void Stop();

    /// <summary>Stops the stopwatch and sets it back to zero.</summary>
    void Reset();
}
