using System.Diagnostics;
using System.Globalization;

namespace Corvane.Host;

/// <summary>
/// Measures the main thread's cost of each frame: drawing alone (layout and draw calls, CPU and
/// wall time) and the whole frame's work (updates and drawing, wall time), and when the first
/// frame (the opening colour, when there is one) and the scene's first frame were presented after
/// the process started. Prints a summary at the end of the run. Main thread only.
/// The kernel gives a process's start only in 10 ms ticks, so the summary also gives the wall-clock
/// instants of both frames: whoever started the process can time them from its own clock.
/// </summary>
internal sealed class FrameStats
{
    private const double FrameBudgetMs = 1000.0 / 60;

    private readonly List<double> _drawCpuMs = new();
    private readonly List<double> _drawWallMs = new();
    private readonly List<double> _workMs = new();
    private double _cpuStart;
    private long _wallStart;
    private double _updateMs;
    private long _updateStart;
    private DateTime? _openingAt;
    private DateTime? _firstSceneAt;

    public void BeginUpdate() => _updateStart = Stopwatch.GetTimestamp();

    // Several updates may run before one draw when the loop falls behind.
    public void EndUpdate() => _updateMs += Stopwatch.GetElapsedTime(_updateStart).TotalMilliseconds;

    public void BeginDraw()
    {
        _cpuStart = ThreadCpuClock.Now();
        _wallStart = Stopwatch.GetTimestamp();
    }

    public void EndDraw()
    {
        var drawMs = Stopwatch.GetElapsedTime(_wallStart).TotalMilliseconds;
        _drawCpuMs.Add((ThreadCpuClock.Now() - _cpuStart) * 1000);
        _drawWallMs.Add(drawMs);
        _workMs.Add(_updateMs + drawMs);
        _updateMs = 0;
    }

    /// <summary>The opening frame, drawn before the scene exists, has just been presented on screen.</summary>
    public void OpeningPresented() => _openingAt = DateTime.UtcNow;

    /// <summary>A frame of the scene has just been presented on screen.</summary>
    public void Presented()
    {
        _firstSceneAt ??= DateTime.UtcNow;
    }

    public string Summary(int elements, long textureUploads, long videoFramesTaken)
    {
        // The first frames build font atlases and textures; they are not what a frame costs.
        var skip = Math.Min(30, _drawCpuMs.Count / 4);
        var cpu = _drawCpuMs.Skip(skip).Order().ToArray();
        var wall = _drawWallMs.Skip(skip).Order().ToArray();
        // Frame work counts the scene's frames after its first, which builds it.
        var work = _workMs.Skip(1).Order().ToArray();
        string F(double v) => v.ToString("0.000", CultureInfo.InvariantCulture);
        double P(double[] a, double q) => a.Length == 0 ? double.NaN : a[Math.Min(a.Length - 1, (int)(a.Length * q))];
        var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        double Since(DateTime? at) => at is { } t ? (t - started).TotalMilliseconds : double.NaN;
        double Unix(DateTime? at) => at is { } t ? (t - DateTime.UnixEpoch).TotalMilliseconds : double.NaN;
        var first = _openingAt ?? _firstSceneAt;
        return $"frame-stats: frames {_drawCpuMs.Count} (measured {cpu.Length}), elements {elements}, "
            + $"draw cpu ms mean {F(cpu.DefaultIfEmpty(double.NaN).Average())} p50 {F(P(cpu, 0.5))} p95 {F(P(cpu, 0.95))} max {F(cpu.DefaultIfEmpty(double.NaN).Max())}, "
            + $"draw wall ms mean {F(wall.DefaultIfEmpty(double.NaN).Average())} p95 {F(P(wall, 0.95))}, "
            + $"frame work ms p50 {F(P(work, 0.5))} p99 {F(P(work, 0.99))} max {F(work.DefaultIfEmpty(double.NaN).Max())} "
            + $"over {F(FrameBudgetMs)} ms {work.Count(w => w > FrameBudgetMs)}, "
            + $"first frame drawn {F(Since(first))} ms after process start, "
            + $"first scene frame {F(_workMs.DefaultIfEmpty(double.NaN).First())} ms of work, drawn {F(Since(_firstSceneAt))} ms after process start, "
            + $"presented at unix ms {F(Unix(first))} and {F(Unix(_firstSceneAt))}, "
            + $"texture uploads {textureUploads}, video frames taken {videoFramesTaken}";
    }
}
