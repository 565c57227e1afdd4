using System.Collections;
using Corvane.Engine;
using GameAsset;

namespace GamePreUpdate;

// The pre-update server query and the server manifest.
public partial class GamePreUpdate
{
    /// <summary>
    /// One pass of the server query: asks the pre-update server for the CDN path and the client
    /// settings, then fetches the server manifest. Ends with <c>PreCheckUpdate</c>, <c>LoadAssembly</c>,
    /// <c>NetWorkError</c> or a new pass. Main thread only; start it on this component.
    /// </summary>
    public IEnumerator PreGetCDNInfo()
    {
        if (!Utility.IsMobileAndroid && !Utility.IsMobileIOS)
        {
            OnMsgArrived(PreUpdateType.LoadAssembly, Array.Empty<object>());
            yield break;
        }

        yield return WaitEndOfFrame.Instance;

        GameLog.Log("开始获取CDN ");
        var serverInfoUrl = sGetUpdateUrl + "?appid=" + Utility.sBundleId + "&appver=" + Utility.sBundleVersion;
        GameLog.Log("CDN地址:" + serverInfoUrl);
        wwwGetServerInfo?.Dispose();
        var serverInfo = WebRequest.Get(serverInfoUrl);
        wwwGetServerInfo = serverInfo;
        yield return serverInfo.Send();

        curTimes++;

        if (serverInfo.Bytes is null || serverInfo.Text.Length == 0)
        {
            StopAllRoutines();
            if (curTimes <= maxTryTimes) StartRoutine(PreGetCDNInfo());
            else OnMsgArrived(PreUpdateType.NetWorkError, Array.Empty<object>());
            yield break;
        }

        ServerInfoReply.Apply(serverInfo.Text);

        GameLog.Log("CDNPath = " + Utility.sCDNPath);
        if (Utility.sCDNPath == "/")
        {
            OnMsgArrived(PreUpdateType.LoadAssembly, Array.Empty<object>());
            ReleaseServerRequest(serverInfo);
            yield break;
        }

        GameLog.Log("开始获取pre版本---->" + Utility.sCDNPath + Utility.VersionFileName);
        serverInfo.Dispose();
        var manifestUrl = Utility.sCDNPath + Utility.VersionFileName;
        if (!IsHttpAddress(manifestUrl))
        {
            // The CDN path comes from the server; only HTTP addresses are fetched, never local files.
            GameLog.LogError("服务器版本文件地址无效: " + manifestUrl);
            wwwGetServerInfo = null;
            RetryOrLoadAssembly();
            yield break;
        }
        var manifest = WebRequest.Get(manifestUrl);
        wwwGetServerInfo = manifest;
        yield return manifest.Send();

        if (manifest.Error.Length == 0)
        {
            StartRoutine(WaitForSecondsCallBack(0.2f, () => OnServerManifestArrived(manifest, manifestUrl)));
            yield break;
        }

        ReleaseServerRequest(manifest);
        RetryOrLoadAssembly();
    }

    private void OnServerManifestArrived(WebRequest manifest, string url)
    {
        OrderedDictionary<string, BundleInfo> versions;
        try
        {
            versions = Utility.ReadFileVersion(manifest.Bytes ?? Array.Empty<byte>());
        }
        catch (Exception ex)
        {
            // An unreadable manifest counts as a failed manifest request, so the launch always moves on.
            GameLog.LogError("服务器版本文件无法读取 " + url + ": " + ex.Message);
            ReleaseServerRequest(manifest);
            RetryOrLoadAssembly();
            return;
        }

        m_preSvrVersions = versions;
        try
        {
            OnMsgArrived(PreUpdateType.PreCheckUpdate, Array.Empty<object>());
        }
        finally
        {
            ReleaseServerRequest(manifest);
        }
    }

    private static bool IsHttpAddress(string url) =>
        url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    private void RetryOrLoadAssembly()
    {
        if (curTimes <= maxTryTimes) StartRoutine(PreGetCDNInfo());
        else OnMsgArrived(PreUpdateType.LoadAssembly, Array.Empty<object>());
    }

    private void ReleaseServerRequest(WebRequest request)
    {
        request.Dispose();
        if (ReferenceEquals(wwwGetServerInfo, request)) wwwGetServerInfo = null;
    }
}
