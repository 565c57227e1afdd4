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
                break;
            case PreUpdateType.NetWorkError:
                SetAlertShown(false);
                curTimes = 0;
                // The status line comes back with the local manifest's tips; the query starts over.
                OnMsgArrived(PreUpdateType.PreGetCDNInfo, Array.Empty<object>());
                break;
            default:
                SetAlertShown(false);
                break;
        }
    }

    /// <summary>
    /// Resumes an update stopped at the error limit or for want of space: the failure count starts again
    /// and the chosen files that have not arrived, and are not still queued, are queued again in manifest
    /// order once they fit on the data volume.
    /// </summary>
    public void RestartDownLoad()
    {
        m_alertType = UpdateAlertType.None;
        SetAlertShown(false);
        m_rectPanel?.Owner.SetActive(true);
        nowErrorNums = 0;
        errorTag = false;
        m_retriesByFile.Clear();
        QueueMissingDownloads();
    }
}
