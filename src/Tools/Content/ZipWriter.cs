using System.IO.Compression;

namespace Corvane.Tools.Content;

/// <summary>
/// Writes zip archives with a fixed time stamp on every entry, so the same input always gives the
/// same bytes. Files that are already compressed (media, archives) are stored as they are.
/// </summary>
public static class ZipWriter
{
    private static readonly DateTimeOffset FixedTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private static readonly HashSet<string> StoredExtensions = new(StringComparer.OrdinalIgnoreCase)
    {
        ".zip", ".pak", ".jpg", ".jpeg", ".png", ".mp4", ".mp3", ".ogg", ".webm",
    };

    /// <summary>Writes the entries (name in the archive, source file) in the given order.</summary>
    public static void Write(
        Stream output,
        IReadOnlyList<ZipSource> entries,
        IProgress<ContentProgress>? progress = null,
        CancellationToken cancellationToken = default)
    {
        using var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true);
        for (var i = 0; i < entries.Count; i++)
        {
            cancellationToken.ThrowIfCancellationRequested();
            var source = entries[i];
            var name = source.EntryName;
            var level = StoredExtensions.Contains(Path.GetExtension(name)) ? CompressionLevel.NoCompression : CompressionLevel.Optimal;
            var entry = zip.CreateEntry(name, level);
            entry.LastWriteTime = FixedTime;
            using (var es = entry.Open())
            using (var fs = source.Open())
                fs.CopyTo(es);
            progress?.Report(new ContentProgress(i + 1, entries.Count, name));
        }
    }

    /// <summary>A zip archive of a whole folder, entries named by their relative paths, in name order.</summary>
    public static byte[] FromFolder(string root, CancellationToken cancellationToken = default)
    {
        var files = ContentFiles.List(root);
        using var ms = new MemoryStream();
        Write(ms, files.Select(f => ZipSource.FromFile(f.Name, f.FullPath)).ToArray(), null, cancellationToken);
        return ms.ToArray();
    }

    /// <summary>
    /// Checks a relative entry name: "/" separators, no empty, "." or ".." segments, no leading "/".
    /// </summary>
    /// <exception cref="ArgumentException">the name is not a safe relative name.</exception>
    public static string CheckRelativeName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var n = name.Replace('\\', '/');
        if (n.Length == 0 || n.StartsWith('/') || n.EndsWith('/')
            || n.Split('/').Any(s => s.Length == 0 || s == "." || s == ".." || s.Contains(':')))
            throw new ArgumentException($"\"{name}\" is not a relative file name such as flash/1.jpg");
        return n;
    }
}
