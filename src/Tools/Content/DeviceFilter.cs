using Corvane.Formats;

namespace Corvane.Tools.Content;

/// <summary>The device a comparison is made for: its app id and the operator id (ptid) its pre-update reply gives.</summary>
public sealed record DeviceFilter(string AppId, int PtId)
{
    // Names are only tested, never opened, so any absolute folder stands in for the device's cache.
    private const string CacheStandIn = "/device-cache/";

    private readonly OwnArtRule _ownArt = new(AppId, PtId);

    public bool IsWanted(string name) => _ownArt.IsWanted(name);

    public static bool IsSafeName(string name) => DownloadNameCheck.IsInsideCache(name, CacheStandIn);
}
