namespace Corvane.Tools.Server;

/// <summary>
/// Maps request paths to files under the served folder, refusing anything that would leave it.
/// Thread-safe.
/// </summary>
public sealed class ContentRoot
{
    private readonly string _rootWithSeparator;

    public ContentRoot(string root)
    {
        FullPath = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        _rootWithSeparator = FullPath + Path.DirectorySeparatorChar;
    }

    public string FullPath { get; }

    /// <summary>
    /// The file a decoded request path names, or null when the path leaves the root, names a
    /// directory, a link or a file reached through a folder link, or nothing. <paramref name="outside"/>
    /// tells the first case apart.
    /// </summary>
    public string? Resolve(string requestPath, out bool outside)
    {
        outside = false;
        var relative = requestPath.TrimStart('/');
        if (relative.Length == 0 || relative.Contains('\0')) return null;
        string full;
        try
        {
            full = Path.GetFullPath(Path.Combine(FullPath, relative));
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
        if (!full.StartsWith(_rootWithSeparator, StringComparison.Ordinal))
        {
            outside = true;
            return null;
        }
        var info = new FileInfo(full);
        // A link inside the root could point anywhere, a folder link too; the server only hands out
        // plain files under plain folders.
        if (!info.Exists || info.LinkTarget is not null || ThroughFolderLink(full)) return null;
        return full;
    }

    private bool ThroughFolderLink(string file)
    {
        for (var dir = Path.GetDirectoryName(file); dir is not null && dir.Length > FullPath.Length; dir = Path.GetDirectoryName(dir))
            if (new DirectoryInfo(dir).LinkTarget is not null) return true;
        return false;
    }
}
