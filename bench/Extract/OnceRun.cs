/*
 * Unpacks one archive through FileExtractManager while the main thread calls ProcessMsg about 60
 * times a second, timing each call. The loop ends once the finish callback has set its flag, and
 * the result goes out as one line that ExtractComparison parses.
 */
using System.Diagnostics;
using System.Globalization;
using Corvane.Engine;
using Corvane.GameAssets;

namespace Corvane.Bench.Extract;

/// <summary>
/// One unpacking in this process, as a fresh launcher process does it: the archive-file job with
/// a 60 Hz loop on the main thread draining its messages. Prints one "job:" line.
/// </summary>
internal static class OnceRun
{
    public static int Run(string archive, string outDir)
    {
        var work = Path.GetDirectoryName(Path.GetFullPath(archive))!;
        var engine = BenchEngine.Desktop(work);
        FileExtractManager.Instance.Bind(engine);
        var drains = new List<double>();
        var finished = false;
        var failures = 0;
        var shown = "";
        var sw = Stopwatch.StartNew();
        // The job gets the path without its four-character extension, bench-2000 for
        // bench-2000.zip, and a folder ending in a slash.
        FileExtractManager.Instance.DescompressFile(archive[..^4], outDir.EndsWith('/') ? outDir : outDir + "/", null,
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
            // Advances by a fixed step, so after a slow frame the next ones skip the sleep until
            // the schedule is met again.
            next += frame;
            var wait = next - sw.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            if (sw.Elapsed > TimeSpan.FromMinutes(5)) throw new TimeoutException("the archive-file job did not finish within 5 minutes");
        }
        var seconds = sw.Elapsed.TotalSeconds;
        _ = shown;
        drains.Sort();
        // Nearest rank in the sorted times: of 250 frames index 247, of one frame index 0.
        var p99 = drains[Math.Min(drains.Count - 1, (int)Math.Ceiling(0.99 * drains.Count) - 1)];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"job: {seconds:0.000} s, {FileExtractManager.DefaultWorkers} workers, drain per frame p99 {p99:0.000} ms max {drains[^1]:0.000} ms over {drains.Count} frames, failures {failures}"));
        // A non-zero code makes ProcessTimer throw, which stops the comparison.
        return failures == 0 ? 0 : 1;
    }
}
