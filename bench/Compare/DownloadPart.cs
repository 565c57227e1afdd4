using System.Diagnostics;

namespace Corvane.Bench.Compare;

/// <summary>50 files, 100 MB in all, from nginx on loopback: the download manager against curl, then the throttle's rate.</summary>
internal static class DownloadPart
{
    public const int FileCount = 50;
    public const long TotalBytes = 100L * 1000 * 1000;
    public const double ThrottleCap = 2048000;

    public static void Run(string work, int rounds, Report report)
    {
        report.Section($"downloads: {FileCount} files, {TotalBytes / 1000 / 1000} MB, nginx on 127.0.0.1");
        var www = Path.Combine(work, "www");
        var names = MakeFiles(www);
        using var nginx = new Corvane.Bench.Download.NginxServer(www, work);
        var outDir = Path.Combine(work, "out");

        var ours = new List<double>();
        var curl = new List<double>();
        using (var fetcher = new Corvane.Bench.Download.BenchFetcher(work, nginx.BaseUrl, throttle: false))
        {
            // The first round warms both up and is not counted.
            for (var r = 0; r <= rounds; r++)
            {
                var c = Curl(nginx.BaseUrl, names, Fresh(outDir));
                Check(www, outDir, names);
                var o = fetcher.FetchAll(names, Fresh(outDir));
                Check(www, outDir, names);
                if (r == 0) continue;
                curl.Add(c);
                ours.Add(o);
                report.Line($"round {r}: ours {Report.F(o)} s, curl {Report.F(c)} s");
            }
        }
        var mo = Report.Median(ours);
        var mc = Report.Median(curl);
        report.Figure($"download 50 files / 100 MB, throttle off: ours {Report.F(TotalBytes / mo / 1e6, "0.0")} MB/s ({Report.F(mo)} s), curl {Report.F(TotalBytes / mc / 1e6, "0.0")} MB/s ({Report.F(mc)} s), ours/curl time {Report.F(mo / mc, "0.00")} (median of {rounds})");

        using (var fetcher = new Corvane.Bench.Download.BenchFetcher(work, nginx.BaseUrl, throttle: true))
        {
            report.Line("default throttle on the same list (about 50 s) ...");
            var seconds = fetcher.FetchAll(names, Fresh(outDir));
            Check(www, outDir, names);
            var rate = TotalBytes / seconds;
            report.Figure($"download with the default throttle: {Report.F(rate, "0")} B/s over {Report.F(seconds, "0.0")} s, rate/cap {Report.F(rate / ThrottleCap, "0.000")} (cap {ThrottleCap:0} B/s)");
        }
        Directory.Delete(outDir, true);
    }

    // Mixed sizes from a fixed seed, summing to exactly the total.
    private static string[] MakeFiles(string www)
    {
        Directory.CreateDirectory(www);
        var rng = new Random(50);
        var weights = Enumerable.Range(0, FileCount).Select(_ => 0.2 + rng.NextDouble() * 1.8).ToArray();
        var sizes = weights.Select(w => (long)(w / weights.Sum() * TotalBytes)).ToArray();
        sizes[^1] += TotalBytes - sizes.Sum();
        var names = new string[FileCount];
        var buffer = new byte[1 << 20];
        for (var i = 0; i < FileCount; i++)
        {
            names[i] = $"f{i:D2}.bin";
            var path = Path.Combine(www, names[i]);
            if (File.Exists(path) && new FileInfo(path).Length == sizes[i]) continue;
            new Random(i).NextBytes(buffer);
            using var f = File.Create(path);
            for (var left = sizes[i]; left > 0; left -= buffer.Length) f.Write(buffer, 0, (int)Math.Min(buffer.Length, left));
        }
        return names;
    }

    // One curl process for the whole list, so it reuses one connection as the download worker does.
    private static double Curl(string baseUrl, string[] names, string outDir)
    {
        var start = new ProcessStartInfo("curl") { UseShellExecute = false };
        start.ArgumentList.Add("-s");
        start.ArgumentList.Add("--fail");
        foreach (var n in names)
        {
            start.ArgumentList.Add("-o");
            start.ArgumentList.Add(Path.Combine(outDir, n));
            start.ArgumentList.Add(baseUrl + "/" + n + "?");
        }
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(start)!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("curl failed with " + p.ExitCode);
        return sw.Elapsed.TotalSeconds;
    }

    private static void Check(string www, string outDir, string[] names)
    {
        foreach (var n in names)
        {
            var want = new FileInfo(Path.Combine(www, n)).Length;
            var got = new FileInfo(Path.Combine(outDir, n));
            if (!got.Exists || got.Length != want) throw new InvalidOperationException($"{n}: {(got.Exists ? got.Length : -1)} bytes, not {want}");
        }
    }

    private static string Fresh(string dir)
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        return dir;
    }
}
