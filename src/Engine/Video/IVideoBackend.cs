namespace Corvane.Engine;

/// <summary>
/// A video decoder behind a <see cref="VideoPlayer"/>. Commands come from the main thread; the
/// decoder may work on threads of its own and is polled once per frame through
/// <see cref="Poll"/> and <see cref="TryTakeFrame"/>, which must be thread-safe.
/// </summary>
public interface IVideoBackend : IDisposable
{
    /// <summary>Starts preparing the movie at a URL (file:// or a plain path).</summary>
    void Open(string url);

    void Play();

    void Pause();

    void Stop();

    void SetVolume(float volume, bool mute);

    /// <summary>What happened since the last poll.</summary>
    VideoBackendStatus Poll();

    /// <summary>
    /// The newest decoded frame (RGBA, rows top first), if one arrived since the last call. The
    /// array is the caller's until the next call that gives a frame; then the decoder may reuse it.
    /// </summary>
    bool TryTakeFrame(out byte[] rgba, out int width, out int height);
}
