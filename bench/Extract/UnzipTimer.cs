using System.Diagnostics;

namespace Corvane.Bench.Extract;

/// <summary>Times <c>unzip -o -q</c> on an archive into a folder, the reference the job is measured against.</summary>
internal static class UnzipTimer
{
    public static double Seconds(string archive, string outDir)
    {
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(new ProcessStartInfo("unzip", ["-o", "-q", archive, "-d", outDir]) { UseShellExecute = false })!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("unzip failed with " + p.ExitCode);
        return sw.Elapsed.TotalSeconds;
    }
}
