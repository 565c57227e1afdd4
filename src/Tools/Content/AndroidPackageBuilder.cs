namespace Corvane.Tools.Content;

/// <summary>
/// Builds the simulated phone's package archive: a zip archive whose content lies under "assets/",
/// as the launcher reads an installed Android package. Not thread-safe; one builder per build.
/// </summary>
public sealed class AndroidPackageBuilder
{
    /// <summary>The folder of the archive that holds the packaged content.</summary>
    public const string AssetsPrefix = "assets/";

    /// <summary>The packaged resource archive the first run unpacks, under "assets/".</summary>
    public const string ResourceArchiveName = "android0.zip";

    private readonly List<ZipSource> _entries = new();
    private readonly HashSet<string> _names = new(StringComparer.Ordinal);

    public IReadOnlyList<string> EntryNames => _entries.Select(f => f.EntryName).ToArray();

    /// <summary>Adds a file as "assets/" + <paramref name="assetName"/>.</summary>
    /// <exception cref="ArgumentException">the name is not relative or is taken.</exception>
    public AndroidPackageBuilder AddFile(string assetName, string sourcePath) =>
        Add(ZipSource.FromFile(EntryName(assetName), sourcePath));

    /// <summary>Adds bytes as "assets/" + <paramref name="assetName"/>.</summary>
    public AndroidPackageBuilder AddBytes(string assetName, byte[] bytes) =>
        Add(ZipSource.FromBytes(EntryName(assetName), bytes));

    /// <summary>Adds every file under a folder below "assets/" + <paramref name="prefix"/>.</summary>
    public AndroidPackageBuilder AddFolder(string root, string prefix = "")
    {
        var p = prefix.Trim('/').Length == 0 ? "" : ZipWriter.CheckRelativeName(prefix.Trim('/')) + "/";
        foreach (var (name, path) in ContentFiles.List(root)) AddFile(p + name, path);
        return this;
    }

    /// <summary>Zips a folder and adds the archive as "assets/android0.zip" (or another name).</summary>
    public AndroidPackageBuilder AddResourceArchive(string folder, string assetName = ResourceArchiveName, CancellationToken cancellationToken = default) =>
        AddBytes(assetName, ZipWriter.FromFolder(folder, cancellationToken));

    /// <summary>Writes the package archive; entries keep the order they were added in.</summary>
    public void Build(string outputPath, IProgress<ContentProgress>? progress = null, CancellationToken cancellationToken = default)
    {
        var full = Path.GetFullPath(outputPath);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Written beside the target and moved, so a cancelled build leaves no half archive behind.
        var temp = full + ".tmp";
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                ZipWriter.Write(fs, _entries, progress, cancellationToken);
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    private static string EntryName(string assetName) => AssetsPrefix + ZipWriter.CheckRelativeName(assetName);

    private AndroidPackageBuilder Add(ZipSource source)
    {
        if (!_names.Add(source.EntryName)) throw new ArgumentException($"the package already has an entry \"{source.EntryName}\"");
        _entries.Add(source);
        return this;
    }
}
