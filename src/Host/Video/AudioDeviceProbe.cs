namespace Corvane.Host;

/// <summary>Tells whether this machine has somewhere to play sound.</summary>
internal static class AudioDeviceProbe
{
    /// <summary>A sound server socket or an ALSA playback device exists.</summary>
    public static bool HasAudioDevice()
    {
        if (Environment.GetEnvironmentVariable("PULSE_SERVER") is { Length: > 0 }) return true;
        if (Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR") is { Length: > 0 } runtime
            && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        try
        {
            return Directory.Exists("/dev/snd")
                && Directory.EnumerateFiles("/dev/snd", "pcmC*D*p").Any();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
