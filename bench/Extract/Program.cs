using System.Diagnostics;
using Corvane.Bench.Extract;
using Corvane.Engine;
using Corvane.GameAssets;

// Unpacks one archive with the archive-file extraction job and with `unzip -o -q`, side by side,
// while a 60 Hz loop on this thread drains the job's messages as the launcher's frame tick does.
// Usage: dotnet run -c Release --project bench/Extract [work-dir] [rounds]

var work = Path.GetFullPath(args.Length > 0 ? args[0] : Path.Combine(Path.GetTempPath(), "corvane-bench-extract"));
var rounds = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 3;
Directory.CreateDirectory(work);
var archive = Path.Combine(work, "bench.zip");
if (!File.Exists(archive))
{
    Console.WriteLine($"building {archive} ...");
    BenchArchive.Build(archive + ".part");
    File.Move(archive + ".part", archive);
}
Console.WriteLine($"archive: {new FileInfo(archive).Length / 1048576.0:0.0} MB compressed, {BenchArchive.FileCount} files, {BenchArchive.TargetBytes / 1048576} MB unpacked");

var engine = new GameEngine(new DeviceProfile
{
    Name = "bench",
    Platform = RunningPlatform.Windows,
    Identifier = "com.corvane.bench",
    Version = "1.0.0",
    DataDirectory = Path.Combine(work, "data"),
    AssetsDirectory = Path.Combine(work, "assets"),
    PackagePath = Path.Combine(work, "app"),
});
_ = engine;

var unzipTimes = new List<double>();
var jobTimes = new List<double>();
var drains = new List<double>();
for (var r = 0; r < rounds; r++)
{
    var outUnzip = Fresh(Path.Combine(work, "out-unzip"));
    unzipTimes.Add(UnzipTimer.Seconds(archive, outUnzip));

    var outJob = Fresh(Path.Combine(work, "out-job"));
    jobTimes.Add(RunJob(archive, outJob + "/", drains));
    Console.WriteLine($"round {r + 1}: unzip {unzipTimes[^1]:0.000} s, job {jobTimes[^1]:0.000} s");
    if (r == 0) Verify(outUnzip, outJob);
}

double Median(List<double> v) => v.Order().ElementAt(v.Count / 2);
double Percentile(List<double> v, double q) => v.Order().ElementAt(Math.Min(v.Count - 1, (int)Math.Ceiling(q * v.Count) - 1));
Console.WriteLine();
Console.WriteLine($"unzip -o -q     median {Median(unzipTimes):0.000} s");
Console.WriteLine($"archive-file job median {Median(jobTimes):0.000} s");
Console.WriteLine($"ratio job/unzip  {Median(jobTimes) / Median(unzipTimes):0.00} (target <= 1.50)");
Console.WriteLine($"main-thread drain per frame: p50 {Percentile(drains, 0.5):0.000} ms, p99 {Percentile(drains, 0.99):0.000} ms, max {drains.Max():0.000} ms over {drains.Count} frames (budget 16.7 ms)");
Directory.Delete(Path.Combine(work, "out-unzip"), true);
Directory.Delete(Path.Combine(work, "out-job"), true);

static double RunJob(string archive, string outDir, List<double> drains)
{
    var finished = false;
    var failures = 0;
    var shown = "";
    var sw = Stopwatch.StartNew();
    FileExtractManager.Instance.DescompressFile(archive[..^4], outDir, null,
        () => finished = true,
        rate => shown = "解压中" + (int)rate + "%",
        (_, _) => failures++);
    var frame = TimeSpan.FromSeconds(1.0 / 60);
    var next = sw.Elapsed;
    while (!finished)
    {
        var t0 = Stopwatch.GetTimestamp();
        FileExtractManager.Instance.ProcessMsg();
        drains.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        next += frame;
        var wait = next - sw.Elapsed;
        if (wait > TimeSpan.Zero) Thread.Sleep(wait);
    }
    var elapsed = sw.Elapsed.TotalSeconds;
    if (failures > 0) throw new InvalidOperationException($"{failures} entries failed");
    _ = shown;
    return elapsed;
}

static string Fresh(string dir)
{
    if (Directory.Exists(dir)) Directory.Delete(dir, true);
    Directory.CreateDirectory(dir);
    return dir;
}

static void Verify(string expected, string actual)
{
    var a = Listing(expected);
    var b = Listing(actual);
    if (!a.Select(x => x.Name).SequenceEqual(b.Select(x => x.Name))) throw new InvalidOperationException("the job's files differ from unzip's");
    for (var i = 0; i < a.Length; i++)
    {
        if (!a[i].Hash.SequenceEqual(b[i].Hash)) throw new InvalidOperationException("content differs: " + a[i].Name);
    }
    Console.WriteLine($"verified: {a.Length} files identical to unzip's");
}

static (string Name, byte[] Hash)[] Listing(string root) => Directory
    .GetFiles(root, "*", SearchOption.AllDirectories)
    .Select(f => (Path.GetRelativePath(root, f), System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f))))
    .OrderBy(x => x.Item1, StringComparer.Ordinal)
    .ToArray();
