/*
 * Gives the launcher tests a ready scene on a simulated device, with trace events collected in a
 * list. A test acts through Send and Device.RunFrames, then reads Trace or Messages. The launcher
 * shares process-wide state, so classes using the harness belong to LauncherStateCollection and
 * dispose it after each test.
 */
using Corvane.Engine;
using Corvane.GameAssets;
using GameAsset;
using ICSharpCode.SharpZipLib.Zip;
using LauncherComponent = global::GamePreUpdate.GamePreUpdate;
using LauncherScene = global::GamePreUpdate.LauncherScene;

namespace Corvane.Launcher.Tests.Launcher;

/// <summary>
/// A device with the launcher scene built on it and the trace captured. The configuration load
/// started at creation is stopped, so a test drives the state machine itself.
/// </summary>
internal sealed class LauncherHarness : IDisposable
{
    /// <summary>
    /// Shared with the Sink; reads and writes both lock the list itself.
    /// </summary>
    private readonly List<TraceRecord> _trace = new();

    /// <summary>
    /// The order matters. The Android package exists before prepare runs, so prepare can replace
    /// it; both come before the scene is built. The sink is set before Build so that events from
    /// creation are captured too, and the routines can be stopped only once the launcher exists.
    /// </summary>
    public LauncherHarness(RunningPlatform platform = RunningPlatform.Windows, Action<TestDevice>? prepare = null,
        string version = "1.0.0", Action<DeviceSettingsBuilder>? settings = null)
    {
        Device = new TestDevice(platform, version: version, settings: settings);
        if (platform == RunningPlatform.Android) WritePackage(Device.PackagePath, "assets/common/readme.txt");
        prepare?.Invoke(Device);
        Device.Engine.Trace = new Sink(_trace);
        Launcher = LauncherScene.Build(Device.Engine);
        Launcher.StopAllRoutines();
    }

    public TestDevice Device { get; }
    public LauncherComponent Launcher { get; }
    public GameEngine Engine => Device.Engine;

    public IReadOnlyList<TraceRecord> Trace
    {
        // Returns a copy, so a test can enumerate it while later events are being added.
        get { lock (_trace) return _trace.ToArray(); }
    }

    /// <summary>Values of the messages that became current, in order.</summary>
    public List<int> Messages => Trace.Where(t => t.Event == "message").Select(t => (int)t.Fields["value"]!).ToList();

    /// <summary>
    /// Writes a zip in which each named entry holds the same short content; a file already at the
    /// path is overwritten.
    /// </summary>
    public static void WritePackage(string path, params string[] entries)
    {
        using var zip = new ZipOutputStream(File.Create(path));
        foreach (var e in entries)
        {
            zip.PutNextEntry(new ZipEntry(e));
            zip.Write("content"u8);
            zip.CloseEntry();
        }
    }

    /// <summary>
    /// Calls the handler directly, so an exception in it reaches the test, and nested messages are
    /// already recorded on return.
    /// </summary>
    public void Send(global::GamePreUpdate.PreUpdateType type, params object?[] args) => Launcher.OnMsgArrived(type, args);

    public void Dispose()
    {
        Device.Dispose();
    }

    internal sealed record TraceRecord(string Event, float Time, IReadOnlyDictionary<string, object?> Fields);

    private sealed class Sink(List<TraceRecord> records) : ITraceSink
    {
        public void Write(string eventName, float frameTime, IReadOnlyList<(string Key, object? Value)> fields)
        {
            // A field name used twice in one event would throw here.
            lock (records) records.Add(new TraceRecord(eventName, frameTime, fields.ToDictionary(f => f.Key, f => f.Value)));
        }
    }
}
