/*
 * Times four unpackers on the same generated zip and returns the median seconds of each. Run
 * builds the archive if it is missing, then gives every tool an emptied output folder in each
 * round and times it as a separate process through ProcessTimer. After the first round the job's
 * files are compared with unzip's, and at the end the output folders are deleted. The job's
 * printed line also supplies its drain time per frame.
 */
using System.Globalization;

namespace Corvane.Bench.Extract;

/// <summary>
/// Unpacks one archive side by side, every round a fresh process for each: the launcher's job (this
/// benchmark's own executable with --once), <c>bsdtar -xf</c>, <c>unzip -o -q</c> and Python's zipfile.
/// </summary>
public static class ExtractComparison
{
    /// <summary>
    /// Times are median seconds; DrainP99 is ready-made text, either a figure in ms or "not
    /// measured".
    /// </summary>
    public sealed record Result(int Files, double Job, double Bsdtar, double Unzip, double Python, string DrainP99);

    public static Result Run(string work, int fileCount, int rounds, Action<string> line)
    {
        var archive = Path.Combine(work, $"bench-{fileCount}.zip");
        // Reused whenever the name matches, and the name holds only the file count: after a change
        // to BenchArchive, delete the old zip. Building under .part and renaming keeps a
        // half-written archive from being taken for a finished one.
        if (!File.Exists(archive))
        {
            line("building " + archive + " ...");
            BenchArchive.Build(archive + ".part", fileCount);
            File.Move(archive + ".part", archive);
        }
        line($"archive {F(new FileInfo(archive).Length / 1048576.0, "0.0")} MB compressed, {fileCount} files, {BenchArchive.TargetBytes / 1048576} MB unpacked");
        var job = JobExecutable();
        // The keys also name the output folders and choose the case in the switch; an unknown key
        // would run Python.
        var times = new Dictionary<string, List<double>> { ["job"] = new(), ["bsdtar"] = new(), ["unzip"] = new(), ["python"] = new() };
        var drains = new List<double>();
        // Needs at least one round: without one there are no output folders to delete and no times
        // for Median.
        for (var r = 0; r < rounds; r++)
        {
            foreach (var tool in times.Keys)
            {
                var outDir = Fresh(Path.Combine(work, "out-" + tool));
                double seconds;
                switch (tool)
                {
                    case "job":
                        var (s, output) = ProcessTimer.Run(job, "--once", archive, outDir);
                        seconds = s;
                        var text = output.Trim();
                        // Takes the number after "p99 " in the line OnceRun prints: "p99 0.120 ms
                        // max" yields 0.120. Without that text the round adds no drain figure.
                        var at = text.IndexOf("p99 ", StringComparison.Ordinal);
                        if (at >= 0) drains.Add(double.Parse(text[(at + 4)..].Split(' ')[0], CultureInfo.InvariantCulture));
                        break;
                    case "bsdtar": seconds = ProcessTimer.Bsdtar(archive, outDir); break;
                    case "unzip": seconds = ProcessTimer.Unzip(archive, outDir); break;
                    default: seconds = ProcessTimer.PythonZipfile(archive, outDir); break;
                }
                // Changes the list, not the dictionary, so the loop over its keys stays valid.
                times[tool].Add(seconds);
            }
            line($"round {r + 1}: " + string.Join(", ", times.Select(t => $"{t.Key} {F(t.Value[^1])} s")));
            // Must wait until all tools of the round have run, and come before the next round
            // empties the folders.
            if (r == 0) Verify(Path.Combine(work, "out-unzip"), Path.Combine(work, "out-job"));
        }
        foreach (var tool in times.Keys) Directory.Delete(Path.Combine(work, "out-" + tool), true);
        return new Result(fileCount, Median(times["job"]), Median(times["bsdtar"]), Median(times["unzip"]), Median(times["python"]),
            drains.Count == 0 ? "not measured" : F(Median(drains)) + " ms");
    }

    public static string F(double v, string format = "0.000") => v.ToString(format, CultureInfo.InvariantCulture);

    /// <summary>
    /// Takes the upper middle value for an even count and throws on an empty list.
    /// </summary>
    public static double Median(IReadOnlyList<double> v) => v.Order().ElementAt(v.Count / 2);

    /// <summary>
    /// Accepts the executable beside this program only with its .dll, since it cannot start without
    /// it.
    /// </summary>
    private static string JobExecutable()
    {
        var here = Path.Combine(AppContext.BaseDirectory, "Corvane.Bench.Extract");
        if (File.Exists(here) && File.Exists(here + ".dll")) return here;
        // Another benchmark's output folder beside this one's.
        var built = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "Corvane.Bench.Extract", "release", "Corvane.Bench.Extract"));
        return File.Exists(built) ? built : throw new FileNotFoundException(built + " is not built (dotnet build bench/Extract -c Release)");
    }

    // Same names and same bytes as unzip's.
    private static void Verify(string expected, string actual)
    {
        // Both listings are sorted by ordinal name, so once the names match, equal indexes mean
        // the same file.
        var a = Listing(expected);
        var b = Listing(actual);
        if (!a.Select(x => x.Name).SequenceEqual(b.Select(x => x.Name))) throw new InvalidOperationException("the job's files differ from unzip's");
        for (var i = 0; i < a.Length; i++)
            if (!a[i].Hash.SequenceEqual(b[i].Hash)) throw new InvalidOperationException("content differs: " + a[i].Name);
    }

    /// <summary>
    /// Lists files only, so an empty folder makes no difference.
    /// </summary>
    private static (string Name, byte[] Hash)[] Listing(string root) => Directory
        .GetFiles(root, "*", SearchOption.AllDirectories)
        .Select(f => (Path.GetRelativePath(root, f), System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f))))
        .OrderBy(x => x.Item1, StringComparer.Ordinal)
        .ToArray();

    private static string Fresh(string dir)
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        return dir;
    }
}
