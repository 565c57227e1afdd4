namespace Corvane.Engine;

/// <summary>Where video players get their decoder; the host installs the real one at start.</summary>
public static class VideoBackends
{
    /// <summary>Makes a decoder, or fails with a message saying why there is none. Thread-safe to set once at start.</summary>
    public static Func<IVideoBackend>? Factory { get; set; }
}
