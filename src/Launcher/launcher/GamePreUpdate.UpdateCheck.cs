using System.Globalization;
using Corvane.Formats;
using GameAsset;

namespace GamePreUpdate;

// The local manifest, the comparison with the server's and the downloads.
public partial class GamePreUpdate
{
    private static readonly DownloadProgress IgnoreProgress = (_, _, _, _) => { };

    // The files the update check chose, in manifest order; those that arrived; those queued and not yet ended.
    private readonly List<string> m_selectedDownloads = new();
    private readonly HashSet<string> m_arrivedDownloads = new(StringComparer.Ordinal);
    private readonly HashSet<string> m_pendingDownloads = new(StringComparer.Ordinal);

    /// <summary>Loads the local version manifest; without one every file of the server manifest counts as changed.</summary>
    public void PreLoadVersion()
    {
        OnMsgArrived(PreUpdateType.UpdatePreTips, Array.Empty<object>());
        if (!Directory.Exists(Utility.CACHE_PATH)) Directory.CreateDirectory(Utility.CACHE_PATH);
        m_preLocalVersions.Clear();
        var path = Utility.CACHE_PATH + Utility.VersionFileName;
        if (!File.Exists(path)) return;

        try
        {
            // Read access only: a manifest that may not be written is still read, and replaced later.
            m_preLocalVersions = Utility.ReadFileVersion(File.ReadAllBytes(path));
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            // A manifest cut short by a failed write would otherwise stop every later launch here;
            // checking every file again is the way back.
            GameLog.LogError("本地版本文件损坏,全部资源重新校验 " + ex.Message);
        }
    }

    /// <summary>Compares the manifests by checksum and queues every changed file this build needs.</summary>
    public void PreCheckUpdate()
    {
        if (m_preSvrVersions.Count == 0)
        {
            OnMsgArrived(PreUpdateType.LoadAssembly, Array.Empty<object>());
            return;
        }

        var ownArt = new OwnArtRule(Utility.sBundleId, Utility.DevOpsPtId);

        m_selectedDownloads.Clear();
        m_arrivedDownloads.Clear();
        m_pendingDownloads.Clear();
        foreach (var (name, info) in m_preSvrVersions)
        {
            if (m_preLocalVersions.TryGetValue(name, out var local) && local.crc == info.crc && IsIntactOnDevice(name, local)) continue;
            if (!ownArt.IsWanted(name)) continue;
            if (!DownloadNameCheck.IsInsideCache(name, Utility.CACHE_PATH))
            {
                GameLog.LogError("资源名非法,不下载: " + LogText.Quote(name));
                continue;
            }
            m_selectedDownloads.Add(name);
        }

        SweepLeftoverTempFiles();
        if (m_selectedDownloads.Count == 0)
        {
            GameLog.Log("no needDown ");
            RecordInstalledRelease();
            OnMsgArrived(PreUpdateType.LoadAssembly, Array.Empty<object>());
            return;
        }
        totalNeedUpdateNum = m_selectedDownloads.Count;
        GameLog.Log("needDown " + totalNeedUpdateNum.ToString(CultureInfo.InvariantCulture));
        if (DownloadWorkerBroken()) return;
        m_retriesByFile.Clear();
        QueueMissingDownloads();
    }

    // A download worker that could not start would leave the update waiting for ever: the alert instead.
    private bool DownloadWorkerBroken()
    {
        if (m_downloadManager?.StartError is null) return false;
        errorTag = true;
        OnMsgArrived(PreUpdateType.DownloadError, Array.Empty<object>());
        return true;
    }

    /// <summary>Queues one file of the update, saved under the cache.</summary>
    public void PreAddToDownload(string bName)
    {
        var manager = m_downloadManager ?? throw new InvalidOperationException("the launcher scene has no download manager");
        m_pendingDownloads.Add(bName);
        var expected = m_preSvrVersions.TryGetValue(bName, out var info) ? new ExpectedFile(info.size, info.crc) : null;
        manager.AddDownFile(bName, "", Utility.CACHE_PATH + bName, (fileName, e) => OnPreDownloadFinish(bName, fileName, e), IgnoreProgress,
            expected, ReleaseCheckFor(bName));
    }

    // The alert has room for one short line.
    private static string ShortName(string name) => name.Length <= 48 ? name : "…" + name[^47..];

    private void OnPreDownloadFinish(string bName, string fileName, Exception? e)
    {
        m_pendingDownloads.Remove(bName);
        if (e is DownloadException { noSpace: true })
        {
            // No network would help: the player frees space, and the confirm queues what is missing.
            GameLog.LogError("下载文件出错   " + e.Message);
            ShowSpaceAlert(MissingBytes());
            return;
        }
        if (e is not null)
        {
            nowErrorNums++;
            m_downloadFailure = FailureReason.Describe(e) is { Length: > 0 } reason ? reason : "文件下载失败: " + ShortName(bName);
            if (nowErrorNums >= maxErrorNums)
            {
                GameLog.LogError("下载文件出错   " + LogText.Quote(e.Message));
                return;
            }
            GameLog.Log("下载失败重新加入 " + LogText.Quote(bName));
            RetryLater(bName);
            return;
        }

        m_arrivedDownloads.Add(bName);
        nowLoadedBundleNum++;
        var percent = (int)((float)nowLoadedBundleNum / totalNeedUpdateNum * 100f);
        OnMsgArrived(PreUpdateType.UpdatePreTips, "必要资源校验中" + percent.ToString(CultureInfo.InvariantCulture) + "%");
        if (nowLoadedBundleNum < totalNeedUpdateNum)
        {
            // The status update just hid a space alert that still stands.
            if (m_alertType == UpdateAlertType.NoSpaceError) ShowSpaceAlert(MissingBytes());
            // The download alert can be raised while the last transfer still runs; its arrival just hid
            // that alert, yet dropped files are still missing, so the user must be able to act on it again.
            ShowDownloadAlertAgainWhenStopped();
            return;
        }

        CompleteUpdate();
    }

    // Past the error limit nothing queues the dropped files again but the alert's confirm: once nothing
    // is pending any more, the alert must be up (a status update or a late arrival may have hidden it).
    private void ShowDownloadAlertAgainWhenStopped()
    {
        if (errorTag && nowErrorNums >= maxErrorNums && m_pendingDownloads.Count == 0 && m_alertPanel?.Owner.ActiveSelf != true)
            OnMsgArrived(PreUpdateType.DownloadError, Array.Empty<object>());
    }

    // Only now does the server manifest become the local one, so a launch cut short fetches again.
    // A manifest that cannot be written gives the download alert, whose confirm tries again.
    private void CompleteUpdate()
    {
        var path = Utility.CACHE_PATH + Utility.VersionFileName;
        try
        {
            Utility.ReplaceFileVersion(path, m_preSvrVersions);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            GameLog.LogError("本地版本文件写入失败 " + path + ": " + ex.Message);
            errorTag = true;
            OnMsgArrived(PreUpdateType.DownloadError, Array.Empty<object>());
            return;
        }
        RemoveStaleFiles();
        RecordInstalledRelease();
        OnMsgArrived(PreUpdateType.LoadAssembly, Array.Empty<object>());
    }

    // The old manifest's files that the new one dropped would otherwise stay on the device for good.
    private void RemoveStaleFiles()
    {
        var (files, bytes) = StaleFiles.Remove(Utility.CACHE_PATH, m_preLocalVersions.Keys, m_preSvrVersions.Keys);
        GameLog.Log(string.Format(CultureInfo.InvariantCulture, "旧资源清理: {0} 个文件, 释放 {1} 字节", files, bytes));
    }

    // What a killed process was writing is removed now; the partial files of this update's own
    // transfers stay for them to continue.
    private void SweepLeftoverTempFiles()
    {
        var removed = DownloadTempFiles.SweepLeftovers(Utility.CACHE_PATH, m_selectedDownloads.Select(n => Utility.CACHE_PATH + n));
        if (removed > 0) GameLog.Log("临时文件清理: " + removed.ToString(CultureInfo.InvariantCulture));
    }

    // The cheap part of a check: a file deleted or cut short on the device is fetched again even
    // when the manifests agree. The content itself is not read.
    private static bool IsIntactOnDevice(string name, BundleInfo local) => LocalFileCheck.IsIntact(Utility.CACHE_PATH + name, local.size);
}
