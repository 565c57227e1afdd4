using Corvane.Engine;

/// <summary>Opens web addresses with the platform's browser.</summary>
public sealed class URLHandler
{
    /// <summary>Logs the address and hands it to the platform of the bound engine. Main thread only.</summary>
    public static void OpenURL(string url)
    {
        ConsoleLog.Error("####: " + url);
        var engine = GameAsset.Utility.Engine ?? throw new InvalidOperationException("no engine is bound");
        engine.App.OpenUrl(url);
    }
}
