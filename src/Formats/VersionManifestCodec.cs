using System.Buffers.Binary;
using System.Text;

namespace Corvane.Formats;

/// <summary>
/// The version manifest: "GCODEDATA", a 16-bit record count, then the records XORed with a one-byte
/// key. A record is a name length, the ASCII name, its CRC-32 and size (little-endian). Thread-safe
/// for distinct buffers and paths.
/// </summary>
public static class VersionManifestCodec
{
    /// <summary>The manifest key a launcher uses when its device profile sets none.</summary>
    public const byte DefaultKey = 0x5C;

    /// <summary>Bytes before the first record: the signature and the count.</summary>
    public const int HeaderLength = 11;

    /// <summary>The longest name a record can hold (its length is one byte).</summary>
    public const int MaxNameLength = byte.MaxValue;

    /// <summary>The most records a manifest can count (the count is 16 bits).</summary>
    public const int MaxEntries = ushort.MaxValue;

    private static readonly byte[] Signature = "GCODEDATA"u8.ToArray();

    /// <summary>
    /// Reads a whole manifest scrambled with <paramref name="key"/>, making each record with
    /// <paramref name="record"/> (name, crc, size). Every byte after the count is unscrambled in place,
    /// also the ignored bytes after the last record.
    /// </summary>
    /// <exception cref="InvalidDataException">the buffer is truncated or names a file twice.</exception>
    public static OrderedDictionary<string, T> Read<T>(byte[] buffer, byte key, Func<string, uint, uint, T> record)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentNullException.ThrowIfNull(record);
        var versions = new OrderedDictionary<string, T>(StringComparer.Ordinal);
        if (buffer.Length < HeaderLength)
            throw new InvalidDataException($"a version manifest has at least {HeaderLength} bytes; this one has {buffer.Length}");

        // The signature is not checked: manifests of other builds are accepted as they are.
        var count = buffer[9] + 256 * buffer[10];
        for (var i = HeaderLength; i < buffer.Length; i++) buffer[i] ^= key;

        var at = HeaderLength;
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
            if (!versions.TryAdd(name, record(name, crc, size)))
                throw new InvalidDataException($"the version manifest names \"{name}\" twice");
        }
        return versions;
    }

    /// <summary>
    /// Writes the records as a manifest file scrambled with <paramref name="key"/>, in the given order.
    /// An existing longer file keeps its bytes past the new end; readers ignore them. Input that cannot
    /// be stored is refused before the file is touched.
    /// </summary>
    /// <exception cref="ArgumentException">a name is not ASCII or longer than 255 bytes, or there are more than 65535 entries.</exception>
    public static void Write(string path, IEnumerable<(string Name, uint Crc, uint Size)> records, byte key)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(records);
        if (records.TryGetNonEnumeratedCount(out var known) && known > MaxEntries)
            throw new ArgumentException($"a version manifest holds at most {MaxEntries} entries; this one has {known}", nameof(records));
        var buffer = new ManifestRecordBuffer();
        var count = 0;
        foreach (var (name, crc, size) in records)
        {
            if (++count > MaxEntries)
                throw new ArgumentException($"a version manifest holds at most {MaxEntries} entries", nameof(records));
            if (!Ascii.IsValid(name))
                throw new ArgumentException($"manifest name \"{name}\" is not ASCII", nameof(records));
            if (name.Length > MaxNameLength)
                throw new ArgumentException($"manifest name \"{name}\" is {name.Length} bytes long; at most {MaxNameLength} fit", nameof(records));
            buffer.Append(Encoding.ASCII.GetBytes(name), crc, size);
        }
        buffer.Scramble(key);

        Span<byte> head = stackalloc byte[HeaderLength];
        Signature.CopyTo(head);
        head[9] = (byte)(count & 0xFF);
        head[10] = (byte)((count >> 8) & 0xFF);

        using var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
        file.Write(head);
        file.Write(buffer.Written);
    }

    /// <summary>
    /// Replaces the manifest at <paramref name="path"/> as a whole: written beside it first, then renamed
    /// over it, so a failed write leaves the old manifest as it was and no partial file behind.
    /// </summary>
    /// <exception cref="IOException">the manifest could not be written or put in place.</exception>
    /// <exception cref="UnauthorizedAccessException">the folder or the old manifest may not be written.</exception>
    public static void Replace(string path, IEnumerable<(string Name, uint Crc, uint Size)> records, byte key)
    {
        var temporary = path + ".tmp";
        try
        {
            if (File.Exists(temporary)) File.Delete(temporary);
            Write(temporary, records, key);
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

    private static InvalidDataException Truncated(int index, int count) =>
        new($"the version manifest ends inside record {index + 1} of {count}");
}
