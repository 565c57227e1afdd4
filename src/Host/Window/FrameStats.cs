using System.Diagnostics;
using System.Globalization;

namespace Corvane.Host;

/// <summary>
/// Measures the main thread's cost of drawing each frame (layout and draw calls, CPU and wall
/// time) and prints a summary at the end of the run. Main thread only.
/// </summary>
internal sealed class FrameStats
{
    private readonly List<double> _drawCpuMs = new();
    private readonly List<double> _drawWallMs = new();
    private double _cpuStart;
    private long _wallStart;

    public void BeginDraw()
    {
        _cpuStart = ThreadCpuClock.Now();
        _wallStart = Stopwatch.GetTimestamp();
    }

    public void EndDraw()
    {
        _drawCpuMs.Add((ThreadCpuClock.Now() - _cpuStart) * 1000);
        _drawWallMs.Add(Stopwatch.GetElapsedTime(_wallStart).TotalMilliseconds);
    }

    public string Summary(int elements, long textureUploads, long videoFramesTaken)
    {
        // The first frames build font atlases and textures; they are not what a frame costs.
        var skip = Math.Min(30, _drawCpuMs.Count / 4);
        var cpu = _drawCpuMs.Skip(skip).Order().ToArray();
        var wall = _drawWallMs.Skip(skip).Order().ToArray();
        string F(double v) => v.ToString("0.000", CultureInfo.InvariantCulture);
        double P(double[] a, double q) => a.Length == 0 ? double.NaN : a[Math.Min(a.Length - 1, (int)(a.Length * q))];
        return $"frame-stats: frames {_drawCpuMs.Count} (measured {cpu.Length}), elements {elements}, "
            + $"draw cpu ms mean {F(cpu.DefaultIfEmpty(double.NaN).Average())} p50 {F(P(cpu, 0.5))} p95 {F(P(cpu, 0.95))} max {F(cpu.DefaultIfEmpty(double.NaN).Max())}, "
            + $"draw wall ms mean {F(wall.DefaultIfEmpty(double.NaN).Average())} p95 {F(P(wall, 0.95))}, "
            + $"texture uploads {textureUploads}, video frames taken {videoFramesTaken}";
    }
}
