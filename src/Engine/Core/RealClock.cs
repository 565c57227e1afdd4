using System.Diagnostics;

namespace Corvane.Engine;

/// <summary>Wall-clock time from a stopwatch started at construction.</summary>
public sealed class RealClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public double Now => _watch.Elapsed.TotalSeconds;
}
