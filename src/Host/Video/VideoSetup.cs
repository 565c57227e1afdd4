using Corvane.Engine;

namespace Corvane.Host;

/// <summary>Installs the video decoder that the engine's video players use.</summary>
internal static class VideoSetup
{
    /// <summary>Points libvlc loading at another folder, for machines with VLC outside the system paths.</summary>
    public const string LibraryDirectoryVariable = "CORVANE_LIBVLC_DIR";

    /// <summary>Makes every video player decode with libvlc. Call once at start, before any player prepares.</summary>
    public static void Install()
    {
        VlcLibrary.Shared.UseDirectory(Environment.GetEnvironmentVariable(LibraryDirectoryVariable));
        VideoBackends.Factory = () => new VlcVideoBackend(VlcLibrary.Shared);
        // Starting libvlc loads its plugins from disk. A failure is kept and reported by the first player.
        VideoBackends.Warm = () =>
        {
            try
            {
                VlcLibrary.Shared.Get();
            }
            catch (VlcUnavailableException)
            {
            }
        };
    }
}
