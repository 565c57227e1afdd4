using GameAsset;

namespace GamePreUpdate;

// The data folder W must take files before anything is copied, unpacked or downloaded into it.
public partial class GamePreUpdate
{
    private const string StorageProbeName = ".write-check";

    // The last check found the data folder unusable; the launch waits at the alert.
    private bool m_storageProblem;

    /// <summary>Whether the bundle storage can be written; when not, one error line and the unpack alert.</summary>
    private bool CheckStorage()
    {
        var problem = StorageProblem();
        m_storageProblem = problem is not null;
        if (problem is null) return true;
        GameLog.LogError("数据目录不可用 " + Engine.App.DataDirectory + ": " + problem);
        ShowAlert(UpdateAlertType.UnZipFileError);
        return false;
    }

    // Confirm on the storage alert: check again and start the launch once the folder can be used.
    private void RetryStorage()
    {
        if (StorageProblem() is not null) return;
        m_storageProblem = false;
        SetAlertShown(false);
        GameInit();
    }

    /// <summary>Null when a file can be made in the bundle storage root, else why not.</summary>
    private static string? StorageProblem()
    {
        try
        {
            Directory.CreateDirectory(Utility.CacheRootPath);
            var probe = Utility.CacheRootPath + StorageProbeName;
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }
}
