using ICSharpCode.SharpZipLib.Zip;

namespace Corvane.Formats;

/// <summary>
/// The scrambled package format: a zip archive followed by a two-byte little-endian count of its
/// file entries, whose first 1024 bytes (trailer included when the file is that short) are XORed
/// with a one-byte key, after which the bytes at 0 and h = min(L, 256) / 2 trade places.
/// Both steps are their own inverse, so the same transform scrambles and unscrambles.
/// Thread-safe (no shared state).
/// </summary>
public static class CodePackageCodec
{
    /// <summary>The package key a launcher uses when its device profile sets none.</summary>
    public const byte DefaultKey = 0xC3;

    /// <summary>How many leading bytes are XORed with the key.</summary>
    public const int XorLength = 1024;

    /// <summary>The exchange happens within the first this many bytes.</summary>
    public const int SwapRange = 256;

    /// <summary>Unscrambles a whole package file in place.</summary>
    public static void Unscramble(byte[] buffer, byte key)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        var x = Math.Min(buffer.Length, XorLength);
        for (var i = 0; i < x; i++) buffer[i] ^= key;
        SwapHalf(buffer);
    }

    /// <summary>Scrambles a plain archive-plus-trailer in place; the inverse of <see cref="Unscramble"/>.</summary>
    public static void Scramble(byte[] buffer, byte key)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        SwapHalf(buffer);
        var x = Math.Min(buffer.Length, XorLength);
        for (var i = 0; i < x; i++) buffer[i] ^= key;
    }

    /// <summary>The entry-count trailer of an unscrambled package (its last two bytes, little-endian).</summary>
    /// <exception cref="InvalidDataException">the buffer is shorter than two bytes.</exception>
    public static int ReadTrailer(byte[] unscrambled)
    {
        ArgumentNullException.ThrowIfNull(unscrambled);
        if (unscrambled.Length < 2) throw new InvalidDataException("a package needs at least the two bytes of its entry count");
        var l = unscrambled.Length;
        return unscrambled[l - 2] | (unscrambled[l - 1] << 8);
    }

    /// <summary>
    /// Writes a package: the entries in the given order as a zip archive (deflated, no password),
    /// the count of file entries as the trailer, then scrambled with <paramref name="key"/>.
    /// A name ending in "/" becomes a directory entry; its bytes are ignored and it is not counted.
    /// </summary>
    public static byte[] Build(IEnumerable<KeyValuePair<string, byte[]>> entries, byte key) => Build(entries, key, null);

    /// <summary>
    /// As <see cref="Build(IEnumerable{KeyValuePair{string, byte[]}}, byte)"/>, with the trailer set to
    /// <paramref name="trailerCount"/> instead of the real count when given.
    /// </summary>
    public static byte[] Build(IEnumerable<KeyValuePair<string, byte[]>> entries, byte key, ushort? trailerCount)
    {
        ArgumentNullException.ThrowIfNull(entries);
        var ms = new MemoryStream();
        var files = 0;
        using (var zip = new ZipOutputStream(ms) { IsStreamOwner = false })
        {
            zip.SetLevel(6);
            foreach (var (name, bytes) in entries)
            {
                if (string.IsNullOrEmpty(name)) throw new ArgumentException("a package entry needs a name", nameof(entries));
                var isDirectory = name.EndsWith('/');
                var entry = new ZipEntry(name) { DateTime = new DateTime(2000, 1, 1) };
                if (!isDirectory)
                {
                    ArgumentNullException.ThrowIfNull(bytes);
                    entry.Size = bytes.Length;
                }
                zip.PutNextEntry(entry);
                if (!isDirectory)
                {
                    zip.Write(bytes, 0, bytes.Length);
                    files++;
                }
                zip.CloseEntry();
            }
            zip.Finish();
        }
        if (files > ushort.MaxValue) throw new ArgumentException($"a package holds at most {ushort.MaxValue} file entries", nameof(entries));
        var count = trailerCount ?? (ushort)files;
        ms.WriteByte((byte)(count & 0xFF));
        ms.WriteByte((byte)(count >> 8));
        var result = ms.ToArray();
        Scramble(result, key);
        return result;
    }

    /// <summary>
    /// Unscrambles <paramref name="package"/> in place and reads its file entries in archive order,
    /// skipping directories. Reading stops early when <paramref name="onEntry"/> returns false.
    /// Returns the trailer count.
    /// </summary>
    /// <exception cref="InvalidDataException">the package is shorter than two bytes, or its archive is damaged.</exception>
    public static int Read(byte[] package, byte key, Func<string, byte[], bool> onEntry)
    {
        ArgumentNullException.ThrowIfNull(package);
        ArgumentNullException.ThrowIfNull(onEntry);
        if (package.Length < 2) throw new InvalidDataException("a package needs at least the two bytes of its entry count");
        Unscramble(package, key);
        var trailer = ReadTrailer(package);
        ReadEntries(package, onEntry);
        return trailer;
    }

    /// <summary>
    /// Reads the file entries of an unscrambled package (all but its last two bytes) in archive
    /// order, skipping directories; stops early when <paramref name="onEntry"/> returns false.
    /// </summary>
    /// <exception cref="InvalidDataException">the buffer is shorter than two bytes, or its archive is damaged.</exception>
    public static void ReadEntries(byte[] unscrambled, Func<string, byte[], bool> onEntry)
    {
        ArgumentNullException.ThrowIfNull(unscrambled);
        ArgumentNullException.ThrowIfNull(onEntry);
        if (unscrambled.Length < 2) throw new InvalidDataException("a package needs at least the two bytes of its entry count");
        try
        {
            using var ms = new MemoryStream(unscrambled, 0, unscrambled.Length - 2, writable: false);
            // A streaming reader skips what it cannot parse, so damage is looked for first: the
            // archive must start with a zip header and its directory must agree with its entries.
            if (!StartsWithZipHeader(unscrambled)) throw new InvalidDataException("the archive does not start with a zip header");
            int listed;
            using (var directory = new ZipFile(ms, leaveOpen: true))
            {
                listed = directory.Cast<ZipEntry>().Count(e => e.IsFile);
            }
            ms.Position = 0;

            using var zip = new ZipInputStream(ms);
            var read = 0;
            var chunk = new byte[16 * 1024];
            while (zip.GetNextEntry() is { } entry)
            {
                if (!entry.IsFile) continue;
                read++;
                if (!onEntry(entry.Name, ReadEntry(zip, entry, ms.Length, chunk))) return;
            }
            if (read != listed) throw new InvalidDataException($"the archive lists {listed} files but {read} could be read");
        }
        catch (Exception ex) when (ex is ZipException or IOException or ArgumentException or NotSupportedException
            or IndexOutOfRangeException or OutOfMemoryException or OverflowException or ICSharpCode.SharpZipLib.SharpZipBaseException)
        {
            throw new InvalidDataException("damaged archive: " + ex.Message, ex);
        }
    }

    // "PK\x03\x04" (a local header) or "PK\x05\x06" (the end record of an empty archive).
    private static bool StartsWithZipHeader(byte[] b) =>
        b.Length >= 6 && b[0] == 0x50 && b[1] == 0x4B && ((b[2] == 3 && b[3] == 4) || (b[2] == 5 && b[3] == 6));

    // The declared size is outside input: it bounds what is accepted, never what is allocated up
    // front, so the buffer grows only with the bytes the archive really yields.
    private static byte[] ReadEntry(ZipInputStream zip, ZipEntry entry, long inputLength, byte[] chunk)
    {
        if (entry.Size > Array.MaxLength) throw new InvalidDataException($"entry \"{entry.Name}\" claims {entry.Size} bytes");
        var declared = entry.Size;
        using var buffer = new MemoryStream(declared >= 0 ? (int)Math.Min(declared, inputLength) : 0);
        long total = 0;
        int n;
        while ((n = zip.Read(chunk, 0, chunk.Length)) > 0)
        {
            total += n;
            if (declared >= 0 && total > declared) throw new InvalidDataException($"entry \"{entry.Name}\" is longer than it claims");
            buffer.Write(chunk, 0, n);
        }
        if (declared >= 0 && total != declared)
            throw new InvalidDataException($"entry \"{entry.Name}\" claims {declared} bytes but holds {total}");
        return buffer.Length == buffer.Capacity ? buffer.GetBuffer() : buffer.ToArray();
    }

    // Exchanges B[i] and B[h-i] for i = 0..h-1; only the pair (0, h) ends up moved.
    private static void SwapHalf(byte[] b)
    {
        var m = Math.Min(b.Length, SwapRange);
        if (m <= 1) return;
        var h = m / 2;
        for (var i = 0; i < h; i++) (b[i], b[h - i]) = (b[h - i], b[i]);
    }
}
