using Corvane.Engine;

namespace Corvane.Launcher.Tests.Support;

/// <summary>
/// A simulated device for one test: fresh temporary W, R and P, an engine on a virtual clock,
/// and frame stepping. Dispose removes the folders.
/// </summary>
public sealed class TestDevice : IDisposable
{
    private readonly List<string> _lines = new();
    private readonly LogLineHandler _capture;

    public TestDevice(RunningPlatform platform = RunningPlatform.Android, string identifier = "com.corvane.test",
        string version = "1.0.0", int width = 1280, int height = 720, Action<DeviceSettingsBuilder>? settings = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "corvane-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        DataDirectory = Path.Combine(Root, "data");
        Directory.CreateDirectory(DataDirectory);
        PackagePath = platform switch
        {
            RunningPlatform.Android => Path.Combine(Root, "app.apk"),
            _ => Path.Combine(Root, "app"),
        };
        if (platform != RunningPlatform.Android) Directory.CreateDirectory(PackagePath);
        var assets = platform == RunningPlatform.Android || platform == RunningPlatform.IOS
            ? DeviceProfile.DefaultAssetsDirectory(platform, PackagePath)
            : Path.Combine(Root, "app", "StreamingAssets");
        if (!assets.StartsWith("jar:", StringComparison.Ordinal)) Directory.CreateDirectory(assets);
        var builder = new DeviceSettingsBuilder();
        settings?.Invoke(builder);
        Profile = new DeviceProfile
        {
            Name = "test-" + platform.ToString().ToLowerInvariant(),
            Platform = platform,
            Identifier = identifier,
            Version = version,
            DataDirectory = DataDirectory,
            AssetsDirectory = assets,
            PackagePath = PackagePath,
            ScreenWidth = width,
            ScreenHeight = height,
            Settings = builder.Build(),
        };
        Clock = new VirtualClock();
        Engine = new GameEngine(Profile, Clock);
        // The launcher's static faces and services serve the device made last, as in one app process.
        global::GamePreUpdate.LauncherScene.BindServices(Engine);
        _capture = (text, _, severity) =>
        {
            lock (_lines) _lines.Add($"{severity}: {text}");
        };
        ConsoleLog.LineReceived += _capture;
    }

    public string Root { get; }
    public string DataDirectory { get; }
    public string PackagePath { get; }
    public DeviceProfile Profile { get; }
    public VirtualClock Clock { get; }
    public GameEngine Engine { get; }

    /// <summary>Console lines seen since the device was made, as "Severity: text".</summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    /// <summary>Advances the clock by <paramref name="frameSeconds"/> and ticks, <paramref name="frames"/> times.</summary>
    public void RunFrames(int frames, double frameSeconds = 1.0 / 60)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(frameSeconds);
            Engine.Tick();
        }
    }

    /// <summary>
    /// Ticks until the condition holds, failing with <paramref name="what"/> after
    /// <paramref name="maxVirtualSeconds"/> of virtual time. Worker threads get real time to run:
    /// between frames the test yields briefly, bounded by <paramref name="maxRealSeconds"/>.
    /// </summary>
    public void RunUntil(Func<bool> condition, string what, double maxVirtualSeconds = 30, double maxRealSeconds = 20,
        double frameSeconds = 1.0 / 60)
    {
        var started = DateTime.UtcNow;
        var elapsed = 0.0;
        while (!condition())
        {
            if (elapsed > maxVirtualSeconds || (DateTime.UtcNow - started).TotalSeconds > maxRealSeconds)
                throw new Xunit.Sdk.XunitException($"Timed out waiting for: {what} (virtual {elapsed:0.00} s). Last lines:\n"
                    + string.Join("\n", Lines.TakeLast(15)));
            Clock.Advance(frameSeconds);
            elapsed += frameSeconds;
            Engine.Tick();
            if (!condition()) Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        ConsoleLog.LineReceived -= _capture;
        GameOutLogTool.Instance.Close();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
