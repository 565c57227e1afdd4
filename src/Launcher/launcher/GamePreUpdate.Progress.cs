using System.Globalization;

namespace GamePreUpdate;

// The progress bar and its line of detail: bytes during the downloads, the percentage while the
// packaged resources are copied and unpacked. The status texts stay as the stages set them.
public partial class GamePreUpdate
{
    // The detail line changes at most this often, so the figures can be read.
    private const float ProgressDetailInterval = 0.5f;
    private const double BytesPerMegabyte = 1024 * 1024;

    /// <summary>The bar and detail line under the status text.</summary>
    public LoadingProgressBar? m_progressBar;

    private float m_progressDetailAt = float.NegativeInfinity;
    private double m_shownRate;
    private double m_shownLeft = -1;
    private float m_tracedFraction = -1;
    private string m_tracedDetail = "";

    // Runs every frame after the splash, before anything else the tick does.
    private void UpdateProgressBar()
    {
        if (m_progressBar is null) return;
        if (totalNeedUpdateNum > 0 && nowLoadedBundleNum < totalNeedUpdateNum && m_downloadManager is { } manager)
        {
            var p = manager.GetByteProgress();
            // Without sizes in the manifest the bar can only count files.
            var fraction = p.BytesTotal > 0 ? (float)((double)p.BytesDone / p.BytesTotal) : (float)nowLoadedBundleNum / totalNeedUpdateNum;
            ShowProgress(fraction, p.BytesTotal > 0 ? DownloadDetail(p) : "");
        }
        else if (m_curMsgType == PreUpdateType.UpdateTips)
        {
            ShowProgress(showPercent / 100f, "");
        }
        else if (m_progressBar.IsShown)
        {
            m_progressBar.Hide();
            m_shownRate = 0;
            m_shownLeft = -1;
            m_progressDetailAt = float.NegativeInfinity;
            m_tracedFraction = -1;
            m_tracedDetail = "";
        }
    }

    private void ShowProgress(float fraction, string detail)
    {
        m_progressBar!.Show(fraction, detail);
        var shown = m_progressBar.Fraction;
        // Written when the fill moves by a tenth of a percent or the line changes, so a screenshot can be checked against it.
        if (Math.Abs(shown - m_tracedFraction) < 0.001f && detail == m_tracedDetail) return;
        m_tracedFraction = shown;
        m_tracedDetail = detail;
        Engine.TraceEvent("progress", ("fraction", Math.Round(shown, 4)), ("text", detail));
    }

    // "12.3 MB / 45.6 MB · 2.1 MB/s · 剩余 0:16". The bytes are those of this frame; the rate and the
    // time left change only every half second, smoothed again, so they can be read and do not jump.
    private string DownloadDetail(DownloadByteProgress p)
    {
        var now = Engine.FrameTime;
        if (now - m_progressDetailAt >= ProgressDetailInterval)
        {
            m_progressDetailAt = now;
            m_shownRate = m_shownRate <= 0 ? p.BytesPerSecond : m_shownRate * 0.6 + p.BytesPerSecond * 0.4;
            m_shownLeft = m_shownRate > 1 ? (p.BytesTotal - p.BytesDone) / m_shownRate : -1;
        }
        var line = Megabytes(p.BytesDone) + " MB / " + Megabytes(p.BytesTotal) + " MB";
        return m_shownLeft < 0 ? line + " · 剩余 --:--" : line + " · " + Rate(m_shownRate) + " · 剩余 " + Duration(m_shownLeft);
    }

    private static string Megabytes(long bytes) => (bytes / BytesPerMegabyte).ToString("0.0", CultureInfo.InvariantCulture);

    private static string Rate(double bytesPerSecond) =>
        bytesPerSecond >= BytesPerMegabyte
            ? (bytesPerSecond / BytesPerMegabyte).ToString("0.0", CultureInfo.InvariantCulture) + " MB/s"
            : (bytesPerSecond / 1024).ToString("0", CultureInfo.InvariantCulture) + " KB/s";

    private static string Duration(double seconds)
    {
        var s = (long)Math.Ceiling(Math.Min(seconds, 99 * 3600));
        return s >= 3600
            ? string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}:{2:00}", s / 3600, s / 60 % 60, s % 60)
            : string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", s / 60, s % 60);
    }
}
