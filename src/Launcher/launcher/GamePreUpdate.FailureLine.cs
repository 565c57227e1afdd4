using Corvane.Engine;

namespace GamePreUpdate;

// The alert's line under its text that says what failed, for the network and download alerts.
public partial class GamePreUpdate
{
    /// <summary>The line under the alert's text.</summary>
    public TextLabel? m_alertDetail;

    // What the last failed server query or download said about its failure.
    private string m_serverFailure = "";
    private string m_downloadFailure = "";

    private void SetAlertDetail(string line)
    {
        if (m_alertDetail is not null) m_alertDetail.Text = line;
    }
}
