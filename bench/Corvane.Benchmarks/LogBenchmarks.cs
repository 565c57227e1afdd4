using BenchmarkDotNet.Attributes;
using Corvane.Engine;

namespace Corvane.Benchmarks;

/// <summary>
/// The log capture path with the log file running: a console line reaching the capture hook, and
/// the launcher's own logging call, which adds the caller's location. The writer thread drains to
/// a file in a temporary folder meanwhile.
/// </summary>
[MemoryDiagnoser]
public class LogBenchmarks
{
    private BenchDevice _device = null!;
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        _device = new BenchDevice("log");
        GameOutLogTool.Instance.Init();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _device.Engine.App.Quit();
        _device.Dispose();
    }

    [Benchmark]
    public void ConsoleInfoCaptured() => ConsoleLog.Info("资源下载中 res/group01/asset_00042.bundle 42%");

    /// <summary>Errors are written once per distinct text; this is the repeated, already-reported case.</summary>
    [Benchmark]
    public void ConsoleErrorRepeated() => ConsoleLog.Error("下载失败 res/group01/asset_00042.bundle");

    /// <summary>A distinct error each time: captured in full.</summary>
    [Benchmark]
    public void ConsoleErrorDistinct() => ConsoleLog.Error("下载失败 " + _n++);

    [Benchmark]
    public void GameLogLog() => GameLog.Log("开始获取CDN ");
}
