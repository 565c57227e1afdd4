using System.Buffers.Binary;
using System.Text;
using Corvane.Engine;

namespace GameAsset;

// The version manifest: "GCODEDATA", a 16-bit record count, then the records XORed with a one-byte key.
public static partial class Utility
{
    private const uint XORKey = 0x5C;

    private static readonly byte[] sDataHeaders = "GCODEDATA"u8.ToArray();

    /// <summary>The manifest key when the device profile sets none.</summary>
    public const byte DefaultManifestKey = (byte)(XORKey & 0xFF);

    /// <summary>The device profile setting that overrides <see cref="DefaultManifestKey"/>.</summary>
    public const string ManifestKeySetting = "manifestKey";

    /// <summary>Bytes before the first record: the signature and the count.</summary>
    public const int ManifestHeaderLength = 11;

    /// <summary>The longest name a record can hold (its length is one byte).</summary>
    public const int MaxManifestNameLength = byte.MaxValue;

    /// <summary>The most records a manifest can count (the count is 16 bits).</summary>
    public const int MaxManifestEntries = ushort.MaxValue;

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
    public static OrderedDictionary<string, BundleInfo> ReadFileVersion(byte[] buffer, byte key)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        var versions = new OrderedDictionary<string, BundleInfo>(StringComparer.Ordinal);
        if (buffer.Length < ManifestHeaderLength)
            throw new InvalidDataException($"a version manifest has at least {ManifestHeaderLength} bytes; this one has {buffer.Length}");

        // The signature is not checked: manifests of other builds are accepted as they are.
        var count = buffer[9] + 256 * buffer[10];
        for (var i = ManifestHeaderLength; i < buffer.Length; i++) buffer[i] ^= key;

        var at = ManifestHeaderLength;
        for (var n = 0; n < count; n++)
        {
            if (at >= buffer.Length) throw Truncated(n, count);
            var length = buffer[at++];
            if (buffer.Length - at < length + 8) throw Truncated(n, count);
            var name = Encoding.ASCII.GetString(buffer, at, length);
            at += length;
            var crc = BinaryPrimitives.ReadUInt32LittleEndian(buffer.AsSpan(at));
            var size = BinaryPrimitives.ReadUInt32LittleEndian(buffer.AsSpan(at + 4));
            at += 8;
            if (!versions.TryAdd(name, new BundleInfo { name = name, crc = crc, size = size }))
                throw new InvalidDataException($"the version manifest names \"{name}\" twice");
        }
        return versions;
    }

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
    public static void ReplaceFileVersion(string path, IReadOnlyCollection<KeyValuePair<string, BundleInfo>> versions)
    {
        var temporary = path + ".tmp";
        try
        {
            if (File.Exists(temporary)) File.Delete(temporary);
            WriteFileVersion(temporary, versions);
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception) when (File.Exists(temporary))
        {
            try
            {
                File.Delete(temporary);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The write failed already; the next replace removes this file first.
            }
            throw;
        }
    }

    /// <summary>
    /// Writes <paramref name="versions"/> as a manifest file scrambled with <paramref name="key"/>, records
    /// in enumeration order, each under its key (not the record's own name). An existing longer file
    /// keeps its bytes past the new end; readers ignore them. Input that cannot be stored is refused
    /// before the file is touched. Thread-safe for distinct paths.
    /// </summary>
    /// <exception cref="ArgumentException">a name is not ASCII or longer than 255 bytes, or there are more than 65535 entries.</exception>
    public static void WriteFileVersion(string path, IReadOnlyCollection<KeyValuePair<string, BundleInfo>> versions, byte key)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(versions);
        if (versions.Count > MaxManifestEntries)
            throw new ArgumentException($"a version manifest holds at most {MaxManifestEntries} entries; this one has {versions.Count}", nameof(versions));

        var records = new ManifestRecordBuffer();
        foreach (var (name, info) in versions)
        {
            if (!Ascii.IsValid(name))
                throw new ArgumentException($"manifest name \"{name}\" is not ASCII", nameof(versions));
            if (name.Length > MaxManifestNameLength)
                throw new ArgumentException($"manifest name \"{name}\" is {name.Length} bytes long; at most {MaxManifestNameLength} fit", nameof(versions));
            records.Append(Encoding.ASCII.GetBytes(name), info.crc, info.size);
        }
        records.Scramble(key);

        Span<byte> head = stackalloc byte[ManifestHeaderLength];
        sDataHeaders.CopyTo(head);
        head[9] = (byte)(versions.Count & 0xFF);
        head[10] = (byte)((versions.Count >> 8) & 0xFF);

        using var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
        file.Write(head);
        file.Write(records.Written);
    }

    private static InvalidDataException Truncated(int index, int count) =>
        new($"the version manifest ends inside record {index + 1} of {count}");
}
