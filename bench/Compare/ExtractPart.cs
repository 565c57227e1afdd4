/*
 * Runs the extraction comparison once at the base file count and once at ten times that count, and
 * turns each result into one summary figure. ExtractComparison does the measuring and writes its
 * own lines through the report; the loop here only picks the counts and forms the ratios.
 */
using Corvane.Bench.Extract;

namespace Corvane.Bench.Compare;

/// <summary>Unpacking 200 MB in 2000 and in 20000 files: the launcher's job against bsdtar, unzip and Python's zipfile, fresh processes.</summary>
internal static class ExtractPart
{
    public static void Run(string work, int rounds, Report report)
    {
        report.Section("unpacking, fresh process per tool and round: archive-file job vs bsdtar -xf, unzip -o -q, python3 zipfile");
        foreach (var files in new[] { BenchArchive.FileCount, 10 * BenchArchive.FileCount })
        {
            var r = ExtractComparison.Run(work, files, rounds, report.Line);
            // A ratio below 1 means the job took less time than that tool.
            report.Figure($"unpack 200 MB / {files} files (median of {rounds}): job {Report.F(r.Job)} s, bsdtar {Report.F(r.Bsdtar)} s, unzip {Report.F(r.Unzip)} s, "
                + $"python zipfile {Report.F(r.Python)} s; job/bsdtar {Report.F(r.Job / r.Bsdtar, "0.00")}, job/unzip {Report.F(r.Job / r.Unzip, "0.00")}; "
                + $"main-thread drain per frame p99 {r.DrainP99}");
        }
    }
}
