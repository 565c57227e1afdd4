using Corvane.Formats;

namespace Corvane.Tools.Content;

/// <summary>
/// Reads and writes version manifest files through the codec the launcher uses too, so the tool
/// and the launcher can never disagree on the format. Thread-safe for distinct files.
/// </summary>
public static class ManifestFile
{
    /// <summary>The manifest key a launcher uses when its device profile sets none.</summary>
    public const byte DefaultKey = VersionManifestCodec.DefaultKey;

    /// <summary>Writes a manifest, replacing any older file at the path (so no stale bytes stay after the end).</summary>
    /// <exception cref="ArgumentException">a name is not ASCII or too long, a name repeats, or there are too many entries.</exception>
    public static void Write(string path, IEnumerable<ManifestEntry> entries, byte key)
    {
        var versions = new OrderedDictionary<string, ManifestEntry>(StringComparer.Ordinal);
        foreach (var e in entries)
            if (!versions.TryAdd(e.Name, e))
                throw new ArgumentException($"the manifest would name \"{e.Name}\" twice");
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        if (File.Exists(full)) File.Delete(full);
        VersionManifestCodec.Write(full, versions.Select(static v => (v.Key, v.Value.Crc, v.Value.Size)), key);
    }

    /// <summary>The bytes of the manifest file <see cref="Write"/> would write.</summary>
    public static byte[] ToBytes(IEnumerable<ManifestEntry> entries, byte key)
    {
        var temp = Path.Combine(Path.GetTempPath(), "corvane-manifest-" + Guid.NewGuid().ToString("N"));
        try
        {
            Write(temp, entries, key);
            return File.ReadAllBytes(temp);
        }
        finally
        {
            File.Delete(temp);
        }
    }

    /// <summary>The records of a manifest held in memory, in file order. The bytes are left as they were.</summary>
    /// <exception cref="InvalidDataException">the bytes are not a manifest (truncated, or a name twice).</exception>
    public static IReadOnlyList<ManifestEntry> Read(byte[] bytes, byte key)
    {
        var versions = VersionManifestCodec.Read((byte[])bytes.Clone(), key, static (name, crc, size) => new ManifestEntry(name, crc, size));
        return versions.Values.ToArray();
    }

    /// <exception cref="InvalidDataException">the file is not a manifest.</exception>
    public static IReadOnlyList<ManifestEntry> ReadFile(string path, byte key)
    {
        try
        {
            return Read(File.ReadAllBytes(path), key);
        }
        catch (InvalidDataException ex)
        {
            throw new InvalidDataException($"\"{path}\" is not a version manifest (or not one with key 0x{key:X2}): {ex.Message}", ex);
        }
    }
}
