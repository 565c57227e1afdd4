using System.Globalization;
using System.Text.RegularExpressions;

namespace Corvane.Bench.Compare;

/// <summary>
/// First launches of the demo in the real window (under Xvfb when there is no display), each
/// from a wiped data folder in a fresh process, with the host's frame statistics. The first frames are
/// timed from the moment the host is spawned, on this process's clock: the host's own figures count from
/// the start the kernel gives in 10 ms ticks, and so come out up to a tick late.
/// </summary>
internal static partial class WindowPart
{
    private const double FrameBudgetMs = 1000.0 / 60;

    /// <param name="floor">the native program's first frame, run after each launch; null when it could not be built.</param>
    public static void Run(string host, string profile, string dataDir, int rounds, double secondsToGame, NativeFirstFrame? floor, Report report)
    {
        var native = new List<double>();
        var p99 = new List<double>();
        var max = new List<double>();
        var first = new List<double>();
        var scene = new List<double>();
        var over = new List<double>();
        var own = new List<double>();
        var spawnTimed = true;
        using var screen = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? VirtualScreen.Start() : null;
        for (var r = 0; r < rounds; r++)
        {
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
            var (stats, spawned) = Launch(host, profile, secondsToGame + 3, screen?.Display);
            var m = StatsLine().Match(stats);
            if (!m.Success) throw new InvalidOperationException("no frame work figures in: " + stats);
            double G(string name) => double.Parse(m.Groups[name].Value, CultureInfo.InvariantCulture);
            p99.Add(G("p99"));
            max.Add(G("max"));
            over.Add(G("over"));
            own.Add(G("first"));
            if (m.Groups["firstAt"].Success)
            {
                first.Add(G("firstAt") - spawned);
                scene.Add(G("sceneAt") - spawned);
            }
            else
            {
                // A host from before the wall-clock instants: its own figures.
                spawnTimed = false;
                first.Add(G("first"));
                scene.Add(G("scene"));
            }
            var nativeLine = "";
            if (floor is not null)
            {
                native.Add(floor.Run(screen?.Display));
                nativeLine = $"; the native program's first frame {Report.F(native[^1], "0")} ms";
            }
            report.Line($"window round {r + 1}: frame work p99 {Report.F(p99[^1])} ms, max after the scene's first {Report.F(max[^1])} ms, "
                + $"frames over {Report.F(FrameBudgetMs, "0.0")} ms {over[^1]}, first frame drawn {Report.F(first[^1], "0")} ms after process start, "
                + $"the scene's first {Report.F(scene[^1], "0")} ms (the host's own count: {Report.F(own[^1], "0")} ms){nativeLine}");
        }
        var from = spawnTimed ? "from the host's spawn" : "from process start as the host counts it";
        report.Figure($"window, first launch (median of {rounds} fresh processes): frame work p99 {Report.F(Report.Median(p99))} ms, "
            + $"max after the scene's first {Report.F(Report.Median(max))} ms, frames over {Report.F(FrameBudgetMs, "0.0")} ms {Report.Median(over)} (most in one round {over.Max()}), "
            + $"first frame {Report.F(Report.Median(first), "0")} ms ({Report.F(first.Min(), "0")}-{Report.F(first.Max(), "0")}) {from}, "
            + $"the scene's first {Report.F(Report.Median(scene), "0")} ms; the host's own count of the first frame {Report.F(Report.Median(own), "0")} ms");
        if (floor is not null)
            report.Figure($"window, first frame of a native program that only starts SDL's video, makes a {floor.Size} GL window, clears and presents it "
                + $"(the same SDL and GL, no runtime, run after each launch): {Report.F(Report.Median(native), "0")} ms ({Report.F(native.Min(), "0")}-{Report.F(native.Max(), "0")}) from its spawn");
    }

    // A host from before the opening frame prints one first frame, the scene's.
    [GeneratedRegex(@"frame work ms p50 [\d.]+ p99 (?<p99>[\d.]+) max (?<max>[\d.]+) over [\d.]+ ms (?<over>\d+), (first frame drawn (?<first>[\d.]+) ms after process start, first scene frame [\d.]+ ms of work, drawn (?<scene>[\d.]+) ms after process start(, presented at unix ms (?<firstAt>[\d.]+) and (?<sceneAt>[\d.]+))?|first frame [\d.]+ ms of work, drawn (?<first>(?<scene>[\d.]+)) ms)")]
    private static partial Regex StatsLine();

    // The run ends by its time-out, once the game scene has had a few seconds; the statistics come at the end.
    // Returns the statistics line and the spawn's instant in unix milliseconds.
    private static (string Stats, double Spawned) Launch(string host, string profile, double seconds, string? display) =>
        WindowSpawn.Run(host, ["play", "--device", profile, "--frame-stats", "--timeout", seconds.ToString("0.0", CultureInfo.InvariantCulture)],
            display, TimeSpan.FromSeconds(seconds + 60), "frame-stats:");
}
