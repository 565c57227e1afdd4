using GameAsset;
using LauncherComponent = global::GamePreUpdate.GamePreUpdate;
using LauncherScene = global::GamePreUpdate.LauncherScene;

namespace Corvane.Testing;

/// <summary>
/// A device with the launcher scene built on it and the engine's trace recorded. Content may be placed
/// first in the writable cache ("cache", relative to the common set) or among the packaged assets
/// ("assets", relative to R: entries of the package archive on Android). Unless <c>running</c>, the
/// routines started at creation are stopped, so a test drives the state machine itself.
/// </summary>
public sealed class LauncherHarness : IDisposable
{
    private readonly List<TraceRecord> _trace = new();

    public LauncherHarness(RunningPlatform platform = RunningPlatform.Windows, Action<TestDevice>? prepare = null,
        string version = "1.0.0", Action<DeviceSettingsBuilder>? settings = null,
        (string Where, string Path, byte[] Bytes)[]? files = null, bool running = false)
    {
        Device = new TestDevice(platform, version: version, settings: settings);
        if (files is null)
        {
            if (platform == RunningPlatform.Android) TestPackage.WriteNames(Device.PackagePath, "assets/common/readme.txt");
        }
        else
        {
            PlaceFiles(platform, files);
        }
        prepare?.Invoke(Device);
        Device.Engine.Trace = new Sink(_trace);
        Launcher = LauncherScene.Build(Device.Engine);
        if (!running) Launcher.StopAllRoutines();
    }

    public TestDevice Device { get; }
    public LauncherComponent Launcher { get; }
    public GameEngine Engine => Device.Engine;

    public IReadOnlyList<TraceRecord> Trace
    {
        get { lock (_trace) return _trace.ToArray(); }
    }

    /// <summary>Values of the messages that became current, in order.</summary>
    public List<int> Messages => MessageRecords().Select(t => (int)t.Fields["value"]!).ToList();

    /// <summary>Names of the messages that became current, in order.</summary>
    public IReadOnlyList<string> MessageNames => MessageRecords().Select(t => (string)t.Fields["name"]!).ToArray();

    /// <summary>Frame times at which each message became current.</summary>
    public IReadOnlyList<(string Name, float Time)> TimedMessages => MessageRecords().Select(t => ((string)t.Fields["name"]!, t.Time)).ToArray();

    public IReadOnlyList<string> Lines => Device.Lines;

    public IReadOnlyList<string> Errors => Device.Lines.Where(l => l.StartsWith("Error:", StringComparison.Ordinal)).ToArray();

    public static byte[] Utf8(string text) => System.Text.Encoding.UTF8.GetBytes(text);

    public void Send(global::GamePreUpdate.PreUpdateType type, params object?[] args) => Launcher.OnMsgArrived(type, args);

    public void Dispose()
    {
        Launcher.StopAllRoutines();
        Device.Dispose();
    }

    private IEnumerable<TraceRecord> MessageRecords() => Trace.Where(t => t.Event == "message");

    private void PlaceFiles(RunningPlatform platform, (string Where, string Path, byte[] Bytes)[] files)
    {
        Utility.SwitchToCommon();
        var package = new Dictionary<string, byte[]>();
        foreach (var (where, path, bytes) in files)
        {
            if (where == "cache") WriteFile(Utility.CACHE_PATH + path, bytes);
            else if (platform == RunningPlatform.Android) package["assets/" + path] = bytes;
            else WriteFile(Device.Profile.AssetsDirectory + "/" + path, bytes);
        }
        if (platform == RunningPlatform.Android) TestPackage.Write(Device.PackagePath, package);
    }

    private static void WriteFile(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public sealed record TraceRecord(string Event, float Time, IReadOnlyDictionary<string, object?> Fields);

    private sealed class Sink(List<TraceRecord> records) : ITraceSink
    {
        public void Write(string eventName, float frameTime, IReadOnlyList<(string Key, object? Value)> fields)
        {
            lock (records) records.Add(new TraceRecord(eventName, frameTime, fields.ToDictionary(f => f.Key, f => f.Value)));
        }
    }
}
