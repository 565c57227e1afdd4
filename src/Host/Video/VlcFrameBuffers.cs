using System.Runtime.InteropServices;

namespace Corvane.Host;

/// <summary>
/// Three pinned RGBA frames shared by the decoder and the main thread: one being written, the
/// newest finished one, and the one the main thread holds. Thread-safe.
/// </summary>
internal sealed class VlcFrameBuffers
{
    private readonly object _gate = new();
    private readonly byte[][] _buffers = new byte[3][];
    private int _writing = -1;
    private int _ready = -1;
    private int _held = -1;

    public VlcFrameBuffers(int width, int height)
    {
        Width = width;
        Height = height;
        for (var i = 0; i < _buffers.Length; i++) _buffers[i] = GC.AllocateArray<byte>(width * height * 4, pinned: true);
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Frames the decoder finished so far.</summary>
    public long FramesDecoded { get; private set; }

    /// <summary>Gives the decoder a buffer to write the next frame into; returns its index.</summary>
    public int BeginWrite(out IntPtr address)
    {
        lock (_gate)
        {
            var free = -1;
            for (var i = 0; i < _buffers.Length; i++)
                if (i != _ready && i != _held) { free = i; break; }
            if (free < 0) free = _ready; // cannot happen with three buffers; drop the unseen frame rather than tear one
            if (free == _ready) _ready = -1;
            _writing = free;
            address = Marshal.UnsafeAddrOfPinnedArrayElement(_buffers[free], 0);
            return free;
        }
    }

    /// <summary>The frame in buffer <paramref name="index"/> is complete and due to be shown.</summary>
    public void EndWrite(int index)
    {
        lock (_gate)
        {
            if (index != _writing) return;
            _writing = -1;
            _ready = index;
            FramesDecoded++;
        }
    }

    /// <summary>The newest complete frame, if one came since the last take; the one taken before goes back to the decoder.</summary>
    public bool TryTake(out byte[] rgba)
    {
        lock (_gate)
        {
            if (_ready < 0)
            {
                rgba = Array.Empty<byte>();
                return false;
            }
            _held = _ready;
            _ready = -1;
            rgba = _buffers[_held];
            return true;
        }
    }
}
