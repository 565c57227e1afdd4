using Corvane.Formats;
using Corvane.Tools.Content;

namespace Corvane.Tools.Releases;

/// <summary>The content of a release to publish: its files and the manifest bytes that list them.</summary>
public sealed record PublishSource(IReadOnlyList<PublishFile> Files, byte[] Manifest, long? RollbackOf)
{
    /// <summary>Every content file of a build folder, hashed, with the manifest the tool writes for it.</summary>
    /// <exception cref="ArgumentException">the folder holds no content file, or a name cannot go in a manifest.</exception>
    public static PublishSource FromBuild(string folder, byte manifestKey, CancellationToken cancellationToken)
    {
        var entries = ManifestBuilder.Scan(folder, null, ManifestBuilder.DescriptionFiles, null, cancellationToken);
        if (entries.Count == 0) throw new ArgumentException($"\"{folder}\" holds no content file to publish");
        var files = entries
            .Select(e => Path.Combine(folder, e.Name.Replace('/', Path.DirectorySeparatorChar)))
            .Zip(entries, (path, e) => new PublishFile(path, ReleaseFile.Of(e.Name, path)))
            .ToArray();
        return new PublishSource(files, ManifestFile.ToBytes(entries, manifestKey), null);
    }

    /// <summary>The content of a recorded release, read back from the history's content store.</summary>
    /// <exception cref="InvalidDataException">the history lacks a file of the release (pruned, or changed by hand).</exception>
    public static PublishSource FromHistory(ReleaseHistory history, ReleaseRecord record)
    {
        var files = new List<PublishFile>();
        foreach (var f in record.Index.Files)
        {
            var path = history.ObjectPath(f.Sha256);
            if (!File.Exists(path) || new FileInfo(path).Length != f.Size)
                throw new InvalidDataException($"the history no longer holds \"{f.Name}\" of release {record.Number}");
            files.Add(new PublishFile(path, f));
        }
        var manifest = File.ReadAllBytes(ReleaseHistory.ManifestOf(record));
        if (!record.Index.Manifest.Matches(manifest))
            throw new InvalidDataException($"the manifest kept for release {record.Number} is not the one its index names");
        return new PublishSource(files, manifest, record.Number);
    }
}
