using ICSharpCode.SharpZipLib.Zip;

namespace Corvane.GameAssets;

/// <summary>
/// Opens the targets of the file worker. Besides plain paths it understands paths into the
/// application package on Android ("&lt;archive&gt;!/&lt;entry&gt;", as <c>Utility.DataPath</c> is
/// made), which it reads as an entry of that archive. Thread-safe.
/// </summary>
internal static class FileSource
{
    private const string Separator = "!/";

    /// <summary>Whether a file exists at the path, as a plain file or as an entry of a package archive.</summary>
    public static bool Exists(string path)
    {
        if (File.Exists(path)) return true;
        if (!TrySplit(path, out var archive, out var entryName)) return false;
        try
        {
            using var zip = new ZipFile(archive);
            return zip.GetEntry(entryName) is { IsFile: true };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ZipException)
        {
            // A package that cannot be opened holds no readable file.
            return false;
        }
    }

    /// <summary>Whether the path points into a package archive (and so cannot be written).</summary>
    public static bool IsInsideArchive(string path) => !File.Exists(path) && TrySplit(path, out _, out _);

    /// <summary>The whole content of the file, in one array.</summary>
    /// <exception cref="IOException">the file cannot be read.</exception>
    /// <exception cref="UnauthorizedAccessException">the file may not be read.</exception>
    public static byte[] ReadAll(string path)
    {
        if (File.Exists(path) || !TrySplit(path, out var archive, out var entryName))
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (fs.Length > Array.MaxLength) throw new IOException($"{path} is too large to read whole");
            var data = new byte[fs.Length];
            fs.ReadExactly(data);
            return data;
        }
        try
        {
            using var zip = new ZipFile(archive);
            var entry = zip.GetEntry(entryName);
            if (entry is not { IsFile: true }) throw new FileNotFoundException($"no entry \"{entryName}\" in {archive}");
            if (entry.Size > Array.MaxLength) throw new IOException($"entry \"{entryName}\" of {archive} is too large to read whole");
            using var s = zip.GetInputStream(entry);
            var data = new byte[entry.Size];
            s.ReadExactly(data);
            return data;
        }
        catch (ZipException ex)
        {
            throw new IOException($"{archive} cannot be read: {ex.Message}", ex);
        }
    }

    // "<archive>!/<entry>" with an existing archive file; a leading "jar:file://" is accepted too.
    private static bool TrySplit(string path, out string archive, out string entryName)
    {
        archive = entryName = "";
        var bang = path.IndexOf(Separator, StringComparison.Ordinal);
        if (bang <= 0) return false;
        var head = path[..bang];
        if (head.StartsWith("jar:", StringComparison.OrdinalIgnoreCase)) head = head[4..];
        if (head.StartsWith("file:", StringComparison.OrdinalIgnoreCase)) head = "/" + Uri.UnescapeDataString(head[5..].TrimStart('/'));
        if (!File.Exists(head)) return false;
        archive = head;
        entryName = path[(bang + Separator.Length)..];
        return entryName.Length > 0;
    }
}
