using GameAsset;

namespace GamePreUpdate;

// Confirm on the load alert: the code package, its signature and the scene bundle come again from
// the CDN, whatever the local manifest says of them, and the hand-off starts over.
public partial class GamePreUpdate
{
    private const string SignatureSuffix = ".sig";

    private readonly HashSet<string> m_repairPending = new(StringComparer.Ordinal);
    private bool m_repairFailed;

    /// <summary>Fetches the hand-off's files again when the server's manifest is known; without it the alert stays.</summary>
    public void RepairHandOff()
    {
        if (m_repairPending.Count > 0) return;
        var names = HandOffFiles().Where(m_preSvrVersions.ContainsKey).ToList();
        if (names.Count == 0 || m_downloadManager is null || !IsHttpAddress(Utility.sCDNPath))
        {
            GameLog.LogError("游戏文件无法修复: 没有服务器版本信息");
            return;
        }
        SetAlertShown(false);
        m_repairFailed = false;
        GameLog.Log("重新下载游戏文件 " + string.Join(", ", names));
        foreach (var name in names)
        {
            m_repairPending.Add(name);
            var record = m_preSvrVersions[name];
            m_downloadManager.AddDownFile(name, "", Utility.CACHE_PATH + name, (_, e) => OnRepairFileFinish(name, e), IgnoreProgress,
                new ExpectedFile(record.size, record.crc), ReleaseCheckFor(name));
        }
    }

    private static string[] HandOffFiles()
    {
        var package = Utility.sFullPlatformName + CodePackageName;
        return [package, package + SignatureSuffix, Utility.sFullPlatformName + "scene/" + GameSceneName + ".zip"];
    }

    private void OnRepairFileFinish(string name, Exception? e)
    {
        m_repairPending.Remove(name);
        if (e is not null)
        {
            m_repairFailed = true;
            GameLog.LogError("重新下载失败 " + name + ": " + LogText.Quote(e.Message));
        }
        if (m_repairPending.Count > 0) return;
        if (m_repairFailed)
        {
            ShowAlert(UpdateAlertType.AssetsLoadError);
            return;
        }
        RecordRepairedFiles();
        // Code that went in whole stays loaded; only the scene is then read again.
        if (m_codeLoaded) LoadGameScene();
        else OnMsgArrived(PreUpdateType.LoadAssembly, Array.Empty<object>());
    }

    // The fetched files are now the server's, so the local manifest says so; failing that, the
    // next start's check finds out again.
    private void RecordRepairedFiles()
    {
        var path = Utility.CACHE_PATH + Utility.VersionFileName;
        try
        {
            var local = File.Exists(path) ? Utility.ReadFileVersion(File.ReadAllBytes(path)) : new OrderedDictionary<string, BundleInfo>(StringComparer.Ordinal);
            foreach (var name in HandOffFiles())
                if (m_preSvrVersions.TryGetValue(name, out var record)) local[name] = record;
            Utility.ReplaceFileVersion(path, local);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            GameLog.LogError("本地版本文件写入失败 " + path + ": " + ex.Message);
        }
    }
}
