using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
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
        var serverInfo = WithServerInfoTimeouts(WebRequest.Get(serverInfoUrl));
        wwwGetServerInfo = serverInfo;
        yield return serverInfo.Send();

        curTimes++;

        if (serverInfo.Bytes is null || serverInfo.Text.Length == 0)
        {
            StopAllRoutines();
            if (curTimes <= maxTryTimes) StartRoutine(PreGetCDNInfo());
            else
            {
                m_serverFailure = FailureReason.Describe(serverInfo.FailureCause, serverInfo.Error);
                OnMsgArrived(PreUpdateType.NetWorkError, Array.Empty<object>());
            }
            yield break;
        }

        ApplyServerInfoReply(serverInfo.Text);

        GameLog.Log("CDNPath = " + LogText.Quote(Utility.sCDNPath));
        if (Utility.sCDNPath == "/")
        {
            OnMsgArrived(PreUpdateType.LoadAssembly, Array.Empty<object>());
            ReleaseServerRequest(serverInfo);
            yield break;
        }

        serverInfo.Dispose();
        wwwGetServerInfo = null;
        // The manifest comes from the first CDN that serves it, the CDN path first, then the backups in order.
        foreach (var cdn in Utility.sCDNBackupPaths.Prepend(Utility.sCDNPath).ToArray())
        {
            var manifestUrl = cdn + Utility.VersionFileName;
            GameLog.Log("开始获取pre版本---->" + LogText.Quote(manifestUrl));
            if (!IsHttpAddress(manifestUrl))
            {
                // The CDN path comes from the server; only HTTP addresses are fetched, never local files.
                GameLog.LogError("服务器版本文件地址无效: " + LogText.Quote(manifestUrl));
                continue;
            }
            if (RequireSignedRelease())
            {
                yield return FetchReleaseIndex(cdn);
                // An index this CDN could not deliver may come from the next; a refused one ends the pass.
                if (m_releaseFetch == ReleaseFetchOutcome.Failed) continue;
                if (!GoOnAfterReleaseIndex()) yield break;
            }
            var manifest = WithServerInfoTimeouts(WebRequest.Get(manifestUrl));
            LimitToRelease(manifest);
            wwwGetServerInfo = manifest;
            yield return manifest.Send();

            if (manifest.Error.Length == 0 || (m_releaseIndex is not null && manifest.BodyTooLong))
            {
                UseCdn(cdn);
                StartRoutine(WaitForSecondsCallBack(0.2f, () => OnServerManifestArrived(manifest, manifestUrl)));
                yield break;
            }
            GameLog.LogError("服务器版本文件获取失败 " + LogText.Quote(manifestUrl) + ": " + LogText.Quote(manifest.Error));
            ReleaseServerRequest(manifest);
        }

        RetryOrLoadAssembly();
    }

    // The CDN that served the manifest serves the files first; the one it replaces becomes the first backup.
    private static void UseCdn(string cdn)
    {
        if (cdn == Utility.sCDNPath) return;
        GameLog.Log("改用备用CDN " + cdn);
        Utility.sCDNBackupPaths = Utility.sCDNBackupPaths.Where(b => b != cdn).Prepend(Utility.sCDNPath).ToArray();
        Utility.sCDNPath = cdn;
    }

    private void OnServerManifestArrived(WebRequest manifest, string url)
    {
        if (ReleaseManifestRefused(manifest)) return;
        OrderedDictionary<string, BundleInfo> versions;
        try
        {
            versions = Utility.ReadFileVersion(manifest.Bytes ?? Array.Empty<byte>());
        }
        catch (Exception ex)
        {
            // An unreadable manifest counts as a failed manifest request, so the launch always moves on.
            GameLog.LogError("服务器版本文件无法读取 " + LogText.Quote(url) + ": " + LogText.Quote(ex.Message));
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

    // A server that accepts and never answers must not hold each try for minutes.
    private WebRequest WithServerInfoTimeouts(WebRequest request)
    {
        request.ConnectTimeout = ServerInfoSeconds(s => s.PreUpdateConnectTimeoutSeconds, LauncherSettings.DefaultPreUpdateConnectTimeoutSeconds);
        request.RequestTimeout = ServerInfoSeconds(s => s.PreUpdateRequestTimeoutSeconds, LauncherSettings.DefaultPreUpdateRequestTimeoutSeconds);
        return request;
    }

    // Zero or less means no limit, as for the download time-outs.
    private TimeSpan ServerInfoSeconds(Func<LauncherSettings, double> setting, double fallback)
    {
        double seconds;
        try
        {
            seconds = setting(LauncherSettings.Of(Engine));
        }
        catch (FormatException ex)
        {
            GameLog.LogError(ex.Message + "; using " + fallback.ToString(CultureInfo.InvariantCulture) + " s");
            seconds = fallback;
        }
        return seconds > 0 && double.IsFinite(seconds) ? TimeSpan.FromSeconds(seconds) : Timeout.InfiniteTimeSpan;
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

    /// <summary>
    /// Applies the pre-update server's reply to the client settings of <see cref="Utility"/> and
    /// <see cref="GameLog"/>. A refused reply sets the CDN path to "/"; an unreadable one is logged
    /// and leaves the settings stored before the fault. Never throws.
    /// </summary>
    private static void ApplyServerInfoReply(string body)
    {
        var json = "";
        try
        {
            var text = Utility.RemoveBomHead(body);
            GameLog.Log("获取获取CDN结束" + LogText.Quote(text));
            json = text.Trim();
            var reply = json.Length == 0 ? null : JsonNode.Parse(json);
            if (reply is not null && json.Length > 0 && JsonText(JsonItem(reply, "ErrorCode")) == "0")
            {
                var data = JsonNode.Parse(Utility.RemoveBomHead(JsonText(JsonItem(reply, "Data"))))
                    ?? throw new InvalidDataException("\"Data\" holds no settings object");
                ApplySettings(data);
            }
            else
            {
                Utility.sCDNPath = "/";
                GameLog.LogError("获取cdn地址失败,或者解析格式错误");
            }
        }
        catch (Exception ex)
        {
            // Whatever fails in the reply, the pass goes on with the settings stored so far.
            ConsoleLog.Info("get SVRList exception: " + LogText.Quote(ex.Message) + "\n" + LogText.Quote(json));
        }
    }

    private static void ApplySettings(JsonNode data)
    {
        if (JsonHas(data, "hidelog") && JsonText(JsonItem(data, "hidelog")) == "1")
        {
            GameLog.showLog = false;
            Utility.sShowLog = false;
        }
        if (JsonHas(data, "loginhost")) Utility.sLoginDomain = JsonText(JsonItem(data, "loginhost"));
        if (JsonHas(data, "chargehost")) Utility.sChargeDomain = JsonText(JsonItem(data, "chargehost"));
        if (JsonHas(data, "iosaudit")) Utility.IsIosAudit = true;
        if (JsonHas(data, "ptid")
            && int.TryParse(JsonText(JsonItem(data, "ptid")), NumberStyles.Integer, CultureInfo.InvariantCulture, out var ptid))
            Utility.DevOpsPtId = ptid;
        if (JsonHas(data, "dirtyword"))
        {
            var dirtyWord = JsonText(JsonItem(data, "dirtyword"));
            Utility.sDirtyWordUrl = dirtyWord.Length == 0 ? null : dirtyWord;
        }
        Utility.sCDNPath = JsonText(JsonItem(data, "cdn")) + "/";
        if (JsonHas(data, "cdnbackup"))
        {
            Utility.sCDNBackupPaths = JsonText(JsonItem(data, "cdnbackup"))
                .Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).Select(path => path + "/").ToArray();
        }
        if (JsonHas(data, "privacy")) Utility.sPrivacyUrl = JsonText(JsonItem(data, "privacy"));
        if (JsonHas(data, "agreement")) Utility.sAgreementUrl = JsonText(JsonItem(data, "agreement"));
        if (JsonHas(data, "agehint")) Utility.sAgeHintMsg = JsonText(JsonItem(data, "agehint")).Replace("\\n", "\n", StringComparison.Ordinal);
        if (JsonHas(data, "createcode")) Utility.IsCreateCode = JsonText(JsonItem(data, "createcode")) == "1";
        if (JsonHas(data, "newsvrname")) Utility.NewSvrName = JsonText(JsonItem(data, "newsvrname"));
    }

    private static bool JsonHas(JsonNode node, string key) => node.AsObject().ContainsKey(key);

    // Indexing an object by a key it lacks is an error, as is indexing anything but an object.
    private static JsonNode? JsonItem(JsonNode node, string key) =>
        node.AsObject().TryGetPropertyValue(key, out var value) ? value : throw new KeyNotFoundException($"the reply has no \"{key}\"");

    // A string gives its characters, a number its digits; objects and arrays have no text form.
    private static string JsonText(JsonNode? node) => node switch
    {
        null => "",
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        JsonValue v => v.ToJsonString(),
        _ => throw new InvalidOperationException($"a JSON {node.GetValueKind().ToString().ToLowerInvariant()} has no text form"),
    };
}
