/*
 * Turns a movie address into a stream of RGBA frames plus a status that the engine polls. Open
 * queues OpenNow, which checks the address, reads the header, sizes the buffers and then publishes
 * player, frames and length together under _gate. From then on libvlc fills buffers through
 * LockFrame and DisplayFrame, and TryTakeFrame hands over the newest one. Failures are not thrown
 * to the caller of Open; they gather in _errors until Poll collects them.
 */
using System.Runtime.InteropServices;
using Corvane.Engine;
using LibVLCSharp.Shared;

namespace Corvane.Host;

/// <summary>
/// Decodes a movie with libvlc into memory frames. Every libvlc call runs on a serial worker, so
/// the main thread only posts commands and reads state under a lock; frames arrive on libvlc's
/// own threads through <see cref="VlcFrameBuffers"/>. Thread-safe.
/// </summary>
internal sealed class VlcVideoBackend : IVideoBackend
{
    // Larger movies are scaled down to this box to bound the memory of the three frame buffers.
    private const int MaxWidth = 1920;
    private const int MaxHeight = 1080;

    private readonly VlcLibrary _library;
    private readonly SerialWorker _worker = new();
    private readonly object _gate = new();
    private readonly List<string> _errors = new();
    /// <summary>
    /// Held in fields so the garbage collector keeps the delegates alive while native code can
    /// still call them.
    /// </summary>
    private readonly MediaPlayer.LibVLCVideoLockCb _lock;
    private readonly MediaPlayer.LibVLCVideoDisplayCb _display;

    private Media? _media;
    /// <summary>
    /// Assigned and cleared only on the worker, so posted commands read it without the lock. It is
    /// null until an open succeeds and again after disposal.
    /// </summary>
    private MediaPlayer? _player;
    private VlcFrameBuffers? _frames;
    private bool _prepared;
    private double _length;
    private bool _playing;
    /// <summary>
    /// Remembers a Play that arrives before the movie is open: the posted call then finds no
    /// player, and OpenNow starts playback from this flag.
    /// </summary>
    private bool _wantPlay;
    private bool _disposed;
    /// <summary>
    /// Negative means no volume was set yet, and ApplyVolume then leaves the player alone.
    /// </summary>
    private float _volume = -1;
    private bool _mute;

    public VlcVideoBackend(VlcLibrary library)
    {
        _library = library;
        _lock = LockFrame;
        _display = DisplayFrame;
    }

    /// <summary>Frames decoded so far; for tests and benchmarks.</summary>
    public long FramesDecoded => _frames?.FramesDecoded ?? 0;

    /// <summary>Completes when every command posted so far has run; for tests.</summary>
    public Task Idle => _worker.Idle;

    public void Open(string url) => _worker.Post(() => OpenNow(url));

    public void Play()
    {
        lock (_gate) _wantPlay = true;
        _worker.Post(() => _player?.Play());
    }

    public void Pause()
    {
        lock (_gate) _wantPlay = false;
        _worker.Post(() => _player?.SetPause(true));
    }

    public void Stop()
    {
        lock (_gate) _wantPlay = false;
        _worker.Post(() => _player?.Stop());
    }

    public void SetVolume(float volume, bool mute)
    {
        lock (_gate)
        {
            // Repeating the same values posts nothing, so calling this every frame does not fill
            // the worker's queue.
            if (volume == _volume && mute == _mute) return;
            _volume = volume;
            _mute = mute;
        }
        _worker.Post(ApplyVolume);
    }

    public VideoBackendStatus Poll()
    {
        lock (_gate)
        {
            // Copied before the list is cleared, so each error is reported by one poll only.
            IReadOnlyList<string> errors = _errors.Count == 0 ? Array.Empty<string>() : _errors.ToArray();
            _errors.Clear();
            return new VideoBackendStatus(_prepared, _length, _playing, errors);
        }
    }

    public bool TryTakeFrame(out byte[] rgba, out int width, out int height)
    {
        // Null until OpenNow has published the buffers. The array handed out is a shared buffer,
        // not a copy: after the next successful take the decoder may overwrite it.
        var frames = Volatile.Read(ref _frames);
        if (frames is null || !frames.TryTake(out rgba))
        {
            rgba = Array.Empty<byte>();
            width = height = 0;
            return false;
        }
        width = frames.Width;
        height = frames.Height;
        return true;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
        }
        // Queued behind earlier commands, so the player is not released under one of them.
        // Commands that run later find _player null and do nothing.
        _worker.Post(() =>
        {
            var player = _player;
            _player = null;
            player?.Stop();
            player?.Dispose();
            _media?.Dispose();
            _media = null;
        });
    }

    private void OpenNow(string url)
    {
        if (IsDisposed) return;
        if (!TryResolve(url, out var uri, out var problem))
        {
            AddError(problem);
            return;
        }

        LibVLC library;
        try
        {
            library = _library.Get();
        }
        catch (VlcUnavailableException ex)
        {
            AddError(ex.Message);
            return;
        }

        var media = new Media(library, uri);
        // Parse completes from libvlc's event thread; waiting here keeps our calls off that thread.
        var status = media.Parse(MediaParseOptions.ParseLocal | MediaParseOptions.ParseNetwork, 10000).GetAwaiter().GetResult();
        // With no video track this yields a default track whose size is zero, so the check below
        // covers that case too.
        var video = media.Tracks.FirstOrDefault(t => t.TrackType == TrackType.Video);
        if (status != MediaParsedStatus.Done || video.Data.Video.Width == 0 || video.Data.Video.Height == 0)
        {
            media.Dispose();
            AddError(status == MediaParsedStatus.Done
                ? $"cannot decode movie {url}: no video stream that libvlc can read"
                : $"cannot read movie {url}: {status.ToString().ToLowerInvariant()} while reading its header");
            return;
        }

        var (w, h) = FitInto((int)video.Data.Video.Width, (int)video.Data.Video.Height);
        var frames = new VlcFrameBuffers(w, h);
        var player = new MediaPlayer(media);
        // The row pitch of four bytes per pixel must match the width * height * 4 bytes that
        // VlcFrameBuffers allocates, or libvlc would write past a buffer.
        player.SetVideoFormat("RGBA", (uint)w, (uint)h, (uint)(w * 4));
        player.SetVideoCallbacks(_lock, null, _display);
        player.EncounteredError += (_, _) => AddError($"cannot play movie {url}: libvlc reported a playback error");
        player.Playing += (_, _) => SetPlaying(true);
        player.Paused += (_, _) => SetPlaying(false);
        player.Stopped += (_, _) => SetPlaying(false);
        player.EndReached += (_, _) => SetPlaying(false);

        bool play;
        // Checking _disposed and publishing under one lock leaves no gap: either disposal is seen
        // here and the locals are released, or the cleanup that Dispose posts runs later and finds
        // the fields set.
        lock (_gate)
        {
            if (_disposed)
            {
                player.Dispose();
                media.Dispose();
                return;
            }
            _media = media;
            _player = player;
            Volatile.Write(ref _frames, frames);
            // Duration is in milliseconds, so 90500 becomes 90.5 seconds; an unknown length is
            // reported as 0.
            _length = media.Duration > 0 ? media.Duration / 1000.0 : 0;
            _prepared = true;
            play = _wantPlay;
        }
        // A volume set before the player existed had nothing to act on, so it is applied now,
        // ahead of playback.
        ApplyVolume();
        if (play) player.Play();
    }

    private void ApplyVolume()
    {
        float volume;
        bool mute;
        lock (_gate)
        {
            volume = _volume;
            mute = _mute;
        }
        if (_player is not { } player || volume < 0) return;
        // libvlc takes percent: 0.35 becomes 35, and 1.5 is clamped to 100.
        player.Volume = (int)Math.Round(Math.Clamp(volume, 0f, 1f) * 100);
        player.Mute = mute;
    }

    private IntPtr LockFrame(IntPtr opaque, IntPtr planes)
    {
        // Non-null because OpenNow publishes the buffers before it starts the player.
        var frames = Volatile.Read(ref _frames)!;
        var index = frames.BeginWrite(out var address);
        Marshal.WriteIntPtr(planes, address);
        // libvlc passes this value back to DisplayFrame as the picture, which is how EndWrite
        // learns which buffer was finished.
        return index;
    }

    private void DisplayFrame(IntPtr opaque, IntPtr picture) => Volatile.Read(ref _frames)?.EndWrite((int)picture);

    private void SetPlaying(bool playing)
    {
        lock (_gate) _playing = playing;
    }

    private void AddError(string message)
    {
        lock (_gate) _errors.Add(message);
    }

    private bool IsDisposed
    {
        get { lock (_gate) return _disposed; }
    }

    private static (int Width, int Height) FitInto(int width, int height)
    {
        // The cap of 1.0 keeps small movies at their own size. A 1080x1920 movie gets scale
        // 0.5625, giving 607x1080, and clearing the lowest bit makes that 606x1080; both sides
        // stay even and at least 2.
        var scale = Math.Min(1.0, Math.Min((double)MaxWidth / width, (double)MaxHeight / height));
        return (Math.Max(2, (int)(width * scale) & ~1), Math.Max(2, (int)(height * scale) & ~1));
    }

    /// <summary>file:// addresses and plain paths must name an existing file; http(s) goes to libvlc as it is.</summary>
    private static bool TryResolve(string url, out Uri uri, out string problem)
    {
        uri = null!;
        problem = "";
        if (string.IsNullOrWhiteSpace(url))
        {
            problem = "cannot play movie: no address was given";
            return false;
        }
        if (Uri.TryCreate(url, UriKind.Absolute, out var parsed) && parsed.Scheme is "http" or "https")
        {
            uri = parsed;
            return true;
        }
        string path;
        if (parsed is { IsFile: true }) path = parsed.LocalPath;
        else if (parsed is null || url.StartsWith('/')) path = Path.GetFullPath(url);
        else
        {
            problem = $"cannot play movie {url}: only file, http and https addresses are supported";
            return false;
        }
        if (!File.Exists(path))
        {
            problem = $"cannot play movie {url}: the file {path} does not exist";
            return false;
        }
        uri = new Uri(path);
        return true;
    }
}
