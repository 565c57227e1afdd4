using Corvane.Engine;
using GameAsset;
using LauncherComponent = global::GamePreUpdate.GamePreUpdate;
using LauncherScene = global::GamePreUpdate.LauncherScene;

namespace Corvane.Robustness.Tests.Support;

/// <summary>
/// A device with files placed in its writable cache, then the launcher scene built on it, with the
/// messages it sends recorded. Dispose stops its routines and puts the process-wide state back.
/// </summary>
public sealed class LauncherHost : IDisposable
{
    private readonly MessageTrace _trace = new();

    public LauncherHost(RunningPlatform platform, params (string Path, byte[] Bytes)[] cacheFiles)
    {
        Device = new TestDevice(platform);
        // On Android the installed package is a zip archive that must exist, even when it holds nothing.
        if (platform == RunningPlatform.Android) File.WriteAllBytes(Device.PackagePath, TestArchive.Bytes([]));
        LauncherState.Reset();
        Utility.SwitchToCommon();
        foreach (var (path, bytes) in cacheFiles)
        {
            var full = Utility.CACHE_PATH + path;
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
        }
        Device.Engine.Trace = _trace;
        Launcher = LauncherScene.Build(Device.Engine);
    }

    public TestDevice Device { get; }

    public LauncherComponent Launcher { get; }

    public IReadOnlyList<string> Messages => _trace.Messages;

    public IReadOnlyList<string> Lines => Device.Lines;

    public void Dispose()
    {
        Launcher.StopAllRoutines();
        LauncherState.Reset();
        Device.Dispose();
    }
}
