namespace Corvane.Engine;

/// <summary>
/// What the installed app knows about itself and its device: storage locations, identity,
/// network state, quitting and opening addresses. Built from a <see cref="DeviceProfile"/>.
/// </summary>
public sealed class AppServices
{
    private int _reachability;
    private int _quitRequested;
    private readonly List<string> _openedUrls = new();

    public AppServices(DeviceProfile profile)
    {
        Profile = profile;
        DataDirectory = profile.DataDirectory;
        AssetsDirectory = profile.AssetsDirectory;
        PackagePath = profile.PackagePath;
        Identifier = profile.Identifier;
        Version = profile.Version;
        Platform = profile.Platform;
        _reachability = (int)profile.Network;
    }

    public DeviceProfile Profile { get; }

    /// <summary>W: the app's writable data directory (no trailing slash).</summary>
    public string DataDirectory { get; }

    /// <summary>R: the read-only packaged-assets directory; on Android a <c>jar:file://</c> address.</summary>
    public string AssetsDirectory { get; }

    /// <summary>P: the application package path (an archive on Android, a directory on iOS).</summary>
    public string PackagePath { get; }

    public string Identifier { get; }

    public string Version { get; }

    public RunningPlatform Platform { get; }

    /// <summary>Always true in a running app; the launcher asks it before keeping objects alive.</summary>
    public bool IsPlaying => true;

    /// <summary>Current reachability. Thread-safe; tests and the host change it at run time.</summary>
    public NetworkReachability Reachability
    {
        get => (NetworkReachability)Volatile.Read(ref _reachability);
        set => Volatile.Write(ref _reachability, (int)value);
    }

    /// <summary>Launcher settings of the profile by key, with defaults supplied by the caller.</summary>
    public DeviceSettings Settings => Profile.Settings;

    /// <summary>Raised once, on the main thread, when the app quits.</summary>
    public event Action? Quitting;

    /// <summary>Raised when an address is opened; the host hands it to the desktop.</summary>
    public event Action<string>? UrlOpened;

    public bool QuitRequested => Volatile.Read(ref _quitRequested) != 0;

    /// <summary>Addresses opened so far, oldest first.</summary>
    public IReadOnlyList<string> OpenedUrls
    {
        get { lock (_openedUrls) return _openedUrls.ToArray(); }
    }

    /// <summary>Quits the app: the quitting notification runs once, then the loop ends. Main thread only.</summary>
    public void Quit()
    {
        if (Interlocked.Exchange(ref _quitRequested, 1) != 0) return;
        try
        {
            Quitting?.Invoke();
        }
        catch (Exception ex)
        {
            ConsoleLog.Exception(ex);
        }
    }

    /// <summary>Asks the platform to open an address. Main thread only.</summary>
    public void OpenUrl(string url)
    {
        lock (_openedUrls) _openedUrls.Add(url);
        UrlOpened?.Invoke(url);
    }
}
