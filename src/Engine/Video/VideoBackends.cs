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

    /// <summary>Runs <see cref="Warm"/> on a worker, so a movie shown later does not wait for its decoder. Thread-safe.</summary>
    public static void PrepareInBackground()
    {
        if (Warm is { } warm) ThreadPool.UnsafeQueueUserWorkItem(_ => warm(), null);
    }
}
