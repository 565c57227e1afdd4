using System.Globalization;

namespace Corvane.Formats;

/// <summary>
/// Which "author_" and "gamelogo_" images a build downloads: those carrying its bundle key (the app
/// identifier with "." as "_") or named exactly for its operator id. Images of other builds share the
/// CDN but are never fetched. Shared with the content tool, so its dry runs choose as a device does.
/// </summary>
public sealed class OwnArtRule
{
    private readonly string _bundleKey;
    private readonly string _authorName;
    private readonly string _logoName;

    public OwnArtRule(string bundleId, int ptId)
    {
        _bundleKey = bundleId.Replace(".", "_");
        _authorName = string.Format(CultureInfo.InvariantCulture, "author_{0}.png", ptId);
        _logoName = string.Format(CultureInfo.InvariantCulture, "gamelogo_{0}.png", ptId);
    }

    /// <summary>False for another build's author or logo image; true for every other name.</summary>
    public bool IsWanted(string name)
    {
        var png = name.EndsWith(".png", StringComparison.Ordinal);
        if (png && name.Contains("author_", StringComparison.Ordinal))
            return name.Contains("author_" + _bundleKey, StringComparison.Ordinal) || name == _authorName;
        if (png && name.Contains("gamelogo_", StringComparison.Ordinal))
            return name.Contains("gamelogo_" + _bundleKey, StringComparison.Ordinal) || name == _logoName;
        return true;
    }
}
