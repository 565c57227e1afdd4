using System.Diagnostics;
using System.Globalization;
using Corvane.Engine;

namespace Corvane.Host;

/// <summary>
/// <c>--tick-times</c> on a headless run: times every frame tick and prints one summary line
/// ("tick-times: ...") when the process ends, also when it is ended by SIGTERM. Main thread only.
/// </summary>
internal static class TickTimes
{
    // The summary is written on the exit thread while the main thread may still be ticking.
    private static readonly object Gate = new();
    private static List<double>? _ms;
    private static System.Runtime.InteropServices.PosixSignalRegistration? _term;

    /// <summary>Runs one tick of <paramref name="engine"/>, timing it when the command line asks for it.</summary>
    public static void Tick(GameEngine engine, HostSettings options)
    {
        if (_ms is null && options.TickTimes)
        {
            _ms = new List<double>(16384);
            var printed = 0;
            void Print()
            {
                if (Interlocked.Exchange(ref printed, 1) == 0) Console.WriteLine(Summary());
            }
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Print();
            // SIGTERM ends the process without the exit event; the summary is printed first.
            _term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, _ => Print());
        }
        if (_ms is null)
        {
            engine.Tick();
            return;
        }
        var start = Stopwatch.GetTimestamp();
        engine.Tick();
        var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        lock (Gate) _ms.Add(ms);
    }

    private static string Summary()
    {
        double[] ms;
        lock (Gate) ms = _ms?.ToArray() ?? [];
        Array.Sort(ms);
        string F(double v) => v.ToString("0.000", CultureInfo.InvariantCulture);
        double P(double q) => ms.Length == 0 ? double.NaN : ms[Math.Min(ms.Length - 1, (int)(ms.Length * q))];
        return $"tick-times: frames {ms.Length} ms p50 {F(P(0.5))} p99 {F(P(0.99))} max {F(ms.Length == 0 ? double.NaN : ms[^1])}";
    }
}
