namespace Corvane.Formats;

/// <summary>
/// Whether a name from the server manifest stays inside the cache once appended to it. The manifest
/// comes from the network, so a name must not climb out of the cache or point somewhere else.
/// </summary>
public static class DownloadNameCheck
{
    public static bool IsInsideCache(string name, string cacheRoot)
    {
        if (name.StartsWith('/')) return false;
        if (name.Contains('\\') || name.Contains(':') || name.Contains('\0')) return false;
        foreach (var segment in name.Split('/'))
            if (segment == "..") return false;
        // The rules above already keep the name inside; the full-path test guards what they may have missed.
        var root = Path.GetFullPath(cacheRoot);
        if (!root.EndsWith('/')) root += "/";
        var full = Path.GetFullPath(cacheRoot + name);
        return full.StartsWith(root, StringComparison.Ordinal);
    }
}
