using System.Globalization;
using GameAsset;

namespace GamePreUpdate;

// Room on the data volume for the update.
public partial class GamePreUpdate
{
    /// <summary>The space alert's text when the configuration has none; {0} is the space needed in MB.</summary>
    public const string DefaultNoSpaceText = "存储空间不足，本次更新需要{0}MB可用空间，请清理手机存储后点击确定重试。";

    /// <summary>
    /// Queues, in manifest order, every chosen file that has neither arrived nor is queued, once the data
    /// volume has room for all of them; otherwise shows the space alert, whose confirm comes back here.
    /// </summary>
    private void QueueMissingDownloads()
    {
        var missing = m_selectedDownloads.Where(n => !m_arrivedDownloads.Contains(n) && !m_pendingDownloads.Contains(n)).ToList();
        if (missing.Count == 0 || !HasRoomFor(BytesOf(missing))) return;
        foreach (var name in missing) PreAddToDownload(name);
    }

    // Bytes of the chosen files that have not arrived yet.
    private long MissingBytes() => BytesOf(m_selectedDownloads.Where(n => !m_arrivedDownloads.Contains(n)));

    private long BytesOf(IEnumerable<string> names) =>
        names.Sum(n => m_preSvrVersions.TryGetValue(n, out var info) ? (long)info.size : 0);

    // Whether the files fit on the data volume with the margin to spare; shows the space alert when they do not.
    private bool HasRoomFor(long bytes)
    {
        var margin = m_downloadManager?.Settings.SpaceMarginBytes ?? DownloadSettings.DefaultSpaceMarginBytes;
        long free;
        try
        {
            if (!Directory.Exists(Utility.CACHE_PATH)) Directory.CreateDirectory(Utility.CACHE_PATH);
            free = new DriveInfo(Utility.CACHE_PATH).AvailableFreeSpace;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // A volume that cannot be asked is not a reason to stop; a full disk still ends in the alert.
            GameLog.LogError("无法读取存储空间 " + Utility.CACHE_PATH + ": " + ex.Message);
            return true;
        }
        if (bytes + margin <= free) return true;
        GameLog.LogError(string.Format(CultureInfo.InvariantCulture, "存储空间不足: 需要 {0} 字节, 可用 {1} 字节", bytes + margin, free));
        ShowSpaceAlert(bytes);
        return false;
    }

    // The alert names the space the missing files need, margin included, in whole MB.
    private void ShowSpaceAlert(long bytes)
    {
        var margin = m_downloadManager?.Settings.SpaceMarginBytes ?? DownloadSettings.DefaultSpaceMarginBytes;
        var mb = Math.Ceiling((bytes + margin) / (1024.0 * 1024.0)).ToString("0", CultureInfo.InvariantCulture);
        var text = GetLoadingTips("error", (int)UpdateAlertType.NoSpaceError);
        if (text.Length == 0) text = DefaultNoSpaceText;
        m_alertType = UpdateAlertType.NoSpaceError;
        SetAlertText(text.Replace("{0}", mb, StringComparison.Ordinal));
        SetAlertShown(true);
        SetShown(m_rectPanel, false);
    }
}
