namespace Corvane.Tools.Content;

/// <summary>The files of a content folder under their relative names, in a stable order.</summary>
public static class ContentFiles
{
    /// <summary>
    /// Every file below <paramref name="root"/> as (name with "/" separators, full path), sorted by
    /// name with ordinal comparison so the same tree always gives the same order on every machine.
    /// </summary>
    /// <exception cref="DirectoryNotFoundException">the folder does not exist.</exception>
    public static IReadOnlyList<(string Name, string FullPath)> List(string root)
    {
        var full = Path.GetFullPath(root);
        if (!Directory.Exists(full)) throw new DirectoryNotFoundException($"directory \"{root}\" does not exist");
        var options = new EnumerationOptions
        {
            RecurseSubdirectories = true,
            IgnoreInaccessible = false,
            AttributesToSkip = 0,
            ReturnSpecialDirectories = false,
        };
        return Directory.EnumerateFiles(full, "*", options)
            .Select(p => (Name: Path.GetRelativePath(full, p).Replace(Path.DirectorySeparatorChar, '/'), FullPath: p))
            .OrderBy(f => f.Name, StringComparer.Ordinal)
            .ToArray();
    }

    /// <summary>Writes a file whole, creating its directory first.</summary>
    public static void WriteAll(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        fs.Write(bytes);
    }
}
