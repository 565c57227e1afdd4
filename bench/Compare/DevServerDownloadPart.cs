using System.Globalization;

namespace Corvane.Bench.Compare;

/// <summary>
/// The download list of <see cref="DownloadPart"/> through `corvane serve` with every reply delayed, as from a
/// far CDN: a fresh process with the download manager on four connections against curl -Z --parallel-max 4.
/// </summary>
internal static class DevServerDownloadPart
{
    public const int LatencyMs = 50;

    public static void Run(string work, string artifacts, int rounds, Report report)
    {
        report.Section($"downloads: {DownloadPart.FileCount} files, {DownloadPart.TotalBytes / 1000 / 1000} MB, corvane serve on 127.0.0.1 with latency={LatencyMs}, fresh processes");
        var www = Path.Combine(work, "www");
        var names = DownloadPart.MakeFiles(www);
        var list = DownloadPart.WriteList(www, names, Path.Combine(work, "files.txt"));
        var inv = CultureInfo.InvariantCulture;
        var port = LaunchPart.FreePort();
        using var server = new ServerProcess(LaunchPart.Binary(artifacts, "Corvane.Tools", "corvane"),
            ["serve", "--root", www, "--port", port.ToString(inv), "--fault", "latency=" + LatencyMs.ToString(inv)]);
        LaunchPart.WaitForPort(port);
        var baseUrl = "http://127.0.0.1:" + port.ToString(inv);
        var outDir = Path.Combine(work, "out");
        var fetcher = DownloadPart.Fetcher(artifacts);

        var nothing = Path.Combine(work, "no-files.txt");
        File.WriteAllText(nothing, "");
        var ours = new List<double>();
        var curl = new List<double>();
        var start = new List<double>();
        // The first round warms the disk cache and the server up and is not counted.
        for (var r = 0; r <= rounds; r++)
        {
            var c = DownloadPart.Curl(baseUrl, names, DownloadPart.Fresh(outDir), parallel: 4);
            DownloadPart.Check(www, outDir, names);
            var o = DownloadPart.Ours(fetcher, baseUrl, DownloadPart.Fresh(outDir), 4, list);
            DownloadPart.Check(www, outDir, names);
            // The same process with nothing to fetch: the runtime's and the engine's start alone.
            var s = DownloadPart.Ours(fetcher, baseUrl, DownloadPart.Fresh(outDir), 4, nothing);
            if (r == 0) continue;
            curl.Add(c);
            ours.Add(o);
            start.Add(s);
            report.Line($"round {r}: ours 4 {Report.F(o)} s, curl -Z 4 {Report.F(c)} s, ours with no files {Report.F(s)} s");
        }
        var mo = Report.Median(ours);
        var mc = Report.Median(curl);
        report.Figure($"download 50 files / 100 MB through corvane serve, latency={LatencyMs} ms a reply, downloadConnections 4 vs curl -Z --parallel-max 4: ours {Report.F(mo)} s, curl {Report.F(mc)} s, ours/curl time {Report.F(mo / mc, "0.00")} (process start to exit, median of {rounds}); of ours, the process start with no files {Report.F(Report.Median(start))} s");
        Directory.Delete(outDir, true);
    }
}
