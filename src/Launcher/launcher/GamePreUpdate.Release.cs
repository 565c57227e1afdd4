using System.Collections;
using Corvane.Engine;
using Corvane.Formats;
using GameAsset;

namespace GamePreUpdate;

// The signed release index: fetched and checked before the manifest; it names what every file must be.
public partial class GamePreUpdate
{
    /// <summary>Setting: whether the CDN must serve a signed release index (default true).</summary>
    public const string RequireSignedReleaseSetting = "requireSignedRelease";

    // Long enough to show a damaged signature as damaged, short enough that an endless one costs nothing.
    private const int MaxSignatureBytes = 1024;

    // The index accepted in this launch; null without one (setting off, or not yet fetched).
    private ReleaseIndex? m_releaseIndex;
    private ReleaseFetchOutcome m_releaseFetch;

    private enum ReleaseFetchOutcome { Accepted, Refused, Failed }

    /// <summary>Where the release number of the last completed update is kept.</summary>
    public string InstalledReleasePath => Engine.App.DataDirectory + "/" + ReleaseIndexNames.IndexFor(PlatformTitle) + ".installed";

    private static string PlatformTitle => Utility.GetTitlePlatformName() ?? "Unknown";

    private bool RequireSignedRelease()
    {
        try
        {
            return LauncherSettings.Of(Engine).RequireSignedRelease;
        }
        catch (FormatException ex)
        {
            // An unusable value must not switch the check off.
            GameLog.LogError(ex.Message);
            return true;
        }
    }

    /// <summary>Fetches the index and its signature and checks them; the outcome is left in <see cref="m_releaseFetch"/>.</summary>
    private IEnumerator FetchReleaseIndex(string cdn)
    {
        m_releaseIndex = null;
        var indexUrl = cdn + ReleaseIndexNames.IndexFor(PlatformTitle);
        GameLog.Log("开始获取发布索引---->" + indexUrl);
        using var index = WithServerInfoTimeouts(WebRequest.Get(indexUrl));
        using var signature = WithServerInfoTimeouts(WebRequest.Get(indexUrl + EcdsaP256Signature.FileSuffix));
        index.MaxBodyBytes = ReleaseIndexCodec.MaxIndexBytes;
        signature.MaxBodyBytes = MaxSignatureBytes;
        var indexSent = index.Send();
        var signatureSent = signature.Send();
        yield return indexSent;
        // Sent together, the signature is mostly in by now; waiting for it would still cost a frame.
        if (!signature.IsDone) yield return signatureSent;

        if (!TryBody(index, out var indexBytes, out var indexError) | !TryBody(signature, out var signatureBytes, out var signatureError))
        {
            GameLog.LogError("发布索引获取失败 " + (indexError ?? signatureError));
            m_releaseFetch = ReleaseFetchOutcome.Failed;
            yield break;
        }

        if (index.BodyTooLong)
        {
            RefuseRelease("damaged", $"the index is longer than {ReleaseIndexCodec.MaxIndexBytes} bytes");
            m_releaseFetch = ReleaseFetchOutcome.Refused;
            yield break;
        }
        var verdict = ReleaseIndexCheck.Check(indexBytes, signatureBytes, TrustedCodeKeys(), Utility.VersionFileName,
            InstalledRelease.Read(InstalledReleasePath), DateTimeOffset.UtcNow);
        if (!verdict.Accepted)
        {
            RefuseRelease(verdict.ReasonText, verdict.Detail);
            m_releaseFetch = ReleaseFetchOutcome.Refused;
            yield break;
        }
        m_releaseIndex = verdict.Index;
        m_releaseFetch = ReleaseFetchOutcome.Accepted;
        GameLog.Log("发布索引 release " + verdict.Index!.Release + " accepted");
    }

    // Without an accepted index the pass ends: a failed fetch as a failed manifest request, a refusal as no update.
    private bool GoOnAfterReleaseIndex()
    {
        if (m_releaseFetch == ReleaseFetchOutcome.Accepted) return true;
        if (m_releaseFetch == ReleaseFetchOutcome.Failed) RetryOrLoadAssembly();
        else OnMsgArrived(PreUpdateType.LoadAssembly, Array.Empty<object>());
        return false;
    }

    // Reading the manifest stops one byte past the size the release names.
    private void LimitToRelease(WebRequest manifest)
    {
        if (m_releaseIndex is { } release) manifest.MaxBodyBytes = Math.Max(1, release.Manifest.Size);
    }

    // A reply that is absent (404, 410) counts as no file; any other failure is a failed request.
    private static bool TryBody(WebRequest request, out byte[]? body, out string? error)
    {
        body = null;
        error = null;
        if (request.Error.Length == 0)
        {
            body = request.Bytes ?? Array.Empty<byte>();
            return true;
        }
        if (request.ResponseCode is 404 or 410) return true;
        if (request.BodyTooLong)
        {
            // An endless reply is served on purpose; reading it again would change nothing.
            body = Array.Empty<byte>();
            return true;
        }
        error = request.Url + ": " + request.Error;
        return false;
    }

    /// <summary>One error line naming why; nothing of this release is installed.</summary>
    private void RefuseRelease(string reason, string detail)
    {
        m_releaseIndex = null;
        GameLog.LogError($"Release index {ReleaseIndexNames.IndexFor(PlatformTitle)} refused ({reason}): {detail}; no update is installed");
    }

    /// <summary>
    /// With an accepted index: refuses a manifest that is not the one it names, or that lists a file
    /// it does not name, and moves on to the hand-off. Returns whether it refused.
    /// </summary>
    private bool ReleaseManifestRefused(WebRequest manifest)
    {
        if (m_releaseIndex is not { } release) return false;
        var bytes = manifest.Bytes ?? Array.Empty<byte>();
        var problem = manifest.BodyTooLong
            ? $"the manifest is longer than the {release.Manifest.Size} bytes the index names"
            : ReleaseIndexCheck.CheckManifest(release, bytes);
        if (problem is null)
        {
            problem = UnlistedFile(release, bytes);
        }
        if (problem is null) return false;
        RefuseRelease("manifest mismatch", problem);
        ReleaseServerRequest(manifest);
        OnMsgArrived(PreUpdateType.LoadAssembly, Array.Empty<object>());
        return true;
    }

    private static string? UnlistedFile(ReleaseIndex release, byte[] manifest)
    {
        OrderedDictionary<string, BundleInfo> versions;
        try
        {
            // The reader unscrambles in place; the caller reads the same bytes again.
            versions = Utility.ReadFileVersion((byte[])manifest.Clone());
        }
        catch (InvalidDataException)
        {
            return null; // the caller's own read reports an unreadable manifest
        }
        foreach (var name in versions.Keys)
            if (release.Find(name) is null) return $"the manifest names \"{name}\", which the release index does not";
        return null;
    }

    /// <summary>The size and SHA-256 a downloaded file must have under the accepted index; null without one.</summary>
    private DownloadCheck? ReleaseCheckFor(string name) =>
        m_releaseIndex?.Find(name) is { } entry ? new DownloadCheck(entry) : null;

    /// <summary>After a completed update the device is at the accepted release, so older ones are refused from now on.</summary>
    private void RecordInstalledRelease()
    {
        if (m_releaseIndex is not { } release) return;
        try
        {
            InstalledRelease.Write(InstalledReleasePath, release.Release);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The update itself is in place; only the floor for rollbacks stays where it was.
            GameLog.LogError("发布号写入失败 " + InstalledReleasePath + ": " + ex.Message);
        }
    }
}
