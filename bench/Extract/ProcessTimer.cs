using System.Diagnostics;

namespace Corvane.Bench.Extract;

/// <summary>Times a whole process from its start to its exit: how the job and every peer tool are measured.</summary>
internal static class ProcessTimer
{
    /// <summary>Seconds from start to exit; the standard output is handed back, the error output is passed on.</summary>
    public static (double Seconds, string Output) Run(string exe, params string[] args)
    {
        var start = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(start) ?? throw new InvalidOperationException(exe + " did not start");
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var seconds = sw.Elapsed.TotalSeconds;
        if (p.ExitCode != 0) throw new InvalidOperationException($"{exe} {string.Join(' ', args)} failed with {p.ExitCode}: {output}");
        return (seconds, output);
    }

    /// <summary><c>unzip -o -q</c> of an archive into a folder.</summary>
    public static double Unzip(string archive, string outDir) => Run("unzip", "-o", "-q", archive, "-d", outDir).Seconds;

    /// <summary><c>bsdtar -xf</c> of an archive into a folder.</summary>
    public static double Bsdtar(string archive, string outDir) => Run("bsdtar", "-xf", archive, "-C", outDir).Seconds;

    /// <summary>Python's <c>zipfile</c> extracting every entry.</summary>
    public static double PythonZipfile(string archive, string outDir) =>
        Run("python3", "-c", "import sys, zipfile; zipfile.ZipFile(sys.argv[1]).extractall(sys.argv[2])", archive, outDir).Seconds;
}
