using System.Diagnostics;
using Corvane.Engine;

namespace Corvane.Testing;

/// <summary>
/// A simulated device for one test: fresh temporary W, R and P, an engine on a virtual clock,
/// the console lines it wrote, and frame stepping. Dispose removes the folders.
/// </summary>
public sealed class TestDevice : IDisposable
{
    /// <summary>How long <see cref="RunUntil"/> waits in real time unless told otherwise.</summary>
    public const double DefaultDeadlineSeconds = 20;

    private readonly List<LogLine> _lines = new();
    private readonly LogLineHandler _capture;

    /// <param name="packageFolder">
    /// The desktop package as a folder (app/) whose assets folder is the default for the platform,
    /// instead of the launcher's layout (app.apk on Android, app/content on the desktop).
    /// </param>
    /// <param name="deviceSettings">Settings made whole, used instead of <paramref name="settings"/>.</param>
    public TestDevice(RunningPlatform platform = RunningPlatform.Android, string identifier = "com.corvane.test",
        string version = "1.0.0", int width = 1280, int height = 720, Action<DeviceSettingsBuilder>? settings = null,
        bool packageFolder = false, DeviceSettings? deviceSettings = null, bool ownLogOnly = false)
    {
        Root = Path.Combine(Path.GetTempPath(), "corvane-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        DataDirectory = Path.Combine(Root, "data");
        Directory.CreateDirectory(DataDirectory);
        PackagePath = platform switch
        {
            RunningPlatform.Android when !packageFolder => Path.Combine(Root, "app.apk"),
            _ => Path.Combine(Root, "app"),
        };
        if (platform != RunningPlatform.Android || packageFolder) Directory.CreateDirectory(PackagePath);
        var assets = platform == RunningPlatform.Android || platform == RunningPlatform.IOS || packageFolder
            ? DeviceProfile.DefaultAssetsDirectory(platform, PackagePath)
            : Path.Combine(Root, "app", "content");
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
            Settings = deviceSettings ?? builder.Build(),
        };
        Clock = new VirtualClock();
        Engine = new GameEngine(Profile, Clock);
        EngineCreated?.Invoke(Engine);
        _capture = (text, stackTrace, severity) =>
        {
            lock (_lines) _lines.Add(new LogLine(text, stackTrace, severity, Environment.CurrentManagedThreadId));
        };
        // Tests that run side by side see only their own engine's lines; the others see every line,
        // as the code under test may log from threads of its own.
        if (ownLogOnly) Engine.Log.LineReceived += _capture;
        else ConsoleLog.LineReceived += _capture;
    }

    /// <summary>
    /// Each new device's engine, and each device's end. A test assembly whose code under test keeps
    /// process-wide state bound to one engine (the launcher's static faces) binds it here, once.
    /// </summary>
    public static event Action<GameEngine>? EngineCreated;

    /// <inheritdoc cref="EngineCreated"/>
    public static event Action<GameEngine>? EngineEnded;

    public string Root { get; }
    public string DataDirectory { get; }
    public string PackagePath { get; }
    public DeviceProfile Profile { get; }
    public VirtualClock Clock { get; }
    public GameEngine Engine { get; }

    /// <summary>Console lines seen since the device was made, as "Severity: text".</summary>
    public IReadOnlyList<string> Lines => LogLines.Select(l => $"{l.Severity}: {l.Text}").ToArray();

    /// <summary>Console lines seen since the device was made, with their stack traces and threads.</summary>
    public IReadOnlyList<LogLine> LogLines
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

    public void Tick(double frameSeconds = 1.0 / 60)
    {
        Clock.Advance(frameSeconds);
        Engine.Tick();
    }

    /// <summary>
    /// Ticks until the condition holds. Worker threads need real time, so between frames the test
    /// yields <paramref name="pauseMilliseconds"/>; it fails after <paramref name="seconds"/> of real
    /// time, or after <paramref name="withinVirtualSeconds"/> of virtual time when that is given,
    /// naming <paramref name="what"/> it waited for, with the last console lines.
    /// </summary>
    public void RunUntil(Func<bool> condition, string what, double seconds = DefaultDeadlineSeconds,
        double frameSeconds = 1.0 / 60, double? withinVirtualSeconds = null, int pauseMilliseconds = 1)
    {
        var started = Stopwatch.StartNew();
        var elapsed = 0.0;
        while (!condition())
        {
            if (started.Elapsed.TotalSeconds > seconds || elapsed > withinVirtualSeconds)
                throw new Xunit.Sdk.XunitException(
                    $"Timed out waiting for: {what} (after {started.Elapsed.TotalSeconds:0.0} s, virtual {elapsed:0.00} s, frame {Engine.FrameCount}). Last lines:\n"
                    + string.Join("\n", Lines.TakeLast(15)));
            Clock.Advance(frameSeconds);
            elapsed += frameSeconds;
            Engine.Tick();
            if (!condition()) Thread.Sleep(pauseMilliseconds);
        }
    }

    /// <summary>Writes a file at the device's root; returns its full path.</summary>
    public string WriteFile(string name, byte[] bytes)
    {
        var path = Path.Combine(Root, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public void Dispose()
    {
        Engine.Log.LineReceived -= _capture;
        ConsoleLog.LineReceived -= _capture;
        EngineEnded?.Invoke(Engine);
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
