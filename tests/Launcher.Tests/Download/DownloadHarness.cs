using System.Security.Cryptography.X509Certificates;
using Corvane.Engine;
using GameAsset;
using GamePreUpdate;

namespace Corvane.Launcher.Tests.Download;

/// <summary>A device with a started download manager whose CDN path points at a real loopback server.</summary>
internal sealed class DownloadHarness : IDisposable
{
    private readonly List<Finished> _finished = new();
    private readonly SceneObject _owner;

    public DownloadHarness(Action<DeviceSettingsBuilder>? settings = null, X509Certificate2? serverCertificate = null)
    {
        Device = new TestDevice(RunningPlatform.Android, settings: settings);
        Server = new TestHttpServer(serverCertificate);
        Utility.sCDNPath = Server.BaseUrl + "/";
        _owner = Device.Engine.CreateObject("downloads");
        Manager = _owner.AddComponent<PreDownloadManager>();
        // The first frame starts the worker.
        Device.RunFrames(1);
        SaveDir = Device.DataDirectory + "/Bundles/";
    }

    public TestDevice Device { get; }
    public TestHttpServer Server { get; }
    public PreDownloadManager Manager { get; }
    public string SaveDir { get; }

    public IReadOnlyList<Finished> Ends
    {
        get { lock (_finished) return _finished.ToArray(); }
    }

    /// <summary>Queues <paramref name="name"/> to SaveDir + name, recording its end with <paramref name="tag"/>.</summary>
    public void Add(string name, string? tag = null, DownloadProgress? progress = null, DownloadFinish? also = null,
        ExpectedFile? expected = null, string? savePath = null, DownloadCheck? check = null) =>
        Manager.AddDownFile(name, "", savePath ?? SaveDir + name, (file, e) =>
        {
            Record(tag ?? name, file, e);
            also?.Invoke(file, e);
        }, progress, expected, check);

    /// <summary>The manifest record that <paramref name="body"/> matches.</summary>
    public static ExpectedFile Expect(byte[] body) => new(body.Length, System.IO.Hashing.Crc32.HashToUInt32(body));

    private void Record(string tag, string file, Exception? e)
    {
        lock (_finished) _finished.Add(new Finished(tag, file, e, Device.Engine.FrameCount));
    }

    public void RunUntilEnds(int count, double maxRealSeconds = 20) =>
        Device.RunUntil(() => Ends.Count >= count, $"{count} download end(s)", seconds: maxRealSeconds);

    /// <summary>Waits in real time, without frames, until the worker has ended <paramref name="count"/> transfers.</summary>
    public void WaitForWorkerEnds(int count)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (true)
        {
            lock (PreDownloadManager.lockObj)
            {
                if (Manager.finishQueue.Count >= count) return;
            }
            if (DateTime.UtcNow > until) throw new Xunit.Sdk.XunitException($"the worker did not end {count} transfer(s)");
            Thread.Sleep(2);
        }
    }

    /// <summary>Temporary files left beside the saved ones.</summary>
    public string[] PartFiles() => Directory.Exists(SaveDir)
        ? Directory.GetFiles(SaveDir, "*.part", SearchOption.AllDirectories)
        : Array.Empty<string>();

    public void Dispose()
    {
        if (!_owner.IsDestroyed) Device.Engine.Destroy(_owner);
        Server.Dispose();
        Device.Dispose();
    }

    internal sealed record Finished(string Tag, string FileName, Exception? Error, long Frame);
}
