using System.Globalization;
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

        byte[] bytes;
        using (var stream = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite))
        {
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }
        try
        {
            m_preLocalVersions = Utility.ReadFileVersion(bytes);
        }
        catch (InvalidDataException ex)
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

        var bundleKey = Utility.sBundleId.Replace(".", "_");
        var authorName = string.Format(CultureInfo.InvariantCulture, "author_{0}.png", Utility.DevOpsPtId);
        var logoName = string.Format(CultureInfo.InvariantCulture, "gamelogo_{0}.png", Utility.DevOpsPtId);

        m_selectedDownloads.Clear();
        m_arrivedDownloads.Clear();
        m_pendingDownloads.Clear();
        foreach (var (name, info) in m_preSvrVersions)
        {
            if (m_preLocalVersions.TryGetValue(name, out var local) && local.crc == info.crc) continue;
            if (!IsWanted(name, bundleKey, authorName, logoName)) continue;
            if (!DownloadNameCheck.IsInsideCache(name, Utility.CACHE_PATH))
            {
                GameLog.LogError("资源名非法,不下载: " + name);
                continue;
            }
            m_selectedDownloads.Add(name);
        }

        if (m_selectedDownloads.Count == 0)
        {
            GameLog.Log("no needDown ");
            OnMsgArrived(PreUpdateType.LoadAssembly, Array.Empty<object>());
            return;
        }
        totalNeedUpdateNum = m_selectedDownloads.Count;
        GameLog.Log("needDown " + totalNeedUpdateNum.ToString(CultureInfo.InvariantCulture));
        m_retriesByFile.Clear();
        QueueMissingDownloads();
    }

    /// <summary>Queues one file of the update, saved under the cache.</summary>
    public void PreAddToDownload(string bName)
    {
        var manager = m_downloadManager ?? throw new InvalidOperationException("the launcher scene has no download manager");
        m_pendingDownloads.Add(bName);
        var expected = m_preSvrVersions.TryGetValue(bName, out var info) ? new ExpectedFile(info.size, info.crc) : null;
        manager.AddDownFile(bName, "", Utility.CACHE_PATH + bName, (fileName, e) => OnPreDownloadFinish(bName, fileName, e), IgnoreProgress, expected);
    }

    // Author and logo images of other builds carry neither this app's key nor this operator id in their name.
    private static bool IsWanted(string name, string bundleKey, string authorName, string logoName)
    {
        var png = name.EndsWith(".png", StringComparison.Ordinal);
        if (png && name.Contains("author_", StringComparison.Ordinal))
            return name.Contains("author_" + bundleKey, StringComparison.Ordinal) || name == authorName;
        if (png && name.Contains("gamelogo_", StringComparison.Ordinal))
            return name.Contains("gamelogo_" + bundleKey, StringComparison.Ordinal) || name == logoName;
        return true;
    }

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
            if (nowErrorNums >= maxErrorNums)
            {
                GameLog.LogError("下载文件出错   " + e.Message);
                return;
            }
            GameLog.Log("下载失败重新加入 " + bName);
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
            if (errorTag && nowErrorNums >= maxErrorNums && m_pendingDownloads.Count == 0)
                OnMsgArrived(PreUpdateType.DownloadError, Array.Empty<object>());
            return;
        }

        // Only now does the server manifest become the local one, so a launch cut short fetches again.
        var path = Utility.CACHE_PATH + Utility.VersionFileName;
        if (File.Exists(path)) File.Delete(path);
        Utility.WriteFileVersion(path, m_preSvrVersions);
        OnMsgArrived(PreUpdateType.LoadAssembly, Array.Empty<object>());
    }
}
