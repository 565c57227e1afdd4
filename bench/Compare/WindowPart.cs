using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Corvane.Bench.Compare;

/// <summary>
/// First launches of the demo in the real window (under Xvfb when there is no display), each
/// from a wiped data folder in a fresh process, with the host's frame statistics.
/// </summary>
internal static partial class WindowPart
{
    private const double FrameBudgetMs = 1000.0 / 60;

    public static void Run(string host, string profile, string dataDir, int rounds, double secondsToGame, Report report)
    {
        var p99 = new List<double>();
        var max = new List<double>();
        var first = new List<double>();
        var scene = new List<double>();
        var over = new List<double>();
        for (var r = 0; r < rounds; r++)
        {
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
            var stats = Launch(host, profile, secondsToGame + 3);
            var m = StatsLine().Match(stats);
            if (!m.Success) throw new InvalidOperationException("no frame work figures in: " + stats);
            double G(string name) => double.Parse(m.Groups[name].Value, CultureInfo.InvariantCulture);
            p99.Add(G("p99"));
            max.Add(G("max"));
            over.Add(G("over"));
            first.Add(G("first"));
            scene.Add(G("scene"));
            report.Line($"window round {r + 1}: frame work p99 {Report.F(p99[^1])} ms, max after the scene's first {Report.F(max[^1])} ms, "
                + $"frames over {Report.F(FrameBudgetMs, "0.0")} ms {over[^1]}, first frame drawn {Report.F(first[^1], "0")} ms after process start, "
                + $"the scene's first {Report.F(scene[^1], "0")} ms");
        }
        report.Figure($"window, first launch (median of {rounds} fresh processes): frame work p99 {Report.F(Report.Median(p99))} ms, "
            + $"max after the scene's first {Report.F(Report.Median(max))} ms, frames over {Report.F(FrameBudgetMs, "0.0")} ms {Report.Median(over)} (most in one round {over.Max()}), "
            + $"first frame {Report.F(Report.Median(first), "0")} ms ({Report.F(first.Min(), "0")}-{Report.F(first.Max(), "0")}) from process start, "
            + $"the scene's first {Report.F(Report.Median(scene), "0")} ms");
    }

    // A host from before the opening frame prints one first frame, the scene's.
    [GeneratedRegex(@"frame work ms p50 [\d.]+ p99 (?<p99>[\d.]+) max (?<max>[\d.]+) over [\d.]+ ms (?<over>\d+), (first frame drawn (?<first>[\d.]+) ms after process start, first scene frame [\d.]+ ms of work, drawn (?<scene>[\d.]+) ms|first frame [\d.]+ ms of work, drawn (?<first>(?<scene>[\d.]+)) ms)")]
    private static partial Regex StatsLine();

    // The run ends by its time-out, once the game scene has had a few seconds; the statistics come at the end.
    private static string Launch(string host, string profile, double seconds)
    {
        var headless = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var exe = headless ? "xvfb-run" : host;
        var args = new List<string>();
        if (headless) args.AddRange(["-a", "-s", "-screen 0 1920x1080x24", host]);
        args.AddRange(["play", "--device", profile, "--frame-stats", "--timeout", seconds.ToString("0.0", CultureInfo.InvariantCulture)]);
        var start = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start) ?? throw new InvalidOperationException(exe + " did not start");
        var errors = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(TimeSpan.FromSeconds(seconds + 60))) p.Kill(entireProcessTree: true);
        return output.Split('\n').FirstOrDefault(l => l.StartsWith("frame-stats:", StringComparison.Ordinal))
            ?? throw new InvalidOperationException("the window printed no frame statistics:\n" + errors.GetAwaiter().GetResult());
    }
}
