using Corvane.Engine;

namespace Corvane.Launcher.Tests.Components;

/// <summary>
/// A decoder whose preparation, length and errors a test sets, so the timing rules of a movie
/// element can be stepped frame by frame. The real decoder is covered by the end-to-end video tests.
/// </summary>
public sealed class ScriptedVideoBackend : IVideoBackend
{
    private readonly Queue<string> _errors = new();
    private int _polls;

    /// <summary>Polls before the movie counts as prepared; a negative number never prepares.</summary>
    public int PollsToPrepare { get; set; } = 2;

    public double LengthSeconds { get; set; } = 1.25;

    public string? OpenedUrl { get; private set; }
    public bool Playing { get; private set; }
    public int PlayCalls { get; private set; }
    public bool Disposed { get; private set; }

    /// <summary>The movie reaches its end: it stops playing.</summary>
    public void End() => Playing = false;

    /// <summary>Reports an error at the next poll.</summary>
    public void Fail(string message) => _errors.Enqueue(message);

    public void Open(string url) => OpenedUrl = url;

    public void Play()
    {
        PlayCalls++;
        Playing = true;
    }

    public void Pause() => Playing = false;

    public void Stop() => Playing = false;

    public void SetVolume(float volume, bool mute)
    {
    }

    public VideoBackendStatus Poll()
    {
        _polls++;
        var prepared = PollsToPrepare >= 0 && _polls > PollsToPrepare;
        var errors = _errors.ToArray();
        _errors.Clear();
        return new VideoBackendStatus(prepared, prepared ? LengthSeconds : 0, prepared && Playing, errors);
    }

    public bool TryTakeFrame(out byte[] rgba, out int width, out int height)
    {
        rgba = Array.Empty<byte>();
        width = height = 0;
        return false;
    }

    public void Dispose() => Disposed = true;
}
