using Corvane.GameAssets;
using Corvane.Robustness.Tests.Fuzz;
using Corvane.Robustness.Tests.Support;

namespace Corvane.Robustness.Tests.Checks;

/// <summary>
/// An extraction job on any archive: exactly one Finish within the time-out, and nothing written
/// anywhere but below the output directory. In the fuzz loop the job kind follows from the input,
/// so a saved input replays the same job.
/// </summary>
public sealed class ExtractionCheck : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    private readonly TempFolder _dir = new();
    private int _case;

    public ExtractionCheck() => LauncherState.Reset();

    public void Check(byte[] input) => Run((ExtractionKind)(input.Length % 3), input);

    /// <summary>Runs one job on <paramref name="archive"/>; throws <see cref="FuzzViolation"/> when it breaks the rule.</summary>
    public ExtractionOutcome Run(ExtractionKind kind, byte[] archive, string? password = Samples.ArchivePassword)
    {
        var root = _dir.PathOf((_case++).ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Two levels deep, so that "../" and "../../" names still land where the listing sees them.
        var outDir = Path.Combine(root, "lvl", "out");
        Directory.CreateDirectory(outDir);
        try
        {
            var job = new ExtractionJob();
            var archivePath = Path.Combine(root, "in.zip");
            if (kind != ExtractionKind.Stream) File.WriteAllBytes(archivePath, archive);
            switch (kind)
            {
                case ExtractionKind.Stream:
                    FileExtractManager.Instance.DecompressStreamFile(archive, "mem", outDir + "/", job.OnFinish, job.OnProgress, job.OnFailure);
                    break;
                case ExtractionKind.ArchiveFile:
                    FileExtractManager.Instance.DescompressFile(Path.Combine(root, "in"), outDir + "/", password,
                        job.OnFinish, job.OnProgress, job.OnFailure);
                    break;
                default:
                    FileExtractManager.Instance.ExtractFileFromAPK(archivePath, "a.txt", outDir + "/", "copy.txt", password,
                        job.OnFinish, job.OnProgress, job.OnFailure);
                    break;
            }
            if (!job.DrainUntilFinished(Timeout)) throw new FuzzViolation($"the job sent no Finish within {Timeout.TotalSeconds} s");
            if (job.Finishes != 1) throw new FuzzViolation($"the job sent {job.Finishes} Finish messages");

            var stray = TempFolder.Listing(root)
                .Where(p => p is not ("in.zip" or "lvl/" or "lvl/out/") && !p.StartsWith("lvl/out/", StringComparison.Ordinal))
                .ToArray();
            if (stray.Length > 0) throw new FuzzViolation("written outside the output directory: " + string.Join(", ", stray));

            var files = TempFolder.Listing(outDir).Where(p => !p.EndsWith('/'))
                .ToDictionary(p => p, p => File.ReadAllBytes(Path.Combine(outDir, p)), StringComparer.Ordinal);
            return new ExtractionOutcome(files, job.Failures);
        }
        finally
        {
            TempFolder.Delete(root);
        }
    }

    public void Dispose()
    {
        LauncherState.Reset();
        _dir.Dispose();
    }
}
