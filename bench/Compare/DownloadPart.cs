using System.Globalization;
using System.IO.Hashing;
using Corvane.Bench.Extract;

namespace Corvane.Bench.Compare;

/// <summary>
/// 50 files, 100 MB in all, from nginx on loopback: a fresh process with the download manager against curl,
/// one connection against curl one file after the other and four against curl -Z --parallel-max 4; then the
/// throttle's rate. Beside them, the plain HttpClient program of the fetching process's executable shows
/// what the runtime alone costs for the job.
/// </summary>
internal static class DownloadPart
{
    public const int FileCount = 50;
    public const long TotalBytes = 100L * 1000 * 1000;
    public const double ThrottleCap = 2048000;

    public static void Run(string work, string artifacts, int rounds, Report report)
    {
        var fetcher = Fetcher(artifacts);
        report.Section($"downloads: {FileCount} files, {TotalBytes / 1000 / 1000} MB, nginx on 127.0.0.1, fresh processes");
        var www = Path.Combine(work, "www");
        var names = MakeFiles(www);
        var list = WriteList(www, names, Path.Combine(work, "files.txt"));
        using var nginx = Corvane.Nginx.NginxServer.Start(Path.Combine(work, "nginx"), www, new Corvane.Nginx.NginxSite(AccessLog: false, Sendfile: true));
        var outDir = Path.Combine(work, "out");

        var nothing = Path.Combine(work, "no-files.txt");
        File.WriteAllText(nothing, "");
        var times = new Dictionary<string, List<double>> { ["ours 1"] = new(), ["curl"] = new(), ["ours 4"] = new(), ["curl -Z 4"] = new(), ["ours, no files"] = new(), ["plain .NET"] = new() };
        // The first round warms the disk cache and the servers up and is not counted.
        for (var r = 0; r <= rounds; r++)
        {
            var round = new Dictionary<string, double>
            {
                ["curl"] = Curl(nginx.BaseUrl, names, Fresh(outDir), parallel: 0),
            };
            Check(www, outDir, names);
            round["ours 1"] = Ours(fetcher, nginx.BaseUrl, Fresh(outDir), 1, list);
            Check(www, outDir, names);
            round["plain .NET"] = Plain(fetcher, nginx.BaseUrl, Fresh(outDir), list);
            Check(www, outDir, names);
            round["curl -Z 4"] = Curl(nginx.BaseUrl, names, Fresh(outDir), parallel: 4);
            Check(www, outDir, names);
            round["ours 4"] = Ours(fetcher, nginx.BaseUrl, Fresh(outDir), 4, list);
            Check(www, outDir, names);
            // The same process with nothing to fetch: the runtime's and the engine's start alone.
            round["ours, no files"] = Ours(fetcher, nginx.BaseUrl, Fresh(outDir), 4, nothing);
            if (r == 0) continue;
            foreach (var (k, v) in round) times[k].Add(v);
            report.Line($"round {r}: " + string.Join(", ", round.Select(kv => $"{kv.Key} {Report.F(kv.Value)} s")));
        }
        foreach (var (ours, curl, what) in new[] { ("ours 1", "curl", "one connection vs curl one by one"), ("ours 4", "curl -Z 4", "downloadConnections 4 vs curl -Z --parallel-max 4") })
        {
            var mo = Report.Median(times[ours]);
            var mc = Report.Median(times[curl]);
            report.Figure($"download 50 files / 100 MB, throttle off, {what}: ours {Report.F(mo)} s ({Report.F(TotalBytes / mo / 1e6, "0")} MB/s), curl {Report.F(mc)} s ({Report.F(TotalBytes / mc / 1e6, "0")} MB/s), ours/curl time {Report.F(mo / mc, "0.00")} (process start to exit, median of {rounds})");
        }
        report.Figure($"the fetching process with no files (runtime and engine start): {Report.F(Report.Median(times["ours, no files"]))} s (median of {rounds})");
        var plain = Report.Median(times["plain .NET"]);
        report.Figure($"a plain .NET program for the same list (one HttpClient, each file copied in turn, no checks, no warm-up): {Report.F(plain)} s, plain/curl time {Report.F(plain / Report.Median(times["curl"]), "0.00")}, ours 1/plain {Report.F(Report.Median(times["ours 1"]) / plain, "0.00")} (median of {rounds})");

        // The same lists once the process runs, as in a launcher that is already up: first round warms up.
        foreach (var connections in new[] { 1, 4 })
        {
            using var running = new Corvane.Bench.Download.BenchFetcher(work, nginx.BaseUrl, throttle: false, connections: connections);
            var warm = new List<double>();
            for (var r = 0; r <= rounds; r++)
            {
                var seconds = running.FetchAll(names, Fresh(outDir), ExpectedOf(list));
                Check(www, outDir, names);
                if (r > 0) warm.Add(seconds);
            }
            var curl = Report.Median(times[connections == 1 ? "curl" : "curl -Z 4"]);
            report.Figure($"the same in one running process, {connections} connection(s): {Report.F(Report.Median(warm))} s from queueing to the last end, {Report.F(Report.Median(warm) / curl, "0.00")} × curl's process (median of {rounds})");
        }

        using (var throttled = new Corvane.Bench.Download.BenchFetcher(work, nginx.BaseUrl, throttle: true))
        {
            report.Line("default throttle on the same list (about 50 s) ...");
            var seconds = throttled.FetchAll(names, Fresh(outDir));
            Check(www, outDir, names);
            var rate = TotalBytes / seconds;
            report.Figure($"download with the default throttle: {Report.F(rate, "0")} B/s over {Report.F(seconds, "0.0")} s, rate/cap {Report.F(rate / ThrottleCap, "0.000")} (cap {ThrottleCap:0} B/s)");
        }
        Directory.Delete(outDir, true);
    }

    // Mixed sizes from a fixed seed, summing to exactly the total.
    internal static string[] MakeFiles(string www)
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

    // The files' manifest records, "name size crc" a line, for the fetching process to check against as the launcher does.
    internal static string WriteList(string www, string[] names, string path)
    {
        var inv = CultureInfo.InvariantCulture;
        File.WriteAllLines(path, names.Select(n =>
        {
            var crc = new Crc32();
            using (var f = File.OpenRead(Path.Combine(www, n))) crc.Append(f);
            return string.Format(inv, "{0} {1} {2}", n, new FileInfo(Path.Combine(www, n)).Length, crc.GetCurrentHashAsUInt32());
        }));
        return path;
    }

    private static Func<string, GamePreUpdate.ExpectedFile?> ExpectedOf(string list)
    {
        var records = Corvane.Bench.Download.FetchChild.ReadList(list);
        return name => records[name];
    }

    /// <summary>The fetching process: the download bench's own executable, with the engine and the launcher and nothing else.</summary>
    internal static string Fetcher(string artifacts) => LaunchPart.Binary(artifacts, "Corvane.Bench.Download", "Corvane.Bench.Download");

    // A fresh fetching process fetches the list and exits; timed from its start to its end.
    internal static double Ours(string fetcher, string baseUrl, string outDir, int connections, string list) =>
        ProcessTimer.Run(fetcher, Corvane.Bench.Download.FetchChild.Verb, baseUrl, outDir, connections.ToString(CultureInfo.InvariantCulture), list).Seconds;

    // The plain HttpClient program of the same executable, timed the same way.
    private static double Plain(string fetcher, string baseUrl, string outDir, string list) =>
        ProcessTimer.Run(fetcher, Corvane.Bench.Download.PlainFetch.Verb, baseUrl, outDir, list).Seconds;

    // One curl process for the whole list: one file after the other on one connection, or parallel transfers.
    internal static double Curl(string baseUrl, string[] names, string outDir, int parallel)
    {
        var args = new List<string> { "-s", "--no-progress-meter", "--fail" };
        if (parallel > 0) args.AddRange(["-Z", "--parallel-max", parallel.ToString(CultureInfo.InvariantCulture)]);
        foreach (var n in names) args.AddRange(["-o", Path.Combine(outDir, n), baseUrl + "/" + n + "?"]);
        return ProcessTimer.Run("curl", [.. args]).Seconds;
    }

    internal static void Check(string www, string outDir, string[] names)
    {
        foreach (var n in names)
        {
            var want = new FileInfo(Path.Combine(www, n)).Length;
            var got = new FileInfo(Path.Combine(outDir, n));
            if (!got.Exists || got.Length != want) throw new InvalidOperationException($"{n}: {(got.Exists ? got.Length : -1)} bytes, not {want}");
        }
    }

    internal static string Fresh(string dir)
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        return dir;
    }
}
