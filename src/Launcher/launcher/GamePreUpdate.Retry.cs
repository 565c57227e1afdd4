namespace GamePreUpdate;

// A failed file waits before its next try, so a short outage does not spend the whole failure budget at once.
public partial class GamePreUpdate
{
    private const float FirstRetryDelay = 0.5f;
    private const float LongestRetryDelay = 8f;

    // Failed tries of each file in this update, for the growing pause before its next one.
    private readonly Dictionary<string, int> m_retriesByFile = new(StringComparer.Ordinal);

    // Queues the file again after a pause that doubles with each failure of it; it counts as pending meanwhile.
    private void RetryLater(string bName)
    {
        m_retriesByFile.TryGetValue(bName, out var tries);
        m_retriesByFile[bName] = ++tries;
        var delay = Math.Min(LongestRetryDelay, FirstRetryDelay * MathF.Pow(2, tries - 1));
        m_pendingDownloads.Add(bName);
        VantorTimer(delay, () =>
        {
            m_pendingDownloads.Remove(bName);
            // The error limit was reached while it waited: the alert's confirm queues it with the other missing files.
            if (nowErrorNums >= maxErrorNums)
            {
                ShowDownloadAlertAgainWhenStopped();
                return;
            }
            PreAddToDownload(bName);
        });
    }
}
