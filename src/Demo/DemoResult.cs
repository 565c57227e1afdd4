using Corvane.Tools.Content;

namespace Corvane.Demo;

/// <summary>What a demo build produced.</summary>
/// <param name="UpToDate">nothing had changed, so the earlier build was kept as it was.</param>
/// <param name="AndroidManifest">the release-2 manifest the CDN serves to Android.</param>
public sealed record DemoResult(
    DemoLayout Layout,
    int Port,
    int HttpsPort,
    bool UpToDate,
    string PublicKey,
    IReadOnlyList<ManifestEntry> AndroidManifest)
{
    public string PreUpdateUrl => $"http://127.0.0.1:{Port}/getPreUpdate.php";

    public string CdnUrl => $"http://127.0.0.1:{Port}/{DemoBuilder.CdnFolder}/";

    /// <summary>The pre-update address of the iOS install, which asks over HTTPS.</summary>
    public string HttpsPreUpdateUrl => $"https://127.0.0.1:{HttpsPort}/getPreUpdate.php";

    public string HttpsCdnUrl => $"https://127.0.0.1:{HttpsPort}/{DemoBuilder.CdnFolder}/";
}
