namespace Corvane.Host;

/// <summary>Installs the video decoder that the engine's video players use.</summary>
internal static class VideoSetup
{
    public static void Install()
    {
    }
}
