namespace GamePreUpdate;

/// <summary>One progress record: made by the worker per chunk read, delivered on the main thread.</summary>
public sealed class DownloadProgressInfo
{
    public DownloadFileInfo? downloadFileinfo;
    public long totalBytes;
    public long lastSize;
    public long lastReceivedSize;
}
