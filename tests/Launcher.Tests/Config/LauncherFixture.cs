using Corvane.Engine;
using Corvane.GameAssets;
using Corvane.Launcher.Tests.Loader;
using GameAsset;
using LauncherComponent = global::GamePreUpdate.GamePreUpdate;
using LauncherScene = global::GamePreUpdate.LauncherScene;

namespace Corvane.Launcher.Tests.Config;

/// <summary>
/// A device with content placed in its writable cache ("cache", relative to the common set) or
/// among its packaged assets ("assets", relative to R: entries of the package archive on Android),
/// then the launcher scene built on it, with the messages it sends recorded.
/// </summary>
internal sealed class LauncherFixture : IDisposable
{
    private readonly List<(string Name, float Time)> _messages = new();

    public LauncherFixture(RunningPlatform platform, (string Where, string Path, byte[] Bytes)[]? files = null,
        Action<DeviceSettingsBuilder>? settings = null)
    {
        Device = new TestDevice(platform, settings: settings);
        Utility.SwitchToCommon();

        var package = new Dictionary<string, byte[]>();
        foreach (var (where, path, bytes) in files ?? [])
        {
            if (where == "cache") WriteFile(Utility.CACHE_PATH + path, bytes);
            else if (platform == RunningPlatform.Android) package["assets/" + path] = bytes;
            else WriteFile(Device.Profile.AssetsDirectory + "/" + path, bytes);
        }
        if (platform == RunningPlatform.Android) TestPackage.Write(Device.PackagePath, package);

        Device.Engine.Trace = new Sink(_messages);
        Launcher = LauncherScene.Build(Device.Engine);
    }

    public TestDevice Device { get; }

    public LauncherComponent Launcher { get; }

    /// <summary>Names of the messages that became current, in order.</summary>
    public IReadOnlyList<string> Messages
    {
        get { lock (_messages) return _messages.Select(m => m.Name).ToArray(); }
    }

    /// <summary>Frame times at which each message became current.</summary>
    public IReadOnlyList<(string Name, float Time)> TimedMessages
    {
        get { lock (_messages) return _messages.ToArray(); }
    }

    public IReadOnlyList<string> Errors => Device.Lines.Where(l => l.StartsWith("Error:", StringComparison.Ordinal)).ToArray();

    public static byte[] Utf8(string text) => System.Text.Encoding.UTF8.GetBytes(text);

    private static void WriteFile(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public void Dispose()
    {
        Launcher.StopAllRoutines();
        Device.Dispose();
    }

    private sealed class Sink(List<(string, float)> messages) : ITraceSink
    {
        public void Write(string eventName, float frameTime, IReadOnlyList<(string Key, object? Value)> fields)
        {
            if (eventName != "message") return;
            lock (messages) messages.Add(((string)fields.First(f => f.Key == "name").Value!, frameTime));
        }
    }
}
