namespace Corvane.Engine.Tests.Support;

/// <summary>
/// A desktop device (see <see cref="TestDevice"/>) with what engine tests add: objects, components
/// set up before their creation hook, probes, and the console lines as records.
/// </summary>
public sealed class TestEngine : IDisposable
{
    public TestEngine(RunningPlatform platform = RunningPlatform.Windows, string identifier = "com.corvane.test",
        DeviceSettings? settings = null)
    {
        Device = new TestDevice(platform, identifier, packageFolder: true, deviceSettings: settings, ownLogOnly: true);
    }

    public TestDevice Device { get; }

    public string Root => Device.Root;

    public DeviceProfile Profile => Device.Profile;

    public VirtualClock Clock => Device.Clock;

    public GameEngine Engine => Device.Engine;

    public IReadOnlyList<LogLine> Lines => Device.LogLines;

    public IEnumerable<LogLine> LinesOf(LogSeverity severity) => Lines.Where(l => l.Severity == severity);

    /// <summary>Runs frames of <paramref name="step"/> seconds each (1/60 s by default).</summary>
    public void RunFrames(int count, double step = 1.0 / 60) => Device.RunFrames(count, step);

    public void Tick(double step = 1.0 / 60) => Device.Tick(step);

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

    public void Dispose() => Device.Dispose();
}
