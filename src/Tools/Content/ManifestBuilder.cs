using System.IO.Hashing;
using System.Text;

namespace Corvane.Tools.Content;

/// <summary>Scans a content folder into version-manifest entries. Thread-safe.</summary>
public static class ManifestBuilder
{
    /// <summary>The longest name a manifest record can hold (its length is one byte).</summary>
    public const int MaxNameLength = 255;

    /// <summary>The most records a manifest can count (the count is 16 bits).</summary>
    public const int MaxEntries = ushort.MaxValue;

    /// <summary>
    /// Every file under <paramref name="root"/> (except the excluded ones) with its CRC-32 (IEEE) and
    /// size, ordered by name (ordinal), so that the same folder always gives the same manifest.
    /// </summary>
    /// <param name="exclude">full paths and name patterns to leave out, such as the manifest being written.</param>
    /// <exception cref="ArgumentException">a name is not ASCII or too long, a file is 4 GiB or more, or there are too many files.</exception>
    public static IReadOnlyList<ManifestEntry> Scan(
        string root,
        IEnumerable<string>? excludePaths = null,
        IEnumerable<NamePattern>? excludePatterns = null,
        IProgress<ContentProgress>? progress = null,
        CancellationToken cancellationToken = default)
    {
        var skipPaths = new HashSet<string>((excludePaths ?? []).Select(Path.GetFullPath), StringComparer.Ordinal);
        var patterns = (excludePatterns ?? []).ToArray();
        var files = ContentFiles.List(root)
            .Where(f => !skipPaths.Contains(f.FullPath) && !patterns.Any(p => p.IsMatch(f.Name)))
            .ToArray();
        if (files.Length > MaxEntries)
            throw new ArgumentException($"a manifest holds at most {MaxEntries} files; \"{root}\" has {files.Length}");

        var entries = new List<ManifestEntry>(files.Length);
        var buffer = new byte[81920];
        for (var i = 0; i < files.Length; i++)
        {
            cancellationToken.ThrowIfCancellationRequested();
            var (name, path) = files[i];
            CheckName(name);
            entries.Add(Hash(name, path, buffer, cancellationToken));
            progress?.Report(new ContentProgress(i + 1, files.Length, name));
        }
        return entries;
    }

    /// <summary>
    /// Names that are not content but describe it: manifests, release indexes and their signatures, and the
    /// tool's own release history. A manifest that listed them would change with every build of itself.
    /// </summary>
    public static readonly IReadOnlyList<NamePattern> DescriptionFiles =
    [
        new("**FileVersion*.json"),
        .. PlatformNames.AllTitles.Select(PlatformNames.FilesOf).SelectMany(f => new NamePattern[] { new(f.Index), new(f.Signature) }),
        new(Releases.ReleaseHistory.FolderName + "/**"),
    ];

    /// <summary>
    /// Scans <paramref name="root"/> and writes its manifest to <paramref name="outputPath"/> (left out of
    /// the listing when it lies inside the folder); returns the entries written.
    /// </summary>
    /// <param name="includeDescriptions">list <see cref="DescriptionFiles"/> too.</param>
    /// <exception cref="ArgumentException">there is no file to list.</exception>
    public static IReadOnlyList<ManifestEntry> BuildFile(
        string root,
        string outputPath,
        byte key = ManifestFile.DefaultKey,
        IEnumerable<NamePattern>? excludePatterns = null,
        bool includeDescriptions = false,
        IProgress<ContentProgress>? progress = null,
        CancellationToken cancellationToken = default)
    {
        var patterns = (excludePatterns ?? []).Concat(includeDescriptions ? [] : DescriptionFiles);
        var entries = Scan(root, [outputPath], patterns, progress, cancellationToken);
        if (entries.Count == 0)
            throw new ArgumentException($"\"{root}\" holds no file to list (manifests and release indexes are left out unless --include-manifests)");
        ManifestFile.Write(outputPath, entries, key);
        return entries;
    }

    /// <exception cref="ArgumentException">the name cannot be stored in a manifest record.</exception>
    public static void CheckName(string name)
    {
        if (name.Any(c => c > 0x7F))
            throw new ArgumentException($"file name \"{name}\" is not ASCII; manifest names must be ASCII");
        if (Encoding.ASCII.GetByteCount(name) > MaxNameLength)
            throw new ArgumentException($"file name \"{name}\" is longer than {MaxNameLength} bytes");
    }

    private static ManifestEntry Hash(string name, string path, byte[] buffer, CancellationToken cancellationToken)
    {
        var crc = new Crc32();
        long size = 0;
        using (var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan))
        {
            int n;
            while ((n = fs.Read(buffer, 0, buffer.Length)) > 0)
            {
                cancellationToken.ThrowIfCancellationRequested();
                crc.Append(buffer.AsSpan(0, n));
                size += n;
            }
        }
        if (size > uint.MaxValue) throw new ArgumentException($"file \"{name}\" is 4 GiB or larger; a manifest size is 32 bits");
        return new ManifestEntry(name, crc.GetCurrentHashAsUInt32(), (uint)size);
    }
}
