using System.Globalization;
using Corvane.Bench.Compare;
using Corvane.Engine;

// Side by side in one run, on the same data: unpacking, downloads, the demo's launch, its frame ticks and its frames in the window.
// Usage: bench/compare [--work DIR] [--rounds N] [--parts extract,download,devserver,resume,launch,stall] [--host PATH] [--headless-only]
// (--host: another build of corvane-host, such as one with --tick-times wired; --headless-only: the launch part without its window launches)
var work = Path.Combine(Path.GetTempPath(), "corvane-bench-compare");
var rounds = 3;
var parts = new[] { "extract", "download", "devserver", "resume", "launch", "stall" };
string? host = null;
var window = true;
var artifacts = Environment.GetEnvironmentVariable("CORVANE_ARTIFACTS") is { Length: > 0 } a ? a : Path.Combine(Repo(), "artifacts");
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--work": work = args[++i]; break;
        case "--rounds": rounds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--parts": parts = args[++i].Split(','); break;
        case "--host": host = Path.GetFullPath(args[++i]); break;
        case "--headless-only": window = false; break;
        default: throw new ArgumentException("unknown option " + args[i]);
    }
}
work = Path.GetFullPath(work);
Directory.CreateDirectory(work);
var report = new Report();
Console.WriteLine($"machine: {Environment.ProcessorCount} logical processors, {Cpu()}; work folder {work}");

// The extraction and download jobs log through the engine; one engine gives them a console.
var engine = Corvane.Bench.BenchEngine.Desktop(work);
GamePreUpdate.LauncherScene.BindServices(engine);
if (parts.Contains("extract")) ExtractPart.Run(work, rounds, report);
if (parts.Contains("download")) DownloadPart.Run(work, artifacts, rounds, report);
if (parts.Contains("devserver")) DevServerDownloadPart.Run(work, artifacts, rounds, report);
if (parts.Contains("resume")) ResumePart.Run(work, report);
if (parts.Contains("launch") || parts.Contains("stall")) LaunchPart.Run(work, artifacts, Repo(), host, rounds, parts.Contains("launch"), window, parts.Contains("stall"), report);
report.PrintSummary();

static string Cpu() =>
    File.Exists("/proc/cpuinfo")
        ? File.ReadLines("/proc/cpuinfo").FirstOrDefault(l => l.StartsWith("model name", StringComparison.Ordinal))?.Split(':', 2)[1].Trim() ?? "unknown CPU"
        : "unknown CPU";

static string Repo()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Corvane.slnx"))) return dir.FullName;
    return Environment.GetEnvironmentVariable("CORVANE_REPO") ?? Directory.GetCurrentDirectory();
}
