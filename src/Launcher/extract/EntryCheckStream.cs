using ICSharpCode.SharpZipLib.Checksum;

namespace Corvane.GameAssets;

/// <summary>
/// Passes writes on to the file of one entry and keeps the count and CRC-32 of what went
/// through, so the written bytes can be held against the entry; stops when the job is cancelled. Owned by one job thread.
/// </summary>
internal sealed class EntryCheckStream(Stream inner, CancellationToken cancel = default) : Stream
{
    private readonly Crc32 _crc = new();

    public long Written { get; private set; }

    public long Crc => _crc.Value;

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => Written;

    public override long Position
    {
        get => Written;
        set => throw new NotSupportedException();
    }

    public override void Write(byte[] buffer, int offset, int count)
    {
        // Checked per buffer, so a cancelled job stops inside a large entry too.
        cancel.ThrowIfCancellationRequested();
        inner.Write(buffer, offset, count);
        _crc.Update(new ArraySegment<byte>(buffer, offset, count));
        Written += count;
    }

    public override void Flush() => inner.Flush();

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();
}
