using Corvane.Formats;

namespace Corvane.Tools.Content;

/// <summary>
/// Writes the signed release index of one platform's CDN folder: every file its manifest names,
/// hashed as it lies in the folder, and the signature beside the index. Not thread-safe per folder.
/// </summary>
public static class ReleaseBuilder
{
    /// <param name="cdnDir">the folder served as the CDN path, holding the platform's manifest and files.</param>
    /// <param name="platformTitle">as in the manifest's name ("Android").</param>
    /// <param name="force">write even when the release number is not higher than the one already there.</param>
    /// <exception cref="InvalidOperationException">the release number is not higher than the one there, and not forced.</exception>
    /// <exception cref="InvalidDataException">the manifest is missing or unreadable, or a file it names is missing or of another size.</exception>
    /// <exception cref="ArgumentException">the key is not a P-256 private key.</exception>
    public static ReleaseIndex Build(string cdnDir, string platformTitle, long release, DateTimeOffset expires, string privateKeyPem,
        bool force, byte manifestKey = ManifestFile.DefaultKey, IProgress<string>? progress = null)
    {
        var root = Path.GetFullPath(cdnDir);
        var indexPath = Path.Combine(root, ReleaseIndexNames.IndexFor(platformTitle));
        if (!force && ExistingRelease(indexPath) is { } existing && release <= existing)
            throw new InvalidOperationException($"release {release} is not higher than release {existing} already in {indexPath} (pass --force to write it anyway)");

        var manifestName = ReleaseIndexNames.ManifestFor(platformTitle);
        var manifestPath = Path.Combine(root, manifestName);
        if (!File.Exists(manifestPath)) throw new InvalidDataException($"no manifest {manifestName} in {root}");
        var files = new List<ReleaseFile>();
        foreach (var entry in ManifestFile.ReadFile(manifestPath, manifestKey))
        {
            var path = Path.GetFullPath(Path.Combine(root, entry.Name));
            if (!path.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                throw new InvalidDataException($"the manifest names \"{entry.Name}\", which lies outside {root}");
            if (!File.Exists(path)) throw new InvalidDataException($"the manifest names \"{entry.Name}\", which is not in {root}");
            progress?.Report(entry.Name);
            var file = ReleaseFile.Of(entry.Name, path);
            if (file.Size != entry.Size)
                throw new InvalidDataException($"\"{entry.Name}\" is {file.Size} bytes, the manifest says {entry.Size}: build the manifest again");
            files.Add(file);
        }

        var index = new ReleaseIndex(release, TruncateToSeconds(expires), ReleaseFile.Of(manifestName, manifestPath), files);
        var bytes = ReleaseIndexCodec.Write(index);
        var signature = EcdsaP256Signature.Sign(bytes, privateKeyPem);
        // The signature first: a device that reads between the two renames sees a mismatch and waits for its next start.
        Replace(EcdsaP256Signature.SignaturePathFor(indexPath), signature);
        Replace(indexPath, bytes);
        return index;
    }

    /// <summary>The release number of the index at a path; null when there is none or it cannot be read.</summary>
    public static long? ExistingRelease(string indexPath)
    {
        if (!File.Exists(indexPath)) return null;
        try
        {
            return ReleaseIndexCodec.Read(File.ReadAllBytes(indexPath)).Release;
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    private static DateTimeOffset TruncateToSeconds(DateTimeOffset t) => new(t.Ticks - t.Ticks % TimeSpan.TicksPerSecond, t.Offset);

    private static void Replace(string path, byte[] bytes)
    {
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }
}
