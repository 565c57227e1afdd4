namespace Corvane.Engine;

/// <summary>Where video players get their decoder; the host installs the real one at start.</summary>
public static class VideoBackends
{
    /// <summary>Makes a decoder, or fails with a message saying why there is none. Thread-safe to set once at start.</summary>
    public static Func<IVideoBackend>? Factory { get; set; }

    /// <summary>
    /// Starts the decoder library ahead of the first player (loading it can take a tenth of a
    /// second); null when there is nothing to start. Must not throw. Set once at start.
    /// </summary>
    public static Action? Warm { get; set; }

    private static readonly object Gate = new();
    private static (string Url, IVideoBackend Backend)? _preopened;

    /// <summary>Runs <see cref="Warm"/> on a worker, so a movie shown later does not wait for its decoder. Thread-safe.</summary>
    public static void PrepareInBackground()
    {
        if (Warm is { } warm) ThreadPool.UnsafeQueueUserWorkItem(_ => warm(), null);
    }

    /// <summary>
    /// Starts preparing the movie at <paramref name="url"/> on a decoder of its own, ahead of the player that
    /// shows it: the next player that prepares this address takes the decoder as it stands, with whatever it
    /// has to report. A decoder that cannot be made is left for that player to meet itself. A later call
    /// closes the decoder held before. Thread-safe.
    /// </summary>
    public static void Preopen(string url)
    {
        if (Factory is not { } factory) return;
        IVideoBackend? backend = null;
        try
        {
            backend = factory();
            backend.Open(url);
        }
        catch (Exception)
        {
            backend?.Dispose();
            return;
        }
        (string Url, IVideoBackend Backend)? old;
        lock (Gate)
        {
            old = _preopened;
            _preopened = (url, backend);
        }
        old?.Backend.Dispose();
    }

    /// <summary>The decoder preopened for <paramref name="url"/>, handed out once; null when there is none.</summary>
    internal static IVideoBackend? TakePreopened(string url)
    {
        lock (Gate)
        {
            if (_preopened is not { } held || held.Url != url) return null;
            _preopened = null;
            return held.Backend;
        }
    }
}
