using System.Diagnostics;

namespace Corvane.Engine.Tests.Support;

/// <summary>
/// An engine on a virtual clock with a device in a temporary folder and the console lines it
/// wrote. Frames are stepped by the test; time passes only when a frame is run.
/// </summary>
public sealed class TestEngine : IDisposable
{
    private readonly List<LogLine> _lines = new();

    public TestEngine(RunningPlatform platform = RunningPlatform.Windows, string identifier = "com.corvane.test", DeviceSettings? settings = null)
    {
        Root = Directory.CreateTempSubdirectory("corvane-engine-").FullName;
        var package = Path.Combine(Root, "app");
        Directory.CreateDirectory(package);
        Directory.CreateDirectory(Path.Combine(Root, "data"));
        Profile = new DeviceProfile
        {
            Name = "test",
            Platform = platform,
            Identifier = identifier,
            Version = "1.0.0",
            DataDirectory = Path.Combine(Root, "data"),
            PackagePath = package,
            AssetsDirectory = DeviceProfile.DefaultAssetsDirectory(platform, package),
            Settings = settings ?? new DeviceSettings(),
        };
        Engine = new GameEngine(Profile, Clock);
        Engine.Log.LineReceived += Capture;
    }

    public string Root { get; }

    public DeviceProfile Profile { get; }

    public VirtualClock Clock { get; } = new();

    public GameEngine Engine { get; }

    public IReadOnlyList<LogLine> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public IEnumerable<LogLine> LinesOf(LogSeverity severity) => Lines.Where(l => l.Severity == severity);

    /// <summary>Runs frames of <paramref name="step"/> seconds each (1/60 s by default).</summary>
    public void RunFrames(int count, double step = 1.0 / 60)
    {
        for (var i = 0; i < count; i++) Tick(step);
    }

    public void Tick(double step = 1.0 / 60)
    {
        Clock.Advance(step);
        Engine.Tick();
    }

    /// <summary>
    /// Runs frames until the condition holds. Work on other threads (web requests) needs real
    /// time, so frames are spaced by a short real pause, bounded by <paramref name="timeoutSeconds"/>.
    /// </summary>
    public void RunUntil(Func<bool> condition, string what, double timeoutSeconds = 10, double step = 1.0 / 60)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > timeoutSeconds)
                Assert.Fail($"timed out after {timeoutSeconds} s waiting until {what} (frame {Engine.FrameCount})");
            Tick(step);
            Thread.Sleep(1);
        }
    }

    public SceneObject Object(string name, SceneObject? parent = null) => Engine.CreateObject(name, parent);

    /// <summary>
    /// Adds a component whose properties are set before its creation hook runs, as a scene
    /// description does it. Use on objects without running routines: they are briefly inactive.
    /// </summary>
    public T Add<T>(SceneObject obj, Action<T> setup) where T : Component, new()
    {
        var wasActive = obj.ActiveSelf;
        obj.SetActive(false);
        var c = obj.AddComponent<T>();
        setup(c);
        obj.SetActive(wasActive);
        return c;
    }

    public Probe AddProbe(SceneObject obj, string label, Journal journal) => Add<Probe>(obj, p =>
    {
        p.Label = label;
        p.Journal = journal;
    });

    public void Dispose()
    {
        Engine.Log.LineReceived -= Capture;
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void Capture(string text, string stackTrace, LogSeverity severity)
    {
        lock (_lines) _lines.Add(new LogLine(text, stackTrace, severity, Environment.CurrentManagedThreadId));
    }
}
