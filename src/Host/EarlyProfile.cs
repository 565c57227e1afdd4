using Corvane.Engine;

namespace Corvane.Host;

/// <summary>
/// The device profile a command line names, loaded on a worker while the command line is read in full.
/// Only a plain form is looked for (one <c>--device &lt;file&gt;</c> of a file that exists); anything else is
/// left to the full reading, which loads the profile itself.
/// </summary>
internal sealed class EarlyProfile
{
    // The profile is small; this only bounds a load that hangs.
    private static readonly TimeSpan LoadLimit = TimeSpan.FromSeconds(30);

    private readonly Task<DeviceProfile> _loading;

    private EarlyProfile(string path, bool windowRun)
    {
        Path = path;
        WindowRun = windowRun;
        _loading = Task.Run(() => DeviceProfile.Load(path));
    }

    /// <summary>The profile's full path.</summary>
    public string Path { get; }

    /// <summary>The command line looks like a window run on a display: the window may open before it is read in full.</summary>
    public bool WindowRun { get; }

    public static EarlyProfile? Start(IReadOnlyList<string> args)
    {
        if (args.Count == 0 || args[0] != "play") return null;
        string? device = null;
        var window = WindowRunner.HasDisplay();
        for (var i = 1; i < args.Count; i++)
        {
            var a = args[i];
            if (a is "--headless" or "--help" or "-h" or "-?" || a.StartsWith("--headless=", StringComparison.Ordinal)) window = false;
            if (a != "--device") continue;
            if (device is not null || i + 1 >= args.Count) return null;
            device = args[++i];
        }
        if (device is null || !File.Exists(device)) return null;
        // Before the profile's worker, so the window's native start gets going first.
        if (window) WindowWarmUp.Start();
        return new EarlyProfile(System.IO.Path.GetFullPath(device), window);
    }

    /// <summary>The loaded profile.</summary>
    /// <exception cref="DeviceProfileException">the profile cannot be read or is wrong.</exception>
    public DeviceProfile Profile()
    {
        // WhenAny never faults, so a failed load reaches the caller as its own exception.
        if (!Task.WhenAny(_loading).Wait(LoadLimit)) throw new TimeoutException("the device profile was not read within " + LoadLimit.TotalSeconds + " s");
        return _loading.GetAwaiter().GetResult();
    }

    /// <summary>The loaded profile when <paramref name="file"/> names it, else null.</summary>
    /// <exception cref="DeviceProfileException">the profile cannot be read or is wrong.</exception>
    public DeviceProfile? ProfileFor(string file) =>
        string.Equals(System.IO.Path.GetFullPath(file), Path, StringComparison.Ordinal) ? Profile() : null;
}
