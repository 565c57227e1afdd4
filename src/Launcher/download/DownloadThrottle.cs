namespace GamePreUpdate;

/// <summary>
/// Holds transfers to a share of the measured bandwidth. A window collects bytes until they exceed
/// <see cref="keepNetSpeed"/> of the last measured speed or the <see cref="perSecondSize"/> budget;
/// a window that took less than a second of transfer time is stretched to one second by a pause.
/// The stopwatch runs only while chunks are read and stored, so pauses do not count.
/// The pause a closing window owes is paid before the next read, never after a transfer's last bytes,
/// so no file's end waits for it. One budget for every connection: all of them are thread-safe callers.
/// The state carries over from one transfer to the next.
/// </summary>
public sealed class DownloadThrottle
{
    private readonly object _lock = new();
    private readonly Action<int> _sleep;
    private readonly Func<long> _clock;
    private long _resumeAt = long.MinValue;
    private int _reading;

    public long perSecondSize = 2048000;
    public long lastSpeed = 102400;
    public float keepNetSpeed = 0.6f;
    public long nowDownSIze;
    public readonly IThrottleStopwatch st;

    /// <param name="stopwatch">measures transfer time; the real one when null.</param>
    /// <param name="sleep">pauses the calling worker for the given milliseconds; <see cref="Thread.Sleep(int)"/> when null.</param>
    /// <param name="clock">milliseconds from a fixed start, to know what is left of a pause; <see cref="Environment.TickCount64"/> when null.</param>
    public DownloadThrottle(IThrottleStopwatch? stopwatch = null, Action<int>? sleep = null, Func<long>? clock = null)
    {
        st = stopwatch ?? new SystemThrottleStopwatch();
        _sleep = sleep ?? Thread.Sleep;
        _clock = clock ?? (() => Environment.TickCount64);
    }

    /// <summary>When false, chunks are counted but no window ever closes and nothing pauses.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>A new transfer with a body: the window's time starts again from zero (unless another connection is reading).</summary>
    public void BeginTransfer()
    {
        lock (_lock)
        {
            if (_reading == 0) st.Reset();
        }
    }

    /// <summary>Just before a chunk is read: pays what is left of a pause owed by the last window, then times the read.</summary>
    public void BeginChunk()
    {
        long wait;
        lock (_lock) wait = _resumeAt == long.MinValue ? 0 : _resumeAt - _clock();
        if (wait > 0) _sleep((int)Math.Min(wait, int.MaxValue));
        lock (_lock)
        {
            if (_reading++ == 0) st.Start();
        }
    }

    /// <summary>After a chunk of <paramref name="size"/> bytes has been read and stored: count it, then check the window.</summary>
    public void EndChunk(long size)
    {
        lock (_lock)
        {
            nowDownSIze += size;
            if (--_reading == 0) st.Stop();
            if (Enabled) Check();
        }
    }

    /// <summary>A read that brought nothing (the body ended or failed): the time stops, nothing is counted.</summary>
    public void AbandonChunk()
    {
        lock (_lock)
        {
            if (--_reading == 0) st.Stop();
        }
    }

    private void Check()
    {
        if (!(nowDownSIze > perSecondSize || (float)nowDownSIze > keepNetSpeed * (float)lastSpeed)) return;
        var e = st.ElapsedMilliseconds;
        lastSpeed = e != 0 ? (long)(float)(nowDownSIze * 1000 / e) : perSecondSize;
        st.Reset();
        if (_reading > 0) st.Start();
        nowDownSIze = 0;
        _resumeAt = e < 1000 ? _clock() + (1000 - e) : long.MinValue;
    }
}
