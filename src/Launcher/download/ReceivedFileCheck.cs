using System.Globalization;
using System.IO.Hashing;

namespace GamePreUpdate;

/// <summary>
/// The check a received file passes before it replaces the old one: its bytes are counted and hashed
/// as they are stored, then held against the server manifest's record. One per transfer attempt.
/// </summary>
internal sealed class ReceivedFileCheck
{
    private readonly Crc32 _crc = new();

    public long Length { get; private set; }

    public uint Crc => _crc.GetCurrentHashAsUInt32();

    public void Append(ReadOnlySpan<byte> data)
    {
        _crc.Append(data);
        Length += data.Length;
    }

    /// <summary>Takes in the first <paramref name="length"/> bytes of a partial file kept from an earlier attempt.</summary>
    public void AppendFile(string path, long length, byte[] buffer)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        while (Length < length)
        {
            var n = file.Read(buffer, 0, (int)Math.Min(buffer.Length, length - Length));
            if (n <= 0) throw new IOException($"the partial file {path} is shorter than {length} bytes");
            Append(buffer.AsSpan(0, n));
        }
    }

    /// <summary>
    /// Null when the file matches <paramref name="expected"/>; otherwise the expected and received values.
    /// The size is always held against the record, the CRC-32 only when <paramref name="checkCrc"/>.
    /// </summary>
    public string? Mismatch(ExpectedFile expected, bool checkCrc)
    {
        if (Length == expected.Size && (!checkCrc || Crc == expected.Crc)) return null;
        var inv = CultureInfo.InvariantCulture;
        return checkCrc
            ? string.Format(inv, "expected {0} bytes, crc {1}; received {2} bytes, crc {3}", expected.Size, expected.Crc, Length, Crc)
            : string.Format(inv, "expected {0} bytes; received {1} bytes", expected.Size, Length);
    }
}
