using System.Diagnostics;
using Corvane.Engine;
using GameAsset;
using GamePreUpdate;

namespace Corvane.Bench.Compare;

/// <summary>
/// The launcher's download manager on an engine with the real clock: a whole list is queued at once,
/// as the update check does, and this thread ticks frames at 60 Hz until every file has ended.
/// </summary>
internal sealed class ListFetcher : IDisposable
{
    private readonly GameEngine _engine;
    private readonly SceneObject _owner;
    private readonly PreDownloadManager _manager;

    public ListFetcher(string work, string cdn, bool throttle)
    {
        _engine = new GameEngine(new DeviceProfile
        {
            Name = "bench",
            Platform = RunningPlatform.Android,
            Identifier = "com.corvane.bench",
            Version = "1.0.0",
            DataDirectory = Path.Combine(work, "data"),
            AssetsDirectory = Path.Combine(work, "assets"),
            PackagePath = Path.Combine(work, "app.apk"),
            Settings = new DeviceSettings().With(DownloadSettings.ThrottleSetting, throttle),
        });
        Utility.sCDNPath = cdn.TrimEnd('/') + "/";
        _owner = _engine.CreateObject("downloads");
        _manager = _owner.AddComponent<PreDownloadManager>();
        _engine.Tick();
    }

    /// <summary>Fetches every name into <paramref name="outDir"/>; returns the seconds from queueing to the last end.</summary>
    public double FetchAll(IReadOnlyList<string> names, string outDir)
    {
        var left = names.Count;
        var failures = new List<string>();
        var sw = Stopwatch.StartNew();
        foreach (var name in names)
            _manager.AddDownFile(name, "", Path.Combine(outDir, name), (_, e) =>
            {
                if (e is not null) failures.Add(name + ": " + e.Message);
                left--;
            }, null);
        var frame = TimeSpan.FromSeconds(1.0 / 60);
        var next = sw.Elapsed;
        while (left > 0)
        {
            _engine.Tick();
            next += frame;
            var wait = next - sw.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            if (sw.Elapsed > TimeSpan.FromMinutes(10)) throw new TimeoutException("the downloads did not end within 10 minutes");
        }
        if (failures.Count > 0) throw new InvalidOperationException("downloads failed: " + string.Join("; ", failures));
        return sw.Elapsed.TotalSeconds;
    }

    public void Dispose() => _engine.Destroy(_owner);
}
