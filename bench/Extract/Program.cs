using System.Globalization;
using Corvane.Bench.Extract;

// Unpacks 200 MB archives of 2000 and 20000 files side by side, each round a fresh process per tool:
// the launcher's archive-file job (with a 60 Hz main-thread drain), bsdtar -xf, unzip -o -q, Python's zipfile.
// Usage: dotnet run -c Release --project bench/Extract [work-dir] [rounds]
//        Corvane.Bench.Extract --once <archive.zip> <out-dir>   (one job in this process; what each round runs)
if (args.Length == 3 && args[0] == "--once") return OnceRun.Run(Path.GetFullPath(args[1]), Path.GetFullPath(args[2]));

var work = Path.GetFullPath(args.Length > 0 ? args[0] : Path.Combine(Path.GetTempPath(), "corvane-bench-extract"));
var rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3;
Directory.CreateDirectory(work);
foreach (var files in new[] { BenchArchive.FileCount, 10 * BenchArchive.FileCount })
{
    var r = ExtractComparison.Run(work, files, rounds, Console.WriteLine);
    Console.WriteLine($"{files} files, medians of {rounds}: job {ExtractComparison.F(r.Job)} s, bsdtar {ExtractComparison.F(r.Bsdtar)} s, "
        + $"unzip {ExtractComparison.F(r.Unzip)} s, python zipfile {ExtractComparison.F(r.Python)} s; job/bsdtar {ExtractComparison.F(r.Job / r.Bsdtar, "0.00")}, "
        + $"job/unzip {ExtractComparison.F(r.Job / r.Unzip, "0.00")}; main-thread drain p99 {r.DrainP99}");
    Console.WriteLine();
}
return 0;
