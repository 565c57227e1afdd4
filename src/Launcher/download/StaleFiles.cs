using Corvane.Formats;

namespace GamePreUpdate;

/// <summary>
/// Removes the files an earlier release installed in the cache that the release now installed no longer
/// names, so the cache does not grow with every release. Only names that stay inside the cache are
/// touched, and never a file a running transfer writes.
/// </summary>
public static class StaleFiles
{
    /// <summary>Deletes the files of <paramref name="oldNames"/> missing from <paramref name="newNames"/>; returns how many and their bytes.</summary>
    public static (int Files, long Bytes) Remove(string cacheRoot, IEnumerable<string> oldNames, IEnumerable<string> newNames)
    {
        var named = new HashSet<string>(newNames, StringComparer.Ordinal);
        var files = 0;
        long bytes = 0;
        foreach (var name in oldNames)
        {
            if (named.Contains(name) || !DownloadNameCheck.IsInsideCache(name, cacheRoot)) continue;
            var path = cacheRoot + name;
            if (DownloadTempFiles.InUse(path)) continue;
            try
            {
                var info = new FileInfo(path);
                if (!info.Exists) continue;
                var length = info.LinkTarget is null ? info.Length : 0;
                info.Delete();
                files++;
                bytes += length;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Left for the next release's sweep; the update itself is complete.
            }
        }
        return (files, bytes);
    }
}
