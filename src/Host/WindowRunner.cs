using Corvane.Engine;

namespace Corvane.Host;

/// <summary>Runs the engine in a native window.</summary>
internal static class WindowRunner
{
    public static int Run(DeviceProfile profile, HostOptions options)
    {
        Console.Error.WriteLine("corvane-host: the window is not available in this build; running headless");
        return HeadlessRunner.Run(profile, options);
    }
}
