using System.Diagnostics;
using Corvane.Bench.Extract;
using Corvane.GameAssets;

namespace Corvane.Bench.Compare;

/// <summary>Unpacking the 200 MB, 2000-file archive: the launcher's archive-file job against <c>unzip -o -q</c>.</summary>
internal static class ExtractPart
{
    public static void Run(string work, int rounds, Report report)
    {
        report.Section("unpacking: archive-file job vs unzip -o -q");
        var archive = Path.Combine(work, "bench.zip");
        if (!File.Exists(archive))
        {
            report.Line("building " + archive + " ...");
            BenchArchive.Build(archive + ".part");
            File.Move(archive + ".part", archive);
        }
        report.Line($"archive {Report.F(new FileInfo(archive).Length / 1048576.0, "0.0")} MB compressed, {BenchArchive.FileCount} files, {BenchArchive.TargetBytes / 1048576} MB unpacked");
        var unzip = new List<double>();
        var job = new List<double>();
        for (var r = 0; r < rounds; r++)
        {
            var outUnzip = Fresh(Path.Combine(work, "out-unzip"));
            unzip.Add(Corvane.Bench.Extract.UnzipTimer.Seconds(archive, outUnzip));
            var outJob = Fresh(Path.Combine(work, "out-job"));
            job.Add(RunJob(archive, outJob + "/"));
            report.Line($"round {r + 1}: unzip {Report.F(unzip[^1])} s, job {Report.F(job[^1])} s");
            if (r == 0) Verify(outUnzip, outJob);
            Directory.Delete(outUnzip, true);
            Directory.Delete(outJob, true);
        }
        report.Figure($"unpack 200 MB / 2000 files: job {Report.F(Report.Median(job))} s, unzip {Report.F(Report.Median(unzip))} s, job/unzip {Report.F(Report.Median(job) / Report.Median(unzip), "0.00")} (median of {rounds})");
    }

    // The job's messages are drained at 60 Hz on this thread, as the launcher's frame tick does.
    private static double RunJob(string archive, string outDir)
    {
        var finished = false;
        var failures = 0;
        var sw = Stopwatch.StartNew();
        FileExtractManager.Instance.DescompressFile(archive[..^4], outDir, null, () => finished = true, _ => { }, (_, _) => failures++);
        var frame = TimeSpan.FromSeconds(1.0 / 60);
        var next = sw.Elapsed;
        while (!finished)
        {
            FileExtractManager.Instance.ProcessMsg();
            next += frame;
            var wait = next - sw.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            if (sw.Elapsed > TimeSpan.FromMinutes(5)) throw new TimeoutException("the archive-file job did not finish within 5 minutes");
        }
        if (failures > 0) throw new InvalidOperationException($"the archive-file job reported {failures} failures");
        return sw.Elapsed.TotalSeconds;
    }

    private static void Verify(string a, string b)
    {
        var left = Directory.EnumerateFiles(a, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(a, f)).Order(StringComparer.Ordinal).ToArray();
        var right = Directory.EnumerateFiles(b, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(b, f)).Order(StringComparer.Ordinal).ToArray();
        if (!left.SequenceEqual(right)) throw new InvalidOperationException("the job and unzip unpacked different file lists");
        foreach (var name in left)
            if (new FileInfo(Path.Combine(a, name)).Length != new FileInfo(Path.Combine(b, name)).Length)
                throw new InvalidOperationException(name + " differs between the job and unzip");
    }

    private static string Fresh(string dir)
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        return dir;
    }
}
