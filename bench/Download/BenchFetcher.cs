using System.Diagnostics;
using Corvane.Engine;
using GameAsset;
using GamePreUpdate;

namespace Corvane.Bench.Download;

/// <summary>
/// A download manager on an engine with the real clock; this thread ticks frames as the app's loop
/// would, so callbacks arrive as they do in the launcher.
/// </summary>
internal sealed class BenchFetcher : IDisposable
{
    private readonly GameEngine _engine;
    private readonly SceneObject _owner;
    private readonly PreDownloadManager _manager;

    /// <param name="connections">transfers at once; the launcher's default when null.</param>
    public BenchFetcher(string work, string cdn, bool throttle, int? connections = null)
    {
        var settings = new DeviceSettings().With(DownloadSettings.ThrottleSetting, throttle)
            .With(DownloadSettings.ConnectionsSetting, connections ?? DownloadSettings.DefaultConnections);
        _engine = new GameEngine(new DeviceProfile
        {
            Name = "bench",
            Platform = RunningPlatform.Android,
            Identifier = "com.corvane.bench",
            Version = "1.0.0",
            DataDirectory = Path.Combine(work, "data"),
            AssetsDirectory = Path.Combine(work, "assets"),
            PackagePath = Path.Combine(work, "app.apk"),
            Settings = settings,
        });
        Utility.Bind(_engine);
        Utility.sCDNPath = cdn.TrimEnd('/') + "/";
        _owner = _engine.CreateObject("downloads");
        _manager = _owner.AddComponent<PreDownloadManager>();
        _engine.Tick();
    }

    /// <summary>Fetches <paramref name="name"/> and returns the seconds from queueing to its end, with (seconds, bytes) per progress report.</summary>
    public (double Seconds, List<(double T, long Bytes)> Samples) Fetch(string name, string savePath, int frameMilliseconds = 1, DownloadCheck? check = null)
    {
        var samples = new List<(double, long)>();
        var done = false;
        Exception? error = null;
        var sw = Stopwatch.StartNew();
        _manager.AddDownFile(name, "", savePath, (_, e) =>
        {
            error = e;
            done = true;
        }, (last, _, _, _) => samples.Add((sw.Elapsed.TotalSeconds, last)), null, check);
        while (!done)
        {
            _engine.Tick();
            if (!done) Thread.Sleep(frameMilliseconds);
        }
        var seconds = sw.Elapsed.TotalSeconds;
        if (error is not null) throw new InvalidOperationException("download failed: " + error.Message, error);
        return (seconds, samples);
    }

    /// <summary>Fetches once, as a launcher's single try; returns its failure (null when it arrived) and the body bytes that came in.</summary>
    public (Exception? Error, long Received) FetchOnce(string name, string savePath, ExpectedFile? expected)
    {
        long received = 0;
        var done = false;
        Exception? error = null;
        _manager.AddDownFile(name, "", savePath, (_, e) =>
        {
            error = e;
            done = true;
        }, (last, before, _, _) => received += last - before, expected);
        while (!done)
        {
            _engine.Tick();
            if (!done) Thread.Sleep(1);
        }
        return (error, received);
    }

    /// <summary>
    /// Fetches every name into <paramref name="outDir"/>, each checked against its manifest record when
    /// <paramref name="expected"/> gives one, as the launcher does; returns the seconds from queueing to the last end.
    /// </summary>
    public double FetchAll(IReadOnlyList<string> names, string outDir, Func<string, ExpectedFile?>? expected = null)
    {
        var left = names.Count;
        var failures = new List<string>();
        var sw = Stopwatch.StartNew();
        foreach (var name in names)
            _manager.AddDownFile(name, "", Path.Combine(outDir, name), (_, e) =>
            {
                if (e is not null) failures.Add(name + ": " + e.Message);
                left--;
            }, null, expected?.Invoke(name));
        // Paced as the headless host's loop is.
        var pacer = new FramePacer(_engine);
        while (true)
        {
            _engine.Tick();
            if (left == 0) break;
            pacer.WaitForNextFrame();
            if (sw.Elapsed > TimeSpan.FromMinutes(10)) throw new TimeoutException("the downloads did not end within 10 minutes");
        }
        if (failures.Count > 0) throw new InvalidOperationException("downloads failed: " + string.Join("; ", failures));
        return sw.Elapsed.TotalSeconds;
    }

    public void Dispose() => _engine.Destroy(_owner);
}
