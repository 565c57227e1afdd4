using Corvane.Engine;
using Corvane.Formats;

namespace GameAsset;

// The version manifest with this device's key; the codec itself is VersionManifestCodec, shared with the tool.
public static partial class Utility
{
    private const uint XORKey = VersionManifestCodec.DefaultKey;

    /// <summary>The manifest key when the device profile sets none.</summary>
    public const byte DefaultManifestKey = (byte)(XORKey & 0xFF);

    /// <summary>The device profile setting that overrides <see cref="DefaultManifestKey"/>.</summary>
    public const string ManifestKeySetting = "manifestKey";

    /// <summary>Bytes before the first record: the signature and the count.</summary>
    public const int ManifestHeaderLength = VersionManifestCodec.HeaderLength;

    /// <summary>The longest name a record can hold (its length is one byte).</summary>
    public const int MaxManifestNameLength = VersionManifestCodec.MaxNameLength;

    /// <summary>The most records a manifest can count (the count is 16 bits).</summary>
    public const int MaxManifestEntries = VersionManifestCodec.MaxEntries;

    /// <summary>
    /// The key that scrambles manifests on this device: the profile setting "manifestKey", else 0x5C.
    /// </summary>
    /// <exception cref="FormatException">the setting is not a number from 0 to 255.</exception>
    public static byte ManifestKey
    {
        get
        {
            return Engine is { } engine ? global::GamePreUpdate.LauncherSettings.Of(engine).ManifestKey : DefaultManifestKey;
        }
    }

    /// <summary>Reads a whole manifest file with this device's key. The buffer is unscrambled in place.</summary>
    /// <exception cref="InvalidDataException">the buffer is truncated or names a file twice.</exception>
    public static OrderedDictionary<string, BundleInfo> ReadFileVersion(byte[] buffer) => ReadFileVersion(buffer, ManifestKey);

    /// <summary>
    /// Reads a whole manifest file scrambled with <paramref name="key"/>. Every byte after the count is
    /// unscrambled in place, also the ignored bytes after the last record. Thread-safe for distinct buffers.
    /// </summary>
    /// <exception cref="InvalidDataException">the buffer is truncated or names a file twice.</exception>
    public static OrderedDictionary<string, BundleInfo> ReadFileVersion(byte[] buffer, byte key) =>
        VersionManifestCodec.Read(buffer, key, static (name, crc, size) => new BundleInfo { name = name, crc = crc, size = size });

    /// <summary>Writes <paramref name="versions"/> as a manifest file with this device's key.</summary>
    /// <exception cref="ArgumentException">a name is not ASCII or longer than 255 bytes, or there are more than 65535 entries.</exception>
    public static void WriteFileVersion(string path, IReadOnlyCollection<KeyValuePair<string, BundleInfo>> versions) =>
        WriteFileVersion(path, versions, ManifestKey);

    /// <summary>
    /// Replaces the manifest at <paramref name="path"/> as a whole: written beside it first, then renamed
    /// over it, so a failed write leaves the old manifest as it was and no partial file behind.
    /// </summary>
    /// <exception cref="IOException">the manifest could not be written or put in place.</exception>
    /// <exception cref="UnauthorizedAccessException">the folder or the old manifest may not be written.</exception>
    public static void ReplaceFileVersion(string path, IReadOnlyCollection<KeyValuePair<string, BundleInfo>> versions) =>
        VersionManifestCodec.Replace(path, Records(versions), ManifestKey);

    /// <summary>
    /// Writes <paramref name="versions"/> as a manifest file scrambled with <paramref name="key"/>, records
    /// in enumeration order, each under its key (not the record's own name). An existing longer file
    /// keeps its bytes past the new end; readers ignore them. Input that cannot be stored is refused
    /// before the file is touched. Thread-safe for distinct paths.
    /// </summary>
    /// <exception cref="ArgumentException">a name is not ASCII or longer than 255 bytes, or there are more than 65535 entries.</exception>
    public static void WriteFileVersion(string path, IReadOnlyCollection<KeyValuePair<string, BundleInfo>> versions, byte key)
    {
        ArgumentNullException.ThrowIfNull(versions);
        VersionManifestCodec.Write(path, Records(versions), key);
    }

    // An iterator of this assembly, which is compiled ahead of time: a LINQ projection to tuples would be
    // compiled on the main thread when the update writes its manifest.
    private static IEnumerable<(string Name, uint Crc, uint Size)> Records(IEnumerable<KeyValuePair<string, BundleInfo>> versions)
    {
        foreach (var v in versions) yield return (v.Key, v.Value.crc, v.Value.size);
    }
}
