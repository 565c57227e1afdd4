namespace GamePreUpdate;

// What the confirm button of the alert does: carry on where the launch stopped.
public partial class GamePreUpdate
{
    partial void OnAlertConfirmed()
    {
        if (m_alertType == UpdateAlertType.NoSpaceError)
        {
            // Checks the space again: the missing files are queued once they fit.
            RestartDownLoad();
            return;
        }
        switch (m_curMsgType)
        {
            case PreUpdateType.DownloadError:
                OnMsgArrived(PreUpdateType.RestartDownLoad, Array.Empty<object>());
                return;
            case PreUpdateType.NetWorkError:
                SetAlertShown(false);
                curTimes = 0;
                // The status line comes back with the local manifest's tips; the query starts over.
                OnMsgArrived(PreUpdateType.PreGetCDNInfo, Array.Empty<object>());
                return;
        }
        switch (m_alertType)
        {
            case UpdateAlertType.UnZipFileError when m_storageProblem:
                RetryStorage();
                break;
            case UpdateAlertType.UnZipFileError:
                ConfirmUnpackAlert();
                break;
            case UpdateAlertType.AssetsLoadError:
                RepairHandOff();
                break;
            default:
                SetAlertShown(false);
                break;
        }
    }

    /// <summary>
    /// Resumes an update stopped at the error limit or for want of space: the failure count starts again
    /// and the chosen files that have not arrived, and are not still queued, are queued again in manifest
    /// order once they fit on the data volume. With every file there, only the local manifest is left to
    /// write, and that is tried again.
    /// </summary>
    public void RestartDownLoad()
    {
        if (m_downloadManager?.StartError is not null) return;
        m_alertType = UpdateAlertType.None;
        SetAlertShown(false);
        m_rectPanel?.Owner.SetActive(true);
        nowErrorNums = 0;
        errorTag = false;
        if (m_selectedDownloads.Count > 0 && m_arrivedDownloads.Count == m_selectedDownloads.Count)
        {
            CompleteUpdate();
            return;
        }
        m_retriesByFile.Clear();
        QueueMissingDownloads();
    }
}
