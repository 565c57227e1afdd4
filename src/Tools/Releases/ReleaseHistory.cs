using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Corvane.Formats;
using Corvane.Tools.Content;

namespace Corvane.Tools.Releases;

/// <summary>
/// The releases an origin folder has served, kept in a folder of the tool's own inside it:
/// <c>.corvane/releases/&lt;title&gt;/&lt;number&gt;/</c> holds each release's index, signature, manifest and
/// <c>published.json</c>; <c>.corvane/objects/&lt;ab&gt;/&lt;sha-256&gt;</c> holds every file's content once,
/// however many releases name it. Not thread-safe: one tool at a time works on an origin.
/// </summary>
public sealed class ReleaseHistory
{
    /// <summary>The folder under the origin's root; devices never ask for it.</summary>
    public const string FolderName = ".corvane";

    private const string MetaName = "published.json";

    public ReleaseHistory(string origin)
    {
        Origin = Path.GetFullPath(origin);
        Root = Path.Combine(Origin, FolderName);
    }

    public string Origin { get; }

    public string Root { get; }

    public string ObjectPath(string sha256) => Path.Combine(Root, "objects", sha256[..2], sha256);

    private string TitleFolder(string title) => Path.Combine(Root, "releases", title);

    /// <summary>The platform titles with at least one release.</summary>
    public IReadOnlyList<string> Titles()
    {
        var dir = Path.Combine(Root, "releases");
        return Directory.Exists(dir)
            ? Directory.GetDirectories(dir).Select(Path.GetFileName).OfType<string>().Order(StringComparer.Ordinal).ToArray()
            : [];
    }

    /// <summary>The releases of one platform, oldest first.</summary>
    /// <exception cref="InvalidDataException">a recorded release cannot be read.</exception>
    public IReadOnlyList<ReleaseRecord> List(string title)
    {
        var dir = TitleFolder(title);
        if (!Directory.Exists(dir)) return [];
        var result = new List<ReleaseRecord>();
        foreach (var folder in Directory.GetDirectories(dir))
        {
            if (!long.TryParse(Path.GetFileName(folder), NumberStyles.None, CultureInfo.InvariantCulture, out _)) continue;
            var (_, indexName, _) = PlatformNames.FilesOf(title);
            var indexPath = Path.Combine(folder, indexName);
            var metaPath = Path.Combine(folder, MetaName);
            // A release is recorded by its meta file, written last; a folder without one is an interrupted publish.
            if (!File.Exists(metaPath) || !File.Exists(indexPath)) continue;
            var index = ReleaseIndexCodec.Read(File.ReadAllBytes(indexPath));
            DateTimeOffset published;
            long? rollbackOf;
            try
            {
                var meta = JsonNode.Parse(File.ReadAllText(metaPath))!;
                published = DateTimeOffset.Parse(meta["published"]!.GetValue<string>(), CultureInfo.InvariantCulture);
                rollbackOf = meta["rollbackOf"]?.GetValue<long>();
            }
            catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or NullReferenceException)
            {
                throw new InvalidDataException($"\"{metaPath}\" is not a release record: {ex.Message}", ex);
            }
            result.Add(new ReleaseRecord(title, index, published, rollbackOf, folder));
        }
        return result.OrderBy(r => r.Number).ToArray();
    }

    public ReleaseRecord? Find(string title, long number) => List(title).FirstOrDefault(r => r.Number == number);

    /// <summary>Keeps a file's content under its SHA-256, unless it is kept already.</summary>
    public void Store(string source, ReleaseFile file, CancellationToken cancellationToken)
    {
        var target = ObjectPath(file.Sha256);
        if (File.Exists(target) && new FileInfo(target).Length == file.Size) return;
        AtomicFile.Copy(source, target, file.Size, file.Sha256, cancellationToken);
    }

    /// <summary>Records a published release: its index, signature and manifest, then the meta file that makes it count.</summary>
    public void Record(string title, byte[] index, byte[] signature, byte[] manifest, DateTimeOffset published, long? rollbackOf)
    {
        var number = ReleaseIndexCodec.Read(index).Release;
        var folder = Path.Combine(TitleFolder(title), number.ToString(CultureInfo.InvariantCulture));
        var (manifestName, indexName, signatureName) = PlatformNames.FilesOf(title);
        Directory.CreateDirectory(folder);
        AtomicFile.Write(Path.Combine(folder, manifestName), manifest);
        AtomicFile.Write(Path.Combine(folder, signatureName), signature);
        AtomicFile.Write(Path.Combine(folder, indexName), index);
        var meta = new JsonObject
        {
            ["release"] = number,
            ["published"] = published.UtcDateTime.ToString("yyyy'-'MM'-'dd'T'HH':'mm':'ss'Z'", CultureInfo.InvariantCulture),
            ["rollbackOf"] = rollbackOf,
        };
        AtomicFile.Write(Path.Combine(folder, MetaName), JsonSerializer.SerializeToUtf8Bytes(meta, new JsonSerializerOptions { WriteIndented = true }));
    }

    /// <summary>The manifest file a recorded release published.</summary>
    public static string ManifestOf(ReleaseRecord record) => Path.Combine(record.Folder, PlatformNames.FilesOf(record.Title).Manifest);

    /// <summary>
    /// Keeps the <paramref name="keep"/> newest releases of every platform (and those in <paramref name="serving"/>),
    /// removes the others and every kept content file no kept release names. Returns what went.
    /// </summary>
    public PruneResult Prune(int keep, IReadOnlySet<(string Title, long Number)> serving)
    {
        var kept = new List<ReleaseRecord>();
        var removed = new List<ReleaseRecord>();
        foreach (var title in Titles())
        {
            var all = List(title);
            var newest = all.Skip(Math.Max(0, all.Count - keep)).ToHashSet();
            foreach (var r in all)
                (newest.Contains(r) || serving.Contains((title, r.Number)) ? kept : removed).Add(r);
        }
        foreach (var r in removed) Directory.Delete(r.Folder, recursive: true);

        var wanted = kept.SelectMany(r => r.Index.Files).Select(f => f.Sha256).ToHashSet(StringComparer.Ordinal);
        long freed = 0;
        var objects = 0;
        var objectsDir = Path.Combine(Root, "objects");
        if (Directory.Exists(objectsDir))
            foreach (var file in Directory.EnumerateFiles(objectsDir, "*", SearchOption.AllDirectories).ToArray())
            {
                if (wanted.Contains(Path.GetFileName(file))) continue;
                freed += new FileInfo(file).Length;
                objects++;
                File.Delete(file);
            }
        if (Directory.Exists(objectsDir))
            foreach (var dir in Directory.GetDirectories(objectsDir).Where(d => !Directory.EnumerateFileSystemEntries(d).Any()))
                Directory.Delete(dir);
        return new PruneResult(removed, kept, objects, freed);
    }
}
