using Corvane.GameAssets;
using GameAsset;

namespace GamePreUpdate;

// First-run unpacking of the packaged resources.
public partial class GamePreUpdate
{
    private const string PackagedArchiveEntry = "assets/android0.zip";
    private const string CopiedArchiveName = "android0.zip";
    private const string IOSManifestName = "FileVersionios.json";
    private const float FirstRunDoneDelay = 0.18f;

    private static readonly string[] IOSContentSets = ["common", "login", "assets"];
    private static readonly string[] IOSSetsWithBackgrounds = ["common", "login"];

    /// <summary>
    /// Moves this app version's packaged resources into the bundle storage, writes the version
    /// marker and then sends <see cref="PreUpdateType.PreGetCDNInfo"/>. Main thread only.
    /// </summary>
    public void CheckAndDecompressLocalBundles()
    {
        if (Utility.IsMobileAndroid)
        {
            ExtractPackagedArchive();
            return;
        }
        CopyPackagedContentSets();
    }

    /// <summary>Shows a copy or unpack percentage on the status line, as a whole number.</summary>
    internal void OnFirstRunProgress(float rate)
    {
        showPercent = (int)rate;
        OnMsgArrived(PreUpdateType.UpdateTips, showTips, showPercent);
    }

    // Some part of this launch's first-run copy or unpacking failed; the marker is then withheld.
    private bool m_unpackIncomplete;

    // The unpacking has ended with its alert up; the launch goes on once it is confirmed.
    private bool m_unpackAlertPending;

    private void ExtractPackagedArchive()
    {
        m_unpackIncomplete = false;
        m_unpackAlertPending = false;
        showTips = GetLoadingTips("extract", 1);
        OnMsgArrived(PreUpdateType.UpdateTips, showTips, showPercent);
        GameLog.Log("抽取资源");
        FileExtractManager.Instance.ExtractFileFromAPK(Engine.App.PackagePath, PackagedArchiveEntry, Utility.CacheRootPath,
            CopiedArchiveName, null, OnPackagedArchiveCopied, OnFirstRunProgress, OnPackagedArchiveCopyFailed);
    }

    // The package cannot be opened or the copy cannot be written (a full disk, a blocked path).
    private void OnPackagedArchiveCopyFailed(string name, Exception e)
    {
        m_unpackIncomplete = true;
        GameLog.LogError("抽取资源失败: " + LogText.Quote(name) + ": " + LogText.Quote(e.Message));
    }

    private void OnPackagedArchiveCopied()
    {
        var copied = Utility.CacheRootPath + CopiedArchiveName;
        if (m_unpackIncomplete)
        {
            DeleteCopiedArchive();
            EndFirstRunWithAlert();
            return;
        }
        if (!File.Exists(copied))
        {
            // A package without the archive has nothing to unpack, now or at a later start.
            GameLog.LogError("安装包中没有 " + PackagedArchiveEntry);
            WriteVersionMarker();
            EndFirstRunWithAlert();
            return;
        }
        GameLog.Log("extract:finish and begin unzip");
        showTips = GetLoadingTips("extract", 2);
        showPercent = 0;
        OnMsgArrived(PreUpdateType.UpdateTips, showTips, 0);
        bIsComplete = false;
        FileExtractManager.Instance.DescompressFile(Utility.CacheRootPath + "android0", Utility.CacheRootPath, null,
            OnPackagedArchiveUnpacked, OnFirstRunProgress, OnPackagedArchiveFailure);
    }

    // Once per entry that could not be written, and once when there is no archive; unpacking goes on.
    private void OnPackagedArchiveFailure(string name, Exception e)
    {
        m_unpackIncomplete = true;
        ShowAlert(UpdateAlertType.UnZipFileError);
    }

    private void OnPackagedArchiveUnpacked()
    {
        DeleteCopiedArchive();
        // Entries that were not written (a full disk, say) would be missing for good once the marker says
        // this version is unpacked, so the next start unpacks again instead.
        if (m_unpackIncomplete)
        {
            GameLog.LogError("解压未完成,下次启动重新解压: " + Utility.CacheRootPath + CopiedArchiveName);
            EndFirstRunWithAlert();
            return;
        }
        WriteVersionMarker();
        SendPreGetCDNInfoSoon();
    }

    // The alert would be hidden by the server query's status line at once, so the launch waits for it.
    private void EndFirstRunWithAlert()
    {
        m_unpackAlertPending = true;
        ShowAlert(UpdateAlertType.UnZipFileError);
    }

    /// <summary>Confirm on the unpack alert: once the unpacking has ended, the launch goes on to the server query.</summary>
    private void ConfirmUnpackAlert()
    {
        SetAlertShown(false);
        if (!m_unpackAlertPending) return;
        m_unpackAlertPending = false;
        OnMsgArrived(PreUpdateType.PreGetCDNInfo, Array.Empty<object>());
    }

    private static void DeleteCopiedArchive()
    {
        var copied = Utility.CacheRootPath + CopiedArchiveName;
        try
        {
            if (File.Exists(copied)) File.Delete(copied);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameLog.LogError("无法删除 " + copied + ": " + e.Message);
        }
    }

    private void CopyPackagedContentSets()
    {
        ShowTipsMsg(GetLoadingTips("loading", 1));
        WriteVersionMarker();
        var raw = Engine.App.PackagePath + "/Raw/";
        foreach (var set in IOSContentSets)
        {
            CopyPackagedManifest(raw + set, Utility.CacheRootPath + set);
            if (Array.IndexOf(IOSSetsWithBackgrounds, set) >= 0)
                CopyPackagedBackgrounds(raw + set + "/backgrounds/", Utility.CacheRootPath + set + "/backgrounds/");
        }
        SendPreGetCDNInfoSoon();
    }

    // A set the build did not package is skipped, so the launch still reaches the server query.
    private static void CopyPackagedManifest(string packagedSet, string cachedSet)
    {
        var source = Path.Combine(packagedSet, IOSManifestName);
        var target = Path.Combine(cachedSet, IOSManifestName);
        try
        {
            Utility.CreateNeedPathDir(target);
            if (File.Exists(target)) return;
            if (!File.Exists(source))
            {
                GameLog.LogWarning("first run: no packaged manifest at " + source + ", skipped");
                return;
            }
            File.Copy(source, target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameLog.LogError("first run: could not copy the manifest " + source + ": " + e.Message);
        }
    }

    private static void CopyPackagedBackgrounds(string packagedDir, string cachedDir)
    {
        try
        {
            if (!Directory.Exists(packagedDir))
            {
                GameLog.LogWarning("first run: no packaged backgrounds at " + packagedDir + ", skipped");
                return;
            }
            Directory.CreateDirectory(cachedDir);
            foreach (var file in Directory.GetFiles(packagedDir))
                File.Copy(file, cachedDir + Path.GetFileName(file), overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameLog.LogError("first run: could not copy the backgrounds " + packagedDir + ": " + e.Message);
        }
    }

    private static void WriteVersionMarker()
    {
        var marker = Utility.CacheRootPath + Utility.sBundleVersion + ".version";
        Utility.CreateNeedPathDir(marker);
        File.Create(marker).Dispose();
    }

    private void SendPreGetCDNInfoSoon() =>
        StartRoutine(WaitForSecondsCallBack(FirstRunDoneDelay, () => OnMsgArrived(PreUpdateType.PreGetCDNInfo, Array.Empty<object>())));
}
