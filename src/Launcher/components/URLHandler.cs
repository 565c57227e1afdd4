using Corvane.Engine;

/// <summary>Opens web addresses with the platform's browser.</summary>
public sealed class URLHandler
{
    /// <summary>Logs the address and hands it to the platform. Main thread only.</summary>
    public static void OpenURL(string url)
    {
        ConsoleLog.Error("####: " + url);
        GameEngine.Current.App.OpenUrl(url);
    }
}
