/*
 * Measures how fast, and at what memory cost, a download manager fetches files from an nginx on
 * loopback. Run creates the served files, starts the server and then works through the chosen
 * parts in a fixed order, each printing its own figures. A fetched file must have the expected
 * size before its time counts. The memory part starts this same executable again with the verb
 * memory; that child takes the early branch in Run, fetches from the parent's nginx and prints one
 * byte count for the parent to parse.
 */
using System.Diagnostics;
using System.Globalization;
using Corvane.Formats;
using GamePreUpdate;

namespace Corvane.Bench.Download;

/// <summary>The benchmark itself: nginx on loopback, the launcher's download manager beside curl.</summary>
internal static class BenchRun
{
    public static int Run(string[] args)
    {
        var inv = CultureInfo.InvariantCulture;
        // The child side of the memory part. The parent parses the last line of standard output as
        // a number, so nothing may be printed after it here.
        if (args.Length == 3 && args[0] == "memory")
        {
            Console.WriteLine(MemoryRun(args[1], args[2]).ToString(inv));
            return 0;
        }

        var work = Path.GetFullPath(args.Length > 0 ? args[0] : Path.Combine(Path.GetTempPath(), "corvane-bench-download"));
        // Counted rounds of the speed and sha256 parts, which run one more as warm-up: 5 here
        // means 6 passes. The throttle part has its own fixed 3.
        var rounds = args.Length > 1 ? int.Parse(args[1], inv) : 5;
        // Names are matched exactly and not trimmed, and an unknown one is ignored. sha256 runs
        // only when asked for.
        var parts = (args.Length > 2 ? args[2] : "throttle,speed,memory").Split(',');
        var www = Path.Combine(work, "www");
        Directory.CreateDirectory(www);
        const long Small = 20L * 1000 * 1000;
        const long Large = 200L * 1000 * 1000;
        MakeFile(Path.Combine(www, "f20.bin"), Small);
        MakeFile(Path.Combine(www, "f200.bin"), Large);

        // The full name is needed because this namespace has an NginxServer of its own. The server
        // stays up until Run returns, so the memory child can still fetch from it.
        using var nginx = Corvane.Nginx.NginxServer.Start(Path.Combine(work, "nginx"), www, new Corvane.Nginx.NginxSite(AccessLog: false, Sendfile: true));
        Console.WriteLine($"nginx at {nginx.BaseUrl}, files 20 MB and 200 MB in {www}");
        var outDir = Path.Combine(work, "out");
        Directory.CreateDirectory(outDir);

        // 1. Default throttle. Each round is a fresh manager, so the throttle starts from its start values.
        if (parts.Contains("throttle"))
        {
            Console.WriteLine();
            Console.WriteLine("throttle on, 20 MB (cap 2048000 B/s):");
            for (var r = 0; r < 3; r++)
            {
                using var fetcher = new BenchFetcher(work, nginx.BaseUrl, throttle: true);
                var (seconds, samples) = fetcher.Fetch("f20.bin", Path.Combine(outDir, "throttled.bin"));
                Check(Path.Combine(outDir, "throttled.bin"), Small);
                // Covers the whole transfer, including the windows at the start speeds, so it can
                // differ from the steady rate next to it.
                var overall = Small / seconds;
                var steady = SteadyRate(samples);
                Console.WriteLine($"  round {r + 1}: whole transfer {seconds:0.00} s = {overall:0} B/s ({Deviation(overall):+0.0;-0.0} %), "
                    + $"full windows {steady.Rate:0} B/s over {steady.Windows} ({Deviation(steady.Rate):+0.0;-0.0} %)");
            }
        }

        // 2. Throttle off against curl.
        var results = new Dictionary<string, (List<double> Ours, List<double> Curl)>();
        // One fetcher serves both files and all rounds. Each round runs curl first and the manager
        // second, so both meet similar conditions.
        if (parts.Contains("speed"))
            using (var fetcher = new BenchFetcher(work, nginx.BaseUrl, throttle: false))
            {
                foreach (var (name, size) in new[] { ("f20.bin", Small), ("f200.bin", Large) })
                {
                    var ours = new List<double>();
                    var curl = new List<double>();
                    for (var r = 0; r < rounds + 1; r++)
                    {
                        var curlOut = Path.Combine(outDir, "curl-" + name);
                        var c = Curl(nginx.BaseUrl + "/" + name + "?", curlOut);
                        Check(curlOut, size);
                        // Removed so that the next round creates its file anew instead of writing
                        // over an old one.
                        File.Delete(curlOut);
                        var oursOut = Path.Combine(outDir, "ours-" + name);
                        var (o, _) = fetcher.Fetch(name, oursOut);
                        Check(oursOut, size);
                        File.Delete(oursOut);
                        // The first round warms both up.
                        if (r == 0) continue;
                        ours.Add(o);
                        curl.Add(c);
                    }
                    results[name] = (ours, curl);
                }
            }
        if (results.Count > 0) Console.WriteLine();
        if (results.Count > 0) Console.WriteLine($"throttle off vs curl (median of {rounds}; curl's own time_total, ours from queueing to the finish callback):");
        foreach (var (name, (ours, curl)) in results)
        {
            var size = name == "f20.bin" ? Small : Large;
            // The middle of the sorted times: of 5 values index 2, of 4 values also index 2, the
            // upper of the two middle ones. An empty list throws, so rounds must be at least 1.
            double M(List<double> v) => v.Order().ElementAt(v.Count / 2);
            // The ratio divides curl's time by ours, so above 100 % means ours is faster. For 200
            // MB, 0.25 s against curl's 0.20 s gives 800 and 1000 MB/s, and 80 %.
            Console.WriteLine($"  {name,-9} ours {size / M(ours) / 1e6,8:0.0} MB/s   curl {size / M(curl) / 1e6,8:0.0} MB/s   ours/curl {M(curl) / M(ours) * 100,5:0.0} %");
        }

        // 3. The cost of the release check: rounds alternate, so both see the same server and page cache.
        if (parts.Contains("sha256"))
            using (var fetcher = new BenchFetcher(work, nginx.BaseUrl, throttle: false))
            {
                const long Hundred = 100L * 1000 * 1000;
                var file = Path.Combine(www, "f100.bin");
                MakeFile(file, Hundred);
                // The expected values come from the very file nginx serves, and one check object
                // is used for all rounds.
                var check = new DownloadCheck(ReleaseFile.Of("f100.bin", file));
                var plain = new List<double>();
                var checkedTimes = new List<double>();
                for (var r = 0; r < rounds + 1; r++)
                {
                    var save = Path.Combine(outDir, "hash.bin");
                    var (p, _) = fetcher.Fetch("f100.bin", save);
                    Check(save, Hundred);
                    File.Delete(save);
                    // Same file, same target path as the plain fetch just before; only the check
                    // differs, so the gap between the two times is its cost.
                    var (c, _) = fetcher.Fetch("f100.bin", save, check: check);
                    Check(save, Hundred);
                    File.Delete(save);
                    if (r == 0) continue;
                    plain.Add(p);
                    checkedTimes.Add(c);
                }
                double Median(List<double> v) => v.Order().ElementAt(v.Count / 2);
                Console.WriteLine();
                // The cost is the difference of the two medians, not the median of the
                // differences: 100 ms plain and 150 ms checked print as 50 ms and +50.0 %.
                Console.WriteLine($"100 MB, throttle off (median of {rounds}): without check {Median(plain) * 1000:0} ms, "
                    + $"with size + SHA-256 {Median(checkedTimes) * 1000:0} ms, cost {(Median(checkedTimes) - Median(plain)) * 1000:0} ms "
                    + $"({(Median(checkedTimes) / Median(plain) - 1) * 100:+0.0;-0.0} %)");
            }

        // 4. Peak memory in a fresh process.
        if (!parts.Contains("memory")) return 0;
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("no process path");
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        // Started as "dotnet x.dll", the process path is the dotnet host, which needs the assembly
        // as its first argument. A native executable takes the verb directly.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(BenchFetcher).Assembly.Location);
        // Exactly these three, in this order, are what the first branch of Run tests for.
        foreach (var a in new[] { "memory", nginx.BaseUrl, work }) start.ArgumentList.Add(a);
        using (var child = Process.Start(start)!)
        {
            // Read to the end before waiting: a child blocked on a full pipe would never exit.
            var output = child.StandardOutput.ReadToEnd();
            child.WaitForExit();
            if (child.ExitCode != 0) throw new InvalidOperationException("memory run failed: " + output);
            // Only the last line is parsed, so earlier output from the child does no harm.
            var peak = long.Parse(output.Trim().Split('\n')[^1], inv);
            Console.WriteLine();
            Console.WriteLine($"peak resident memory fetching 200 MB: {peak / 1048576.0:0.0} MiB (target < 150 MB)");
        }
        return 0;

        // Runs in the child and relies on the parent for the out folder, the served f200.bin and
        // the running nginx. The peak is a high-water mark, so disposing the fetcher first does
        // not lower it.
        static long MemoryRun(string baseUrl, string work)
        {
            var save = Path.Combine(work, "out", "memory.bin");
            using (var fetcher = new BenchFetcher(work, baseUrl, throttle: false))
            {
                fetcher.Fetch("f200.bin", save);
            }
            Check(save, Large);
            File.Delete(save);
            // VmHWM: the most resident memory this process has had.
            var line = File.ReadLines("/proc/self/status").First(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
            // The kernel gives the figure in kB, in the second field: "VmHWM: 151552 kB" becomes
            // 155189248 bytes, which the parent prints as 148.0 MiB.
            return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        }

        // Returns curl's own transfer time in seconds, so starting the process is not counted. The
        // body goes to the output file, which leaves the number alone on standard output. An HTTP
        // error status still exits with 0 here; the caller's size check catches that.
        static double Curl(string url, string output)
        {
            using var p = Process.Start(new ProcessStartInfo("curl", ["-s", "-o", output, "-w", "%{time_total}", url])
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            var text = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException("curl failed with " + p.ExitCode);
            return double.Parse(text, CultureInfo.InvariantCulture);
        }

        // Keeps an existing file of the right length without looking at its content, so later runs
        // skip the work. Otherwise one seeded 1 MiB block is repeated and the last write cut
        // short: 20000000 bytes are 19 full blocks and 77056 bytes.
        static void MakeFile(string path, long size)
        {
            if (File.Exists(path) && new FileInfo(path).Length == size) return;
            var buffer = new byte[1 << 20];
            new Random(7).NextBytes(buffer);
            using var f = File.Create(path);
            for (var left = size; left > 0; left -= buffer.Length) f.Write(buffer, 0, (int)Math.Min(buffer.Length, left));
        }

        // Compares the length only, not the content. A missing file throws as well, when its
        // length is read.
        static void Check(string path, long size)
        {
            var length = new FileInfo(path).Length;
            if (length != size) throw new InvalidOperationException($"{path} has {length} bytes, not {size}");
        }

        // Percent above or below the cap: 2000000 B/s gives -2.3.
        static double Deviation(double rate) => (rate - 2048000) / 2048000 * 100;

        // Bursts of reports separated by the throttle's pauses are its windows. The first two run at the
        // start speeds and the last one ends without a pause, so the cap is read from the ones between.
        static (double Rate, int Windows) SteadyRate(List<(double T, long Bytes)> samples)
        {
            // Collects the last report of each window. Byte counts are running totals, so two ends
            // give the bytes between them: from 3000000 at 2 s to 7096000 at 4 s is 2048000 B/s.
            var ends = new List<(double T, long Bytes)>();
            for (var i = 0; i < samples.Count; i++)
                if (i == samples.Count - 1 || samples[i + 1].T - samples[i].T > 0.3) ends.Add(samples[i]);
            // Five ends leave two windows to measure, from the end of the second to the end of the
            // fourth. With fewer the rate is NaN over 0 windows.
            if (ends.Count < 5) return (double.NaN, 0);
            var first = ends[1];
            var last = ends[^2];
            return ((last.Bytes - first.Bytes) / (last.T - first.T), ends.Count - 3);
        }
    }
}
