namespace Corvane.Tools.Content;

/// <summary>
/// Builds the iOS package directory P: packaged files under P/Raw/, and the content sets "common",
/// "login" and "assets" under P/Raw/&lt;set&gt;/, each with its version manifest "FileVersionios.json".
/// Every set gets a manifest (empty when it has no files) and "common" and "login" a "backgrounds/"
/// folder, since a first run copies both from every set. Not thread-safe; one builder per build.
/// </summary>
public sealed class IosPackageBuilder
{
    public const string RawFolder = "Raw";

    public const string ManifestName = "FileVersionios.json";

    public const string BackgroundsFolder = "backgrounds";

    public static readonly IReadOnlyList<string> ContentSets = ["common", "login", "assets"];

    public static readonly IReadOnlyList<string> SetsWithBackgrounds = ["common", "login"];

    private readonly byte _manifestKey;
    private readonly Dictionary<string, string> _files = new(StringComparer.Ordinal);
    private readonly List<string> _inputs = new();

    public IosPackageBuilder(byte manifestKey) => _manifestKey = manifestKey;

    /// <summary>Adds every file under a folder to P/Raw/ under its relative name.</summary>
    /// <exception cref="ArgumentException">a destination is already taken.</exception>
    public IosPackageBuilder AddRaw(string folder) => AddFolder(folder, "");

    /// <summary>Adds a content folder as the set <paramref name="set"/> (P/Raw/&lt;set&gt;/).</summary>
    public IosPackageBuilder AddSet(string set, string folder)
    {
        if (!ContentSets.Contains(set)) throw new ArgumentException($"unknown content set \"{set}\" (use common, login or assets)");
        return AddFolder(folder, set + "/");
    }

    /// <summary>Adds one file at P/Raw/<paramref name="rawName"/>.</summary>
    public IosPackageBuilder AddRawFile(string rawName, string sourcePath)
    {
        var name = ZipWriter.CheckRelativeName(rawName);
        if (!_files.TryAdd(name, Path.GetFullPath(sourcePath)))
            throw new ArgumentException($"two inputs would both write Raw/{name}");
        return this;
    }

    /// <summary>Writes the package directory and the set manifests.</summary>
    /// <param name="clean">delete the package directory first (refused when an input lies inside it).</param>
    public IReadOnlyList<IosSetSummary> Build(string packageDir, bool clean, IProgress<ContentProgress>? progress = null, CancellationToken cancellationToken = default)
    {
        var package = Path.TrimEndingDirectorySeparator(Path.GetFullPath(packageDir));
        if (clean && Directory.Exists(package))
        {
            var inside = _inputs.FirstOrDefault(i => IsInside(i, package));
            if (inside is not null) throw new ArgumentException($"will not clean \"{packageDir}\": the input \"{inside}\" lies inside it");
            Directory.Delete(package, recursive: true);
        }
        var raw = Path.Combine(package, RawFolder);
        Directory.CreateDirectory(raw);

        var n = 0;
        foreach (var (name, source) in _files.OrderBy(f => f.Key, StringComparer.Ordinal))
        {
            cancellationToken.ThrowIfCancellationRequested();
            var target = Path.Combine(raw, name.Replace('/', Path.DirectorySeparatorChar));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(source, target, overwrite: true);
            progress?.Report(new ContentProgress(++n, _files.Count + ContentSets.Count, name));
        }

        var summary = new List<IosSetSummary>();
        foreach (var set in ContentSets)
        {
            var setDir = Path.Combine(raw, set);
            Directory.CreateDirectory(setDir);
            if (SetsWithBackgrounds.Contains(set)) Directory.CreateDirectory(Path.Combine(setDir, BackgroundsFolder));
            var manifest = Path.Combine(setDir, ManifestName);
            var entries = ManifestBuilder.Scan(setDir, [manifest], null, null, cancellationToken);
            ManifestFile.Write(manifest, entries, _manifestKey);
            summary.Add(new IosSetSummary(set, entries.Count, entries.Sum(e => (long)e.Size)));
            progress?.Report(new ContentProgress(++n, _files.Count + ContentSets.Count, set + "/" + ManifestName));
        }
        return summary;
    }

    private IosPackageBuilder AddFolder(string folder, string prefix)
    {
        var full = Path.GetFullPath(folder);
        _inputs.Add(full);
        foreach (var (name, path) in ContentFiles.List(full)) AddRawFile(prefix + name, path);
        return this;
    }

    private static bool IsInside(string path, string dir) =>
        path == dir || path.StartsWith(dir + Path.DirectorySeparatorChar, StringComparison.Ordinal);
}
