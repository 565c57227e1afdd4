namespace GamePreUpdate;

/// <summary>One queued request. Made on the main thread; the worker writes <see cref="exception"/> during the transfer.</summary>
public sealed class DownloadFileInfo
{
    public string url;
    public string param;
    public string savePath;

    /// <summary>Kept for callers; every transfer starts at the first byte.</summary>
    public long lastReceivedSize;

    /// <summary>Read by the worker between chunks, so a cancel lands after the current chunk.</summary>
    public volatile bool cancel;

    public DownloadFinish? downloadFinish;
    public DownloadProgress? downloadProgress;
    public Exception? exception;

    /// <summary>The size and SHA-256 the body must have before it replaces the old file; null for none.</summary>
    public DownloadCheck? check;

    public DownloadFileInfo(string url, string param, string savePath, DownloadFinish? downloadFinish, DownloadProgress? downloadProgress)
    {
        this.url = url;
        this.param = param;
        this.savePath = savePath;
        this.downloadFinish = downloadFinish;
        this.downloadProgress = downloadProgress;
    }
}
