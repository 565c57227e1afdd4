using Corvane.Engine;

namespace Corvane.Host;

/// <summary>
/// A first look at a command line, before it is read in full: a window run of one readable device
/// profile can open its window at once. Anything less plain (no display, headless, help, a second
/// device, a profile that does not load) is left to the full reading.
/// </summary>
internal static class WindowPrestart
{
    /// <summary>The device profile's full path and contents, or null when the window should wait for the full reading.</summary>
    public static (string Path, DeviceProfile Profile)? Find(IReadOnlyList<string> args)
    {
        if (!WindowRunner.HasDisplay() || args.Count == 0 || args[0] != "play") return null;
        string? device = null;
        for (var i = 1; i < args.Count; i++)
        {
            var a = args[i];
            if (a is "--headless" or "--help" or "-h" or "-?" || a.StartsWith("--headless=", StringComparison.Ordinal)) return null;
            if (a != "--device") continue;
            if (device is not null || i + 1 >= args.Count) return null;
            device = args[++i];
        }
        if (device is null || !File.Exists(device)) return null;
        try
        {
            return (Path.GetFullPath(device), DeviceProfile.Load(device));
        }
        catch (DeviceProfileException)
        {
            return null;
        }
    }
}
