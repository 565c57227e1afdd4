using System.Buffers.Binary;

namespace Corvane.Formats;

/// <summary>
/// The record area of a version manifest as it is built: a byte buffer that starts at 40960 bytes
/// and doubles whenever the next record might not fit. Not thread-safe; one writer uses it.
/// </summary>
internal sealed class ManifestRecordBuffer
{
    public const int InitialCapacity = 40960;

    // Room kept free before every record: enough for a record with a name of up to 128 bytes.
    public const int Reserve = 137;

    private byte[] _buffer = new byte[InitialCapacity];

    public int Length { get; private set; }

    public int Capacity => _buffer.Length;

    /// <summary>Appends one record: name length, name, crc, size (little-endian).</summary>
    public void Append(ReadOnlySpan<byte> name, uint crc, uint size)
    {
        if (name.Length > byte.MaxValue) throw new ArgumentException("a manifest name is at most 255 bytes long", nameof(name));
        // Longer names need more than the reserve, so the buffer grows until the whole record fits.
        var needed = Math.Max(Reserve, 9 + name.Length);
        while (_buffer.Length - Length < needed) Array.Resize(ref _buffer, _buffer.Length * 2);

        _buffer[Length++] = (byte)name.Length;
        name.CopyTo(_buffer.AsSpan(Length));
        Length += name.Length;
        BinaryPrimitives.WriteUInt32LittleEndian(_buffer.AsSpan(Length), crc);
        Length += 4;
        BinaryPrimitives.WriteUInt32LittleEndian(_buffer.AsSpan(Length), size);
        Length += 4;
    }

    /// <summary>XORs every used byte with <paramref name="key"/>.</summary>
    public void Scramble(byte key)
    {
        var used = _buffer.AsSpan(0, Length);
        for (var i = 0; i < used.Length; i++) used[i] ^= key;
    }

    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, Length);
}
