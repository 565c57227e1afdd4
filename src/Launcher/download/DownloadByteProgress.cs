namespace GamePreUpdate;

/// <summary>
/// Bytes of the current update: <paramref name="BytesDone"/> of <paramref name="BytesTotal"/> (the sum of
/// the expected sizes of the files queued with one), and the recent transfer rate in bytes per second.
/// </summary>
public readonly record struct DownloadByteProgress(long BytesDone, long BytesTotal, double BytesPerSecond);
