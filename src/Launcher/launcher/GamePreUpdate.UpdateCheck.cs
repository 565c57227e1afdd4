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

        var ownArt = new OwnArtRule(Utility.sBundleId, Utility.DevOpsPtId);

        m_selectedDownloads.Clear();
        m_arrivedDownloads.Clear();
        m_pendingDownloads.Clear();
        foreach (var (name, info) in m_preSvrVersions)
        {
            if (m_preLocalVersions.TryGetValue(name, out var local) && local.crc == info.crc) continue;
            if (!ownArt.IsWanted(name)) continue;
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
            RecordInstalledRelease();
            OnMsgArrived(PreUpdateType.LoadAssembly, Array.Empty<object>());
            return;
        }
        totalNeedUpdateNum = m_selectedDownloads.Count;
        GameLog.Log("needDown " + totalNeedUpdateNum.ToString(CultureInfo.InvariantCulture));
        foreach (var name in m_selectedDownloads) PreAddToDownload(name);
    }

    /// <summary>Queues one file of the update, saved under the cache.</summary>
    public void PreAddToDownload(string bName)
    {
        var manager = m_downloadManager ?? throw new InvalidOperationException("the launcher scene has no download manager");
        m_pendingDownloads.Add(bName);
        manager.AddDownFile(bName, "", Utility.CACHE_PATH + bName, (fileName, e) => OnPreDownloadFinish(bName, fileName, e), IgnoreProgress,
            ReleaseCheckFor(bName));
    }

    private void OnPreDownloadFinish(string bName, string fileName, Exception? e)
    {
        m_pendingDownloads.Remove(bName);
        if (e is not null)
        {
            nowErrorNums++;
            if (nowErrorNums >= maxErrorNums)
            {
                GameLog.LogError("下载文件出错   " + e.Message);
                return;
            }
            GameLog.Log("下载失败重新加入 " + bName);
            PreAddToDownload(bName);
            return;
        }

        m_arrivedDownloads.Add(bName);
        nowLoadedBundleNum++;
        var percent = (int)((float)nowLoadedBundleNum / totalNeedUpdateNum * 100f);
        OnMsgArrived(PreUpdateType.UpdatePreTips, "必要资源校验中" + percent.ToString(CultureInfo.InvariantCulture) + "%");
        if (nowLoadedBundleNum < totalNeedUpdateNum)
        {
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
        RecordInstalledRelease();
        OnMsgArrived(PreUpdateType.LoadAssembly, Array.Empty<object>());
    }
}
