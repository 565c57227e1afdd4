using BenchmarkDotNet.Attributes;
using Corvane.GameAssets;
using GamePreUpdate;
using LauncherComponent = global::GamePreUpdate.GamePreUpdate;

namespace Corvane.Benchmarks;

/// <summary>
/// One frame of the launcher scene in a state the tick leaves alone (waiting for the update check):
/// with every worker queue empty, and with a frame's worth of worker results queued before it
/// (extraction progress messages and package entries from the file worker).
/// </summary>
[MemoryDiagnoser]
public class FrameTickBenchmarks
{
    private BenchDevice _device = null!;
    private LauncherComponent _launcher = null!;
    private ThreadUnCompress _job = null!;
    private AsyncFileOperate _op = null!;
    private readonly object[] _progress = [42f];

    /// <summary>Extraction messages and file results each queued before a busy frame.</summary>
    [Params(100)]
    public int Queued { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _device = new BenchDevice("tick");
        GameAsset.Utility.SwitchToCommon();
        _launcher = LauncherScene.Build(_device.Engine);
        for (var i = 0; i < 10; i++) _device.Tick();
        _launcher.StopAllRoutines();
        _launcher.OnMsgArrived(PreUpdateType.CheckFilesVersion);
        _device.Tick();

        _job = new ThreadUnCompress(FileExtractManager.Instance) { onProgress = _ => { } };
        _op = new AsyncFileOperate { IsRead = true, zipName = "gcode.pak", zipReadAll = true, progress = _ => { } };
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _launcher.StopAllRoutines();
        _device.Engine.App.Quit();
        _device.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void Idle() => _device.Tick();

    [Benchmark]
    public void Busy()
    {
        var extract = FileExtractManager.Instance;
        var files = FileStreamManager.Instance;
        for (var i = 0; i < Queued; i++)
        {
            extract.EnqueueMsg(new ThreadMessage(_job, ThreadMsgType.Progress, _progress));
            files.OnAsyncFileOperateDone(new AsyncFileOperateCallback { target = _op, resName = "lib/Game.dll", curNum = i + 1, maxNum = Queued + 1 });
        }
        _device.Tick();
    }
}
