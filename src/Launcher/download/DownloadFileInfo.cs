namespace GamePreUpdate;

/// <summary>One queued request. Made on the main thread; the worker writes <see cref="exception"/> during the transfer.</summary>
public sealed class DownloadFileInfo
{
    public string url;
    public string param;
    public string savePath;

    /// <summary>Kept for callers; the manager does not maintain it.</summary>
    public long lastReceivedSize;

    /// <summary>Read by the worker between chunks, so a cancel lands after the current chunk.</summary>
    public volatile bool cancel;

    /// <summary>The server manifest's record of the file, or null when the caller gave none.</summary>
    public ExpectedFile? expected;

    /// <summary>The same file on the further CDNs, tried in order when <see cref="url"/> fails.</summary>
    public string[] backupUrls = [];

    public DownloadFinish? downloadFinish;
    public DownloadProgress? downloadProgress;
    public Exception? exception;

    /// <summary>The size and SHA-256 the body must have before it replaces the old file; null for none.</summary>
    public DownloadCheck? check;

    /// <summary>The addresses of the file in the order they are tried.</summary>
    public IEnumerable<string> Addresses() => backupUrls.Prepend(url);

    public DownloadFileInfo(string url, string param, string savePath, DownloadFinish? downloadFinish, DownloadProgress? downloadProgress)
    {
        this.url = url;
        this.param = param;
        this.savePath = savePath;
        this.downloadFinish = downloadFinish;
        this.downloadProgress = downloadProgress;
    }
}
