namespace GamePreUpdate;

/// <summary>
/// Holds transfers to a share of the measured bandwidth. A window collects bytes until they exceed
/// <see cref="keepNetSpeed"/> of the last measured speed or the <see cref="perSecondSize"/> budget;
/// a window that took less than a second of transfer time is stretched to one second by sleeping.
/// The stopwatch runs only while chunks are read and stored, so pauses do not count.
/// Worker thread only; the state carries over from one transfer to the next.
/// </summary>
public sealed class DownloadThrottle
{
    private readonly Action<int> _sleep;

    public long perSecondSize = 2048000;
    public long lastSpeed = 102400;
    public float keepNetSpeed = 0.6f;
    public long nowDownSIze;
    public readonly IThrottleStopwatch st;

    /// <param name="stopwatch">measures transfer time; the real one when null.</param>
    /// <param name="sleep">pauses the worker for the given milliseconds; <see cref="Thread.Sleep(int)"/> when null.</param>
    public DownloadThrottle(IThrottleStopwatch? stopwatch = null, Action<int>? sleep = null)
    {
        st = stopwatch ?? new SystemThrottleStopwatch();
        _sleep = sleep ?? Thread.Sleep;
    }

    /// <summary>When false, chunks are counted but no window ever closes and nothing sleeps.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>A new transfer with a body: the window's time starts again from zero.</summary>
    public void BeginTransfer() => st.Reset();

    /// <summary>Just before a chunk is read.</summary>
    public void BeginChunk() => st.Start();

    /// <summary>After a chunk of <paramref name="size"/> bytes has been read and stored: count it, then check the window.</summary>
    public void EndChunk(long size)
    {
        nowDownSIze += size;
        st.Stop();
        if (Enabled) Check();
    }

    private void Check()
    {
        if (!(nowDownSIze > perSecondSize || (float)nowDownSIze > keepNetSpeed * (float)lastSpeed)) return;
        var e = st.ElapsedMilliseconds;
        lastSpeed = e != 0 ? (long)(float)(nowDownSIze * 1000 / e) : perSecondSize;
        st.Reset();
        nowDownSIze = 0;
        if (e <= 1000) _sleep((int)(1000 - e));
    }
}
