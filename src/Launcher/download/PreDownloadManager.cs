using Corvane.Engine;

namespace GamePreUpdate;

/// <summary>The launcher's downloader: a queue of files served by one worker thread.</summary>
public class PreDownloadManager : Component
{
    /// <summary>The number of downloads still queued.</summary>
    public int GetNeedDownNum() => 0;
}
